/*
 * Turns rich text into placed pieces in one pass: Build reads the text into runs, splits text runs
 * into words and spaces, and gathers these and sprites in a current line. EndLine turns that line
 * into pieces measured from its own left edge and records its width, and Align then shifts each
 * line's pieces to their place in the rectangle. Matches compares a request with the inputs of the
 * last Build, so callers ask it first and read Pieces afterwards. The building methods share the
 * line state in fields, which Build must reset before they run.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A label's text broken into lines and placed in its rectangle: pieces of text (each a string made once, when the
/// layout is made) and sprites. Offsets are from the rectangle's top-left corner, y down. A label keeps its layout
/// until its text, font size, rectangle, sprite set or text measurement changes, so drawing it allocates nothing.
/// </summary>
internal sealed class LabelLayout
{
    internal struct Piece
    {
        public Vector2 Offset;
        public Vector2 Size;
        public string? Text;
        public Sprite? Sprite;
        public bool Tint;
    }

    /// <summary>An item of the line being filled: a source range of text, or a sprite.</summary>
    private struct LineItem
    {
        /// <summary>
        /// Start and Length index into the source string and stay zero for a sprite, so test Sprite
        /// before using them.
        /// </summary>
        public int Start;
        public int Length;
        public float Width;
        public Sprite? Sprite;
        public bool Tint;
        public bool IsSpace;
    }

    private readonly List<TextRun> _runs = new();
    private readonly List<LineItem> _line = new();
    private readonly List<(int First, int Count, float Width)> _lines = new();

    // What the layout was made for.
    private string? _text;
    /// <summary>
    /// NaN equals nothing, so Matches fails until the first Build has stored a real size.
    /// </summary>
    private float _fontSize = float.NaN, _width, _height;
    private bool _wrap;
    private LabelAlignment _alignment;
    private SpriteSet? _spriteSet;
    private int _spriteSetVersion;
    private ITextMetrics? _metrics;

    // While building.
    private string _source = "";
    /// <summary>
    /// _x is the width of the line so far, counting spaces that EndLine may later drop.
    /// </summary>
    private float _x, _lineHeight, _maxWidth;
    private bool _wrappedLast;

    public List<Piece> Pieces { get; } = new();

    /// <summary>
    /// The set's version is compared besides its reference, because a set can change its sprites
    /// and stay the same object.
    /// </summary>
    public bool Matches(string text, float fontSize, Vector2 size, bool wrap, LabelAlignment alignment, SpriteSet? set, ITextMetrics metrics) =>
        ReferenceEquals(_metrics, metrics) && _fontSize == fontSize && _width == size.X && _height == size.Y && _wrap == wrap
        && _alignment == alignment && ReferenceEquals(_spriteSet, set) && (set is null || set.Version == _spriteSetVersion)
        && string.Equals(_text, text, StringComparison.Ordinal);

    public void Build(string text, float fontSize, Vector2 size, bool wrap, LabelAlignment alignment, SpriteSet? set, ITextMetrics metrics)
    {
        // The inputs are stored before the early return, so an empty text also matches next time
        // and is not built again.
        _text = text;
        _fontSize = fontSize;
        _width = size.X;
        _height = size.Y;
        _wrap = wrap;
        _alignment = alignment;
        _spriteSet = set;
        _spriteSetVersion = set?.Version ?? 0;
        _metrics = metrics;
        Pieces.Clear();
        _runs.Clear();
        _lines.Clear();
        _line.Clear();
        // Written as a negated comparison so that a NaN size stops here too.
        if (!(fontSize > 0) || text.Length == 0)
            return;

        _source = text;
        _x = 0;
        _wrappedLast = false;
        _lineHeight = metrics.LineHeight(fontSize);
        _maxWidth = size.X;
        RichTextReader.Read(text, _runs);
        foreach (TextRun run in _runs)
        {
            if (run.Kind == TextRunKind.Text)
            {
                AddText(run.Start, run.Length);
                continue;
            }
            // A name the set does not have draws nothing and takes no room.
            if (set is null || !set.TryGet(text.AsSpan(run.Start, run.Length), out Sprite sprite))
                continue;
            Vector2 native = sprite.NativeSize;
            // A sprite is one font size high and keeps its proportions: 64 by 32 pixels at size 20
            // gives a width of 40. A native height of zero falls back to a square.
            Place(new LineItem { Sprite = sprite, Tint = run.Tint, Width = native.Y > 0 ? fontSize * native.X / native.Y : fontSize });
        }
        // The last line has no break after it, so it is closed here; a text ending in '\n'
        // therefore gets an empty last line that counts in the height.
        EndLine();
        Align(size, alignment);
        _source = "";
    }

    private float Measure(int start, int length) => _metrics!.MeasureWidth(_source.AsSpan(start, length), _fontSize);

    private void AddText(int start, int length)
    {
        int end = start + length;
        int i = start;
        while (i < end)
        {
            char c = _source[i];
            if (c == '\n')
            {
                EndLine();
                i++;
                continue;
            }
            if (c == '\r')
            {
                i++;
                continue;
            }
            bool space = char.IsWhiteSpace(c);
            int wordEnd = i + 1;
            // Takes the longest stretch that is all whitespace or all not, so "ab  cd" gives "ab",
            // two spaces and "cd"; line breaks end a stretch and are handled by the loop above.
            while (wordEnd < end && _source[wordEnd] is not ('\n' or '\r') && char.IsWhiteSpace(_source[wordEnd]) == space)
                wordEnd++;
            float w = Measure(i, wordEnd - i);
            if (space)
            {
                // A wrapped line does not start with the spaces that ended the line before.
                if (!(_wrap && _line.Count == 0 && _wrappedLast))
                    Place(new LineItem { Start = i, Length = wordEnd - i, Width = w, IsSpace = true });
            }
            else if (_wrap && w > _maxWidth)
            {
                AddCutWord(i, wordEnd);
            }
            else
            {
                Place(new LineItem { Start = i, Length = wordEnd - i, Width = w });
            }
            i = wordEnd;
        }
    }

    /// <summary>A word wider than a whole line goes on lines of its own, cut between characters (never inside a surrogate pair).</summary>
    private void AddCutWord(int start, int end)
    {
        if (_x > 0)
            EndLine(wrapped: true);
        int i = start;
        while (i < end)
        {
            // One character is taken without measuring, so the loop advances even when the
            // rectangle is narrower than a character.
            int n = Step(i, end);
            while (i + n < end)
            {
                int next = n + Step(i + n, end);
                if (Measure(i, next) > _maxWidth)
                    break;
                n = next;
            }
            Place(new LineItem { Start = i, Length = n, Width = Measure(i, n) });
            i += n;
            // The last part leaves its line open, so the text that follows can continue on it.
            if (i < end)
                EndLine(wrapped: true);
        }
    }

    private int Step(int i, int end) => char.IsHighSurrogate(_source[i]) && i + 1 < end && char.IsLowSurrogate(_source[i + 1]) ? 2 : 1;

    private void Place(in LineItem item)
    {
        // With a limit of 100 and 80 used, an item 30 wide starts a new line. Spaces never cause a
        // wrap, and an item too wide for an empty line stays there, since wrapping would only add
        // a blank line.
        if (_wrap && !item.IsSpace && _x > 0 && _x + item.Width > _maxWidth)
            EndLine(wrapped: true);
        _line.Add(item);
        _x += item.Width;
    }

    private void EndLine(bool wrapped = false)
    {
        // Spaces at the end of a line take no room.
        int count = _line.Count;
        while (count > 0 && _line[count - 1].IsSpace)
            count--;
        int first = Pieces.Count;
        float cursor = 0;
        int k = 0;
        while (k < count)
        {
            LineItem item = _line[k];
            if (item.Sprite is not null)
            {
                // The sprite is centred in the line's height: a line of 24 at size 20 puts it 2
                // down.
                Pieces.Add(new Piece { Sprite = item.Sprite, Tint = item.Tint, Size = new Vector2(item.Width, _fontSize), Offset = new Vector2(cursor, (_lineHeight - _fontSize) * 0.5f) });
                cursor += item.Width;
                k++;
                continue;
            }
            // Neighbouring text items that are contiguous in the source become one string.
            int start = item.Start, end = item.Start + item.Length;
            int j = k + 1;
            // A skipped '\r' leaves a gap between Start and end, which begins a new piece and
            // keeps that character out of the drawn string.
            while (j < count && _line[j].Sprite is null && _line[j].Start == end)
                end += _line[j++].Length;
            float w = Measure(start, end - start);
            Pieces.Add(new Piece { Text = _source.Substring(start, end - start), Size = new Vector2(w, _lineHeight), Offset = new Vector2(cursor, 0) });
            cursor += w;
            k = j;
        }
        // Recorded even when no piece was made, so blank lines still take up height.
        _lines.Add((first, Pieces.Count - first, cursor));
        _line.Clear();
        _x = 0;
        _wrappedLast = wrapped;
    }

    private void Align(Vector2 size, LabelAlignment alignment)
    {
        // Two lines of 20 in a height of 100 start at 30 when centred and at 60 at the bottom;
        // text taller than the rectangle gives a negative top and overflows upwards.
        float total = _lines.Count * _lineHeight;
        float top = alignment switch
        {
            LabelAlignment.Left or LabelAlignment.Center or LabelAlignment.Right => (size.Y - total) * 0.5f,
            LabelAlignment.BottomLeft or LabelAlignment.Bottom or LabelAlignment.BottomRight => size.Y - total,
            _ => 0f,
        };
        float across = alignment switch
        {
            LabelAlignment.Top or LabelAlignment.Center or LabelAlignment.Bottom => 0.5f,
            LabelAlignment.TopRight or LabelAlignment.Right or LabelAlignment.BottomRight => 1f,
            _ => 0f,
        };
        for (int l = 0; l < _lines.Count; l++)
        {
            var (first, count, width) = _lines[l];
            var shift = new Vector2((size.X - width) * across, top + l * _lineHeight);
            for (int i = first; i < first + count; i++)
            {
                Piece p = Pieces[i];
                p.Offset += shift;
                // Piece is a struct and the list hands out a copy, so the shifted one must be
                // stored back.
                Pieces[i] = p;
            }
        }
    }
}
