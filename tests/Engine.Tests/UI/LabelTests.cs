/*
 * Checks how a Label turns text into draw items: wrapping, alignment, sprite tags, reuse of its
 * layout and scaling. MakeLabel sets up a canvas with one label, the world builds a frame, and
 * Lines reads the text and position of each piece. The metrics of UiScene give characters a width
 * of half the font size, so expected positions can be worked out by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class LabelTests
{
    /// <summary>
    /// Needs a living Host, so tests create that first. The screen centre is the origin with y
    /// pointing up, so (-360, 640) with pivot (0, 1) is the top-left corner of a 720 x 1280 screen.
    /// </summary>
    private static Label MakeLabel(string text, Vector2 size, float fontSize = 20, LabelAlignment alignment = LabelAlignment.TopLeft)
    {
        Canvas canvas = UiScene.Canvas();
        // Rectangle's top-left corner at the screen origin, to read positions directly.
        LayoutRect rect = UiScene.Rect(canvas, "label", size, new Vector2(-360, 640), pivot: new Vector2(0, 1));
        Label label = rect.Node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        // Neither white nor opaque, so a tinted sprite can be told from one that takes only the
        // alpha.
        label.Color = new Color(0.5f, 1, 1, 0.8f);
        return label;
    }

    private static List<string> Lines(DrawList frame) =>
        frame.Items.ToArray().Where(i => i.Kind == DrawKind.Text).Select(i => $"{i.Text}@{i.Dest.X},{i.Dest.Y}").ToList();

    [Fact]
    public void WrapsAtWordsWithinTheRectangleAndCutsWordsLongerThanALine()
    {
        using var host = new Host();
        // 10 pixels per character at font size 20: 10 characters a line.
        MakeLabel("one two three\nfour supercalifragilistic", new Vector2(100, 200));

        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);

        // "one two three" has 13 characters and breaks at a space, which is dropped. The 20-letter
        // word is cut into two lines of 10, and each line is 20 pixels high.
        Assert.Equal(new[] { "one two@0,0", "three@0,20", "four@0,40", "supercalif@0,60", "ragilistic@0,80" }, Lines(frame));
    }

    /// <summary>
    /// "abc" is 30 x 20 pixels. Centred that leaves (100 - 30) / 2 = 35 and (200 - 20) / 2 = 90; at
    /// the bottom right it leaves 70 and 180.
    /// </summary>
    [Theory]
    [InlineData(LabelAlignment.TopLeft, 0, 0)]
    [InlineData(LabelAlignment.Center, 35, 90)]
    [InlineData(LabelAlignment.BottomRight, 70, 180)]
    public void AlignsLinesInTheRectangle(LabelAlignment alignment, float x, float y)
    {
        using var host = new Host();
        MakeLabel("abc", new Vector2(100, 200), alignment: alignment);
        Assert.Equal(new[] { $"abc@{x},{y}" }, Lines(host.World.BuildFrame(UiScene.Metrics.Instance)));
    }

    [Fact]
    public void DrawsSpriteTagsTintedOrWithTheLabelAlphaAndSkipsUnknownNames()
    {
        using var host = new Host();
        var texture = new Texture(40, 20);
        var set = new SpriteSet();
        set.Add("7", new Sprite(texture, new RectF(0, 0, 20, 20), new Vector2(0.5f, 0.5f)));
        set.Add("wide", new Sprite(texture, new RectF(0, 0, 40, 20), new Vector2(0.5f, 0.5f)));
        Label label = MakeLabel("x<sprite name=\"7\" tint=1><sprite name=\"missing\"><sprite name=\"wide\">y", new Vector2(300, 100));
        label.SpriteSet = set;

        DrawItem[] items = host.World.BuildFrame(UiScene.Metrics.Instance).Items.ToArray();

        Assert.Equal(new[] { DrawKind.Text, DrawKind.Sprite, DrawKind.Sprite, DrawKind.Text }, items.Select(i => i.Kind));
        // tint=1 gives the sprite the whole label colour; without it the sprite stays white and
        // takes only the alpha of 0.8.
        Assert.Equal(label.Color, items[1].Color);
        Assert.Equal(new Color(1, 1, 1, 0.8f), items[2].Color);
        UiLayoutTests.AssertRect(new RectF(10, 0, 20, 20), items[1].Dest);
        UiLayoutTests.AssertRect(new RectF(30, 0, 40, 20), items[2].Dest);
        // 10 for "x", 20 for the first sprite and 40 for the wide one make 70, so the unknown name
        // takes up no room.
        Assert.Equal(70, items[3].Dest.X);
    }

    [Fact]
    public void KeepsItsLayoutUntilSomethingItDependsOnChanges()
    {
        using var host = new Host();
        Label label = MakeLabel("hello world", new Vector2(300, 100));
        string first = host.World.BuildFrame(UiScene.Metrics.Instance).Items[0].Text!;
        // Assert.Same asks for the very same string object, which a new layout that cut the text
        // again need not give.
        Assert.Same(first, host.World.BuildFrame(UiScene.Metrics.Instance).Items[0].Text);

        // 60 pixels hold six characters, so the eleven of "hello world" no longer fit on a line.
        label.Layout.SizeDelta = new Vector2(60, 100);
        Assert.Equal(new[] { "hello@0,0", "world@0,20" }, Lines(host.World.BuildFrame(UiScene.Metrics.Instance)));
        label.Text = "bye";
        Assert.Equal(new[] { "bye@0,0" }, Lines(host.World.BuildFrame(UiScene.Metrics.Instance)));
    }

    [Fact]
    public void TextScalesWithItsParent()
    {
        using var host = new Host();
        Label label = MakeLabel("ab", new Vector2(100, 100));
        label.Layout.LocalScale = new Vector3(0.5f, 0.5f, 1);
        DrawItem item = host.World.BuildFrame(UiScene.Metrics.Instance).Items[0];
        // The scale of the label's rectangle goes into the font size of the item: 20 * 0.5 = 10.
        Assert.Equal(10f, item.FontSize);
    }
}
