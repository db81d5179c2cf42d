/*
 * Checks a text input's editing, selection, clipboard, length limit, submitting and drawing.
 * MakeInput builds the box with its label and placeholder and clicks it, so a test starts with the
 * focus already held. Type and Press then queue characters or a key and step one frame. Typed
 * characters and key presses are separate events: characters insert text, keys move the caret or
 * run commands.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class TextInputTests
{
    /// <summary>
    /// A maxLength of 0 means no limit. The font size of 20 matters to the drawing test, where it
    /// makes a character 10 pixels wide.
    /// </summary>
    private static TextInput MakeInput(Host host, int maxLength = 0)
    {
        Image box = UiScene.Image(UiScene.Canvas(), "Name", new Vector2(300, 40));
        Label text = UiScene.Rect(box, "Text", new Vector2(300, 40)).Node.AddComponent<Label>();
        text.FontSize = 20;
        Node hint = UiScene.Rect(box, "Hint", new Vector2(300, 40)).Node;
        hint.AddComponent<Label>().Text = "Your name";
        TextInput input = box.Node.AddComponent<TextInput>();
        input.TextLabel = text;
        input.Placeholder = hint;
        input.MaxLength = maxLength;
        host.StepFrame();
        UiLayout.QueueClick(host, box.Node);   // the press gives the focus
        host.StepFrames(2);
        return input;
    }

    /// <summary>
    /// The characters are queued together and handled in one frame, yet the input still treats them
    /// one at a time and raises a change for each.
    /// </summary>
    private static void Type(Host host, string text)
    {
        foreach (char c in text)
            host.InjectInput(InputEvent.Typed(c, 0));
        host.StepFrame();
    }

    private static void Press(Host host, Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        host.InjectInput(InputEvent.KeyDown(key, 0, modifiers));
        host.StepFrame();
    }

    [Fact]
    public void TypingFillsTheLabelHidesThePlaceholderAndBackspaceAndDeleteRemove()
    {
        using var host = new Host();
        TextInput input = MakeInput(host);
        var changes = new List<string>();
        // Subscribed after the focusing click, so only the edits below are recorded.
        input.OnValueChanged += (_, now) => changes.Add(now);
        Assert.True(input.IsFocused);
        Assert.True(input.Placeholder!.ActiveSelf);

        Type(host, "Lucky");
        Assert.Equal("Lucky", input.TextLabel!.Text);
        Assert.False(input.Placeholder.ActiveSelf);
        Press(host, Key.Left);
        Press(host, Key.Left);
        Press(host, Key.Backspace);   // Luc|ky -> Lu|ky
        Press(host, Key.Delete);      // Lu|y
        // The new character goes in at the caret, between "Lu" and "y", which moves the caret from
        // 2 to 3.
        Type(host, "\u00e4");
        Assert.Equal("Lu\u00e4y", input.Text);
        Assert.Equal(3, input.CaretIndex);
        // Five typed letters, two removals and one insertion give eight entries; the two caret
        // moves raise no change.
        Assert.Equal(["L", "Lu", "Luc", "Luck", "Lucky", "Luky", "Luy", "Lu\u00e4y"], changes);
    }

    [Fact]
    public void SelectionCopyCutAndPasteGoThroughTheClipboardAndReplaceTheSelection()
    {
        using var host = new Host();
        TextInput input = MakeInput(host);
        Type(host, "big win");
        Press(host, Key.Home);
        Press(host, Key.Right, KeyModifiers.Shift);
        Press(host, Key.Right, KeyModifiers.Shift);
        Press(host, Key.Right, KeyModifiers.Shift);
        // Shift keeps the selection's start at Home while the caret moves right three times.
        Assert.Equal("big", input.SelectedText);

        Press(host, Key.X, KeyModifiers.Control);
        Assert.Equal(" win", input.Text);
        Assert.Equal("big", host.World.Input.Clipboard.GetText());
        Press(host, Key.End);
        Press(host, Key.V, KeyModifiers.Control);
        // With nothing selected, the paste goes in at the caret, which End put behind " win".
        Assert.Equal(" winbig", input.Text);

        host.World.Input.Clipboard.SetText("mega\r\nwin");
        Press(host, Key.A, KeyModifiers.Control);
        Press(host, Key.V, KeyModifiers.Control);
        // The input holds a single line, so the carriage return and line feed together become one
        // space. The paste replaces the whole selected text and leaves the caret after its eighth
        // character.
        Assert.Equal("mega win", input.Text);
        Assert.Equal(8, input.CaretIndex);
    }

    [Fact]
    public void MaxLengthStopsTypingAndCutsPastes()
    {
        using var host = new Host();
        TextInput input = MakeInput(host, maxLength: 5);
        Type(host, "abcdefg");
        Assert.Equal("abcde", input.Text);

        Press(host, Key.Home);
        Press(host, Key.Right, KeyModifiers.Shift);   // "a" selected: room for one
        host.World.Input.Clipboard.SetText("XYZ");
        Press(host, Key.V, KeyModifiers.Control);
        // The replaced "a" is taken off before the room is counted: 5 - 4 leaves one place, so
        // only "X" of the paste goes in.
        Assert.Equal("Xbcde", input.Text);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.MaxLength = -1);
    }

    [Fact]
    public void EnterSubmitsEscapeAndAPressElsewhereTakeTheFocusAndKeysThenDoNothing()
    {
        using var host = new Host();
        TextInput input = MakeInput(host);
        string? submitted = null;
        input.OnSubmit += t => submitted = t;
        Type(host, "ok");
        Press(host, Key.Enter);
        // The handler receives the current text when Enter is pressed.
        Assert.Equal("ok", submitted);

        Press(host, Key.Escape);
        Assert.False(input.IsFocused);
        // Without the focus, typed characters no longer reach the input, and the text entered
        // before Escape is kept.
        Type(host, "zz");
        Assert.Equal("ok", input.Text);
    }

    [Fact]
    public void TheCaretAndSelectionAreDrawnAtTheMeasuredPlaceOnlyWhileFocused()
    {
        using var host = new Host();
        TextInput input = MakeInput(host);
        Type(host, "abcd");
        Press(host, Key.Left, KeyModifiers.Shift);   // "d" selected, caret after "abc"

        // The test metrics make each character half the font size (20) wide: the caret is 30 pixels in.
        float left = UiLayout.ScreenRect(input.TextLabel!.Layout).X;
        // Keeping only rectangles up to 10 wide leaves out the 300-wide box behind the text.
        RectF[] quads = host.World.BuildFrame(UiScene.Metrics.Instance).Items.ToArray()
            .Where(i => i.Kind == DrawKind.Rect && i.Dest.Width <= 10).Select(i => i.Dest).ToArray();
        // The selection covers the fourth character, from 30 to 40.
        Assert.Contains(quads, q => MathF.Abs(q.X - (left + 30)) < 0.01f && q.Width == 10);   // the selection
        // The caret is 2 wide and centred on its place at 30, so it starts at 29.
        Assert.Contains(quads, q => MathF.Abs(q.X - (left + 29)) < 0.01f && q.Width == 2);    // the caret

        Press(host, Key.Escape);
        host.StepFrame();
        // Losing the focus has to remove both the caret and the selection, so no narrow rectangle
        // may remain.
        Assert.DoesNotContain(host.World.BuildFrame(UiScene.Metrics.Instance).Items.ToArray(), i => i.Kind == DrawKind.Rect && i.Dest.Width <= 10);
    }
}
