using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Rich text in a rectangle: any text, in <see cref="Graphic.Color"/> at <see cref="FontSize"/> design pixels,
/// wrapped at word boundaries within the rectangle's width when <see cref="WordWrap"/> is on, placed by
/// <see cref="Alignment"/>. Inline <c>&lt;sprite name="x"&gt;</c> tags draw sprites of <see cref="SpriteSet"/> one
/// font size high: with <c>tint=1</c> the sprite is multiplied by the label colour, without it the sprite keeps its
/// colours and takes only the label's alpha. See <see cref="RichTextReader"/> for what counts as a tag.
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
                mesh.AddText(box, p.Text!, FontSize, color);
            }
        }
    }

    private LabelLayout GetLayout(ITextMetrics metrics)
    {
        Vector2 size = Layout.Size;
        SpriteSet? set = IsAlive(SpriteSet) ? SpriteSet : null;
        if (!_layout.Matches(_text, FontSize, size, WordWrap, Alignment, set, metrics))
            _layout.Build(_text, FontSize, size, WordWrap, Alignment, set, metrics);
        return _layout;
    }
}
