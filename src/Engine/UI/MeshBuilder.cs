namespace Engine.UI;

/// <summary>
/// Collects the quads a graphic produces in <see cref="Graphic.OnPopulateMesh"/>. The render pass keeps one builder
/// and clears it before each graphic, so filling it allocates nothing once it has grown.
/// </summary>
public sealed class MeshBuilder
{
    private MeshQuad[] _quads = new MeshQuad[16];

    /// <summary>Measures text the way the renderer draws it; set by the render pass.</summary>
    public ITextMetrics Text { get; internal set; } = ApproximateTextMetrics.Instance;

    public int Count { get; private set; }

    public ReadOnlySpan<MeshQuad> Quads => _quads.AsSpan(0, Count);

    /// <summary>Removes every quad.</summary>
    public void Clear()
    {
        Array.Clear(_quads, 0, Count);
        Count = 0;
    }

    public void AddQuad(RectF rect, Color color) => Add(new MeshQuad { Kind = DrawKind.Rect, Rect = rect, Color = color });

    public void AddSprite(RectF rect, Texture texture, RectF sourceTopDown, Color color)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(new MeshQuad { Kind = DrawKind.Sprite, Rect = rect, Texture = texture, Source = sourceTopDown, Color = color });
    }

    /// <summary>
    /// A sprite quad turned <paramref name="rotationDegrees"/> counter-clockwise about its centre, blended with
    /// <paramref name="blend"/>. Particles use this: it is one draw item like any other sprite.
    /// </summary>
    public void AddSprite(RectF rect, Texture texture, RectF sourceTopDown, Color color, float rotationDegrees, DrawBlend blend)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(new MeshQuad { Kind = DrawKind.Sprite, Rect = rect, Texture = texture, Source = sourceTopDown, Color = color, Rotation = rotationDegrees, Blend = blend });
    }

    /// <summary>One line of text drawn from the top-left corner of <paramref name="rect"/>.</summary>
    public void AddText(RectF rect, string text, float fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        Add(new MeshQuad { Kind = DrawKind.Text, Rect = rect, Text = text, FontSize = fontSize, Color = color });
    }

    private void Add(in MeshQuad quad)
    {
        if (Count == _quads.Length)
            Array.Resize(ref _quads, _quads.Length * 2);
        _quads[Count++] = quad;
    }
}
