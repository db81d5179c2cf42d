using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Collects the quads a graphic produces in <see cref="Graphic.OnPopulateMesh"/>. The render pass keeps one builder
/// per graphic, holding that graphic's mesh between frames, and clears it before the graphic fills it again, so
/// filling it allocates nothing once it has grown.
/// </summary>
public sealed class MeshBuilder
{
    private MeshQuad[] _quads;

    public MeshBuilder()
        : this(16)
    {
    }

    internal MeshBuilder(int capacity) => _quads = new MeshQuad[Math.Max(1, capacity)];

    /// <summary>Measures text the way the renderer draws it; set by the render pass.</summary>
    public ITextMetrics Text { get; internal set; } = ApproximateTextMetrics.Instance;

    public int Count { get; private set; }

    /// <summary>Quads the builder holds before it must grow.</summary>
    internal int Capacity => _quads.Length;

    /// <summary>Grows once to <paramref name="quads"/>, for a graphic whose mesh varies up to a known size.</summary>
    internal void EnsureCapacity(int quads)
    {
        if (_quads.Length < quads)
            Array.Resize(ref _quads, quads);
    }

    public ReadOnlySpan<MeshQuad> Quads => _quads.AsSpan(0, Count);

    /// <summary>Removes every quad.</summary>
    public void Clear()
    {
        Array.Clear(_quads, 0, Count);
        Count = 0;
    }

    public void AddQuad(RectF rect, Color color)
    {
        ref MeshQuad q = ref Next();
        q.Kind = DrawKind.Rect;
        q.Rect = rect;
        q.Color = color;
    }

    public void AddSprite(RectF rect, Texture texture, RectF sourceTopDown, Color color)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ref MeshQuad q = ref Next();
        q.Kind = DrawKind.Sprite;
        q.Rect = rect;
        q.Texture = texture;
        q.Source = sourceTopDown;
        q.Color = color;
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

    private void Add(in MeshQuad quad) => Next() = quad;

    /// <summary>A cleared slot at the end (slots past <see cref="Count"/> are always cleared).</summary>
    private ref MeshQuad Next()
    {
        if (Count == _quads.Length)
            Array.Resize(ref _quads, _quads.Length * 2);
        return ref _quads[Count++];
    }
}
