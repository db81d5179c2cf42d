using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Rich text in a rectangle: any text, in <see cref="Graphic.Color"/> at <see cref="FontSize"/> design pixels,
/// wrapped at word boundaries within the rectangle's width when <see cref="WordWrap"/> is on, placed by
/// <see cref="Alignment"/>. Inline <c>&lt;sprite name="x"&gt;</c> tags draw sprites of <see cref="SpriteSet"/> one
/// font size high: with <c>tint=1</c> the sprite is multiplied by the label colour, without it the sprite keeps its
/// colours and takes only the label's alpha. See <see cref="RichTextReader"/> for what counts as a tag.
/// With <see cref="ShrinkToFit"/> on, a text too big for the rectangle is drawn at the largest size, down to
/// <see cref="MinFontSize"/>, at which it fits (<see cref="DrawnFontSize"/>).
/// </summary>
public sealed class Label : MaskableGraphic
{
    private readonly LabelLayout _layout = new();
    private string _text = "";
    private float _fontSize = 32f;
    private LabelAlignment _alignment = LabelAlignment.TopLeft;
    private bool _wordWrap = true;
    private SpriteSet? _spriteSet;
    private int _meshSetVersion;
    private bool _shrink;
    private float _minFontSize = 8f;
    private float _drawnFontSize = 32f;
    private FitKey _fitKey;

    public Label() => CachesMesh = true;

    [AllowNull]
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal))
                return;
            _text = value;
            SetMeshDirty();
        }
    }

    /// <summary>Font size in design pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize.Equals(value))
                return;
            _fontSize = value;
            SetMeshDirty();
        }
    }

    /// <summary>Whether a text that does not fit the rectangle is drawn smaller, down to <see cref="MinFontSize"/> (off by default).</summary>
    public bool ShrinkToFit
    {
        get => _shrink;
        set
        {
            if (_shrink == value)
                return;
            _shrink = value;
            SetMeshDirty();
        }
    }

    /// <summary>The smallest size <see cref="ShrinkToFit"/> goes down to, in design pixels (8 by default); a text that does not fit even then overflows.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Label '{(IsAlive(this) ? Node.Path : Name)}': {nameof(MinFontSize)} must be a finite size above 0.");
            if (_minFontSize.Equals(value))
                return;
            _minFontSize = value;
            SetMeshDirty();
        }
    }

    /// <summary>The size the text was last laid out at: <see cref="FontSize"/>, or less when <see cref="ShrinkToFit"/> made it smaller.</summary>
    public float DrawnFontSize => _shrink ? _drawnFontSize : _fontSize;

    public LabelAlignment Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value)
                return;
            _alignment = value;
            SetMeshDirty();
        }
    }

    public bool WordWrap
    {
        get => _wordWrap;
        set
        {
            if (_wordWrap == value)
                return;
            _wordWrap = value;
            SetMeshDirty();
        }
    }

    /// <summary>
    /// Where sprite tags find their sprites; without one, sprite tags draw nothing. Sprites added to or removed from
    /// the set show from the next frame.
    /// </summary>
    public SpriteSet? SpriteSet
    {
        get => _spriteSet;
        set
        {
            if (ReferenceEquals(_spriteSet, value))
                return;
            _spriteSet = value;
            SetMeshDirty();
        }
    }

    /// <summary>Whether <see cref="SpriteSet"/> gained or lost sprites since the mesh was last built; the render pass looks each frame.</summary>
    internal bool SpriteSetChanged => IsAlive(_spriteSet) && _spriteSet.Version != _meshSetVersion;

    /// <summary>The size the text takes when laid out in the current rectangle: the widest line and the height of all lines.</summary>
    public Vector2 MeasureText(ITextMetrics metrics)
    {
        LabelLayout layout = GetLayout(metrics);
        Vector2 max = Vector2.Zero;
        foreach (LabelLayout.Piece p in layout.Pieces)
            max = Vector2.Max(max, p.Offset + p.Size);
        return max;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        RectF rect = Layout.Rect;
        LabelLayout layout = GetLayout(mesh.Text);
        _meshSetVersion = IsAlive(_spriteSet) ? _spriteSet.Version : 0;
        Color color = Color;
        var untinted = new Color(1, 1, 1, color.A);
        List<LabelLayout.Piece> pieces = layout.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            LabelLayout.Piece p = pieces[i];
            var box = new RectF(rect.X + p.Offset.X, rect.YMax - p.Offset.Y - p.Size.Y, p.Size.X, p.Size.Y);
            if (p.Sprite is { } sprite)
            {
                if (IsAlive(sprite))
                    mesh.AddSprite(box, sprite.Texture, sprite.SourceTopDown, p.Tint ? color : untinted);
            }
            else
            {
                mesh.AddText(box, p.Text!, DrawnFontSize, color);
            }
        }
    }

    private LabelLayout GetLayout(ITextMetrics metrics)
    {
        Vector2 size = Layout.Size;
        SpriteSet? set = IsAlive(SpriteSet) ? SpriteSet : null;
        float fontSize = _shrink ? FittedSize(size, set, metrics) : FontSize;
        if (!_layout.Matches(_text, fontSize, size, WordWrap, Alignment, set, metrics))
            _layout.Build(_text, fontSize, size, WordWrap, Alignment, set, metrics);
        return _layout;
    }

    /// <summary>The largest size from <see cref="MinFontSize"/> to <see cref="FontSize"/> at which the text fits; searched again only when what it depends on changed.</summary>
    private float FittedSize(Vector2 size, SpriteSet? set, ITextMetrics metrics)
    {
        var key = new FitKey(_text, _fontSize, _minFontSize, size, _wordWrap, set, set?.Version ?? 0, metrics);
        if (key.Equals(_fitKey))
            return _drawnFontSize;
        _fitKey = key;
        float low = MathF.Min(_minFontSize, _fontSize), high = _fontSize;
        if (Fits(high, size, set, metrics))
            return _drawnFontSize = high;
        // Halving the interval ten times finds the size to about a thousandth of the range.
        for (int i = 0; i < 10; i++)
        {
            float mid = (low + high) * 0.5f;
            if (Fits(mid, size, set, metrics))
                low = mid;
            else
                high = mid;
        }
        return _drawnFontSize = MathF.Floor(low * 100f) / 100f;
    }

    private bool Fits(float fontSize, Vector2 size, SpriteSet? set, ITextMetrics metrics)
    {
        _layout.Build(_text, fontSize, size, WordWrap, Alignment, set, metrics);
        Vector2 max = Vector2.Zero;
        foreach (LabelLayout.Piece p in _layout.Pieces)
            max = Vector2.Max(max, p.Offset + p.Size);
        return max.X <= size.X + 0.01f && max.Y <= size.Y + 0.01f;
    }

    private readonly record struct FitKey(string Text, float FontSize, float MinFontSize, Vector2 Size, bool WordWrap, SpriteSet? Set, int SetVersion, ITextMetrics? Metrics);
}
