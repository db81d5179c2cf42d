using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI.Widgets;

/// <summary>
/// A single line of text the player types into. A press on it gives it the focus (a press elsewhere takes it away);
/// while it has the focus it takes typed characters, shows a blinking caret over its <see cref="TextLabel"/> (left
/// aligned, one line), and takes these keys: Left and Right move the caret, Home and End go to the ends, with Shift held
/// they select; Backspace and Delete remove; Ctrl+A selects all, Ctrl+C copies, Ctrl+X cuts and Ctrl+V pastes through
/// <see cref="InputQueue.Clipboard"/>; Enter runs <see cref="OnSubmit"/>; Escape gives the focus up. The
/// <see cref="Placeholder"/> node shows while the text is empty. Line breaks in pasted text become spaces.
/// </summary>
public sealed class TextInput : Behaviour, IInputReceiver
{
    private const float BlinkSeconds = 0.53f;

    private string _text = "";
    private int _caret, _anchor, _maxLength;
    private Label? _label;
    private Node? _placeholder;
    private TextCaret? _caretGraphic;
    private double _lastEdit;

    /// <summary>The text typed so far. Setting it keeps at most <see cref="MaxLength"/> characters and puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            string clean = Clean(value ?? "");
            if (_maxLength > 0 && clean.Length > _maxLength)
                clean = clean[.._maxLength];
            Replace(clean, clean.Length, clean.Length);
        }
    }

    /// <summary>The most characters the text holds; 0 (the default) for no limit. Typing and pasting stop at it.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"TextInput '{SafePath}': {nameof(MaxLength)} must be 0 (no limit) or more.");
            _maxLength = value;
            if (value > 0 && _text.Length > value)
                Text = _text;
        }
    }

    /// <summary>The label that shows the text; by default the label on this node.</summary>
    public Label? TextLabel
    {
        get => IsAlive(_label) ? _label : IsAlive(this) ? Node.GetComponent<Label>() : null;
        set
        {
            _label = value;
            ShowText();
        }
    }

    /// <summary>A node shown while the text is empty (a label saying what to type).</summary>
    public Node? Placeholder
    {
        get => IsAlive(_placeholder) ? _placeholder : null;
        set
        {
            _placeholder = value;
            ShowText();
        }
    }

    /// <summary>The colour behind selected text.</summary>
    public Color SelectionColor { get; set; } = new(0.3f, 0.55f, 1f, 0.45f);

    /// <summary>The colour of the caret.</summary>
    public Color CaretColor { get; set; } = Color.White;

    /// <summary>Where the caret is: the number of characters before it.</summary>
    public int CaretIndex => _caret;

    /// <summary>The start of the selection (equal to <see cref="SelectionEnd"/> when nothing is selected).</summary>
    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    /// <summary>The selected text, or "".</summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Whether the input has the focus (<see cref="InputQueue.Focused"/>).</summary>
    public bool IsFocused => IsAlive(this) && ReferenceEquals(Node.World.Input.Focused, this);

    /// <summary>Runs after the text changed, with the old and the new text; an exception in a handler is logged with the node's path.</summary>
    public event Action<string, string>? OnValueChanged;

    /// <summary>Runs when Enter is pressed while the input has the focus, with the text.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>Puts the caret at <paramref name="caret"/> and selects from <paramref name="anchor"/> to it (both clamped to the text).</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
        Edited();
    }

    /// <summary>Gives this input the focus, with the caret at the end.</summary>
    public void Focus()
    {
        Node.World.Input.Focus(this);
        Select(_text.Length, _text.Length);
    }

    private string SafePath => IsAlive(this) ? Node.Path : Name;

    protected override void OnCreated() => ShowText();

    /// <summary>The caret's graphic lives on a node of its own over the label, made when first needed and moved with the label.</summary>
    private TextCaret? EnsureCaret()
    {
        if (TextLabel is not { } label)
            return null;
        if (IsAlive(_caretGraphic))
        {
            if (ReferenceEquals(_caretGraphic.Node.Placement.Parent, label.Node.Placement))
                return _caretGraphic;
            _caretGraphic.Node.Placement.SetParent(label.Node.Placement, keepWorldPlacement: false);
            return _caretGraphic;
        }
        var node = new Node("Caret", ui: true);
        node.Placement.SetParent(label.Node.Placement, keepWorldPlacement: false);
        LayoutRect rect = node.Rect!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        _caretGraphic = node.AddComponent<TextCaret>();
        return _caretGraphic;
    }

    protected override void OnFrame()
    {
        bool focused = IsFocused;
        AnimatesEveryFrame = focused;
        if (!focused && !IsAlive(_caretGraphic) || EnsureCaret() is not { } caret)
            return;
        caret.Color = CaretColor;
        bool shown = focused && (Node.World.TimeExact - _lastEdit) % (2 * BlinkSeconds) < BlinkSeconds;
        caret.Show(this, shown);
        if (!focused)
            caret.Refresh();
    }

    void IInputReceiver.OnInput(in InputEvent e)
    {
        if (!IsActiveAndEnabled)
            return;
        if (e.Kind == InputEventKind.Char)
        {
            if (e.Char >= 32 && e.Char != 127 && (e.Modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == 0)
                Insert(char.ConvertFromUtf32(e.Char));
            return;
        }
        if (e.Kind != InputEventKind.KeyDown)
            return;
        bool shift = (e.Modifiers & KeyModifiers.Shift) != 0;
        bool control = (e.Modifiers & KeyModifiers.Control) != 0;
        switch (e.Key)
        {
            case Key.Left:
                MoveCaret(shift || _caret == _anchor ? _caret - 1 : SelectionStart, shift);
                break;
            case Key.Right:
                MoveCaret(shift || _caret == _anchor ? _caret + 1 : SelectionEnd, shift);
                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(_text.Length, shift);
                break;
            case Key.Backspace:
                if (_caret == _anchor && _caret > 0)
                    _anchor = _caret - StepBack(_caret);
                Insert("");
                break;
            case Key.Delete:
                if (_caret == _anchor && _caret < _text.Length)
                    _anchor = _caret + StepForward(_caret);
                Insert("");
                break;
            case Key.A when control:
                Select(0, _text.Length);
                break;
            case Key.C when control:
                if (_caret != _anchor)
                    Node.World.Input.Clipboard.SetText(SelectedText);
                break;
            case Key.X when control:
                if (_caret != _anchor)
                {
                    Node.World.Input.Clipboard.SetText(SelectedText);
                    Insert("");
                }
                break;
            case Key.V when control:
                Insert(Clean(Node.World.Input.Clipboard.GetText() ?? ""));
                break;
            case Key.Enter:
                Run(OnSubmit, _text, nameof(OnSubmit));
                break;
            case Key.Escape:
                Node.World.Input.Focus(null);
                break;
        }
    }

    /// <summary>Puts <paramref name="typed"/> in place of the selection, cut to what <see cref="MaxLength"/> leaves room for.</summary>
    private void Insert(string typed)
    {
        int start = SelectionStart, end = SelectionEnd;
        int room = _maxLength > 0 ? Math.Max(0, _maxLength - (_text.Length - (end - start))) : int.MaxValue;
        if (typed.Length > room)
        {
            // Never cut a surrogate pair in half.
            int cut = room;
            if (cut > 0 && char.IsHighSurrogate(typed[cut - 1]))
                cut--;
            typed = typed[..cut];
        }
        string next = string.Concat(_text.AsSpan(0, start), typed, _text.AsSpan(end));
        int caret = start + typed.Length;
        Replace(next, caret, caret);
    }

    private void Replace(string next, int caret, int anchor)
    {
        string old = _text;
        _text = next;
        _caret = caret;
        _anchor = anchor;
        ShowText();
        Edited();
        if (!string.Equals(old, next, StringComparison.Ordinal) && OnValueChanged is { } changed)
        {
            try
            {
                changed(old, next);
            }
            catch (Exception ex)
            {
                GameLog.Exception(ex, $"{SafePath} (TextInput) {nameof(OnValueChanged)}");
            }
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        if (to < _caret && to > 0 && char.IsLowSurrogate(_text[to]))
            to--;
        else if (to > _caret && to < _text.Length && char.IsLowSurrogate(_text[to]))
            to++;
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend)
            _anchor = _caret;
        Edited();
    }

    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;

    private int StepForward(int at) => at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? 2 : 1;

    private void Edited()
    {
        if (!IsAlive(this))
            return;
        _lastEdit = Node.World.TimeExact;
        if (IsAlive(_caretGraphic))
            _caretGraphic.Refresh();
    }

    private void ShowText()
    {
        if (TextLabel is { } label)
        {
            label.WordWrap = false;
            label.Text = _text;
        }
        if (Placeholder is { } p && p.ActiveSelf != (_text.Length == 0))
            p.SetActive(_text.Length == 0);
    }

    private static string Clean(string text)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n', '\t') < 0)
            return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                continue;
            sb.Append(c is '\r' or '\n' or '\t' ? ' ' : c);
        }
        return sb.ToString();
    }

    private void Run(Action<string>? handlers, string text, string what)
    {
        if (handlers is null)
            return;
        try
        {
            handlers(text);
        }
        catch (Exception ex)
        {
            GameLog.Exception(ex, $"{SafePath} (TextInput) {what}");
        }
    }
}
