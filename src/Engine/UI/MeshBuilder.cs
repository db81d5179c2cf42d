using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Collects the quads a graphic produces in <see cref="Graphic.OnPopulateMesh"/>. The render pass keeps one builder
/// per graphic, holding that graphic's mesh between frames, and empties it before the graphic fills it again, so
/// filling it allocates nothing once it has grown.
/// </summary>
/// <remarks>
/// The render pass fills a kept mesh again over its old quads and learns whether only the quads' rectangles changed
/// (a sliced image whose rectangle grows, say); the screen items made from such a mesh are then moved rather than
/// made again.
/// </remarks>
public sealed class MeshBuilder
{
    private MeshQuad[] _quads;

    // While a refill runs: how many quads the mesh had before it, still in their slots to compare the new ones with,
    // and whether every new quad so far matched its old one but for the rectangle.
    private int _oldCount;
    private bool _sameShape;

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

    /// <summary>The quads, writable, for a graphic that moves its kept mesh in place (see <see cref="Graphic"/>).</summary>
    internal Span<MeshQuad> KeptQuads => _quads.AsSpan(0, Count);

    /// <summary>Removes every quad.</summary>
    public void Clear()
    {
        Array.Clear(_quads, 0, Math.Max(Count, _oldCount));
        Count = 0;
        _oldCount = 0;
        _sameShape = false;
    }

    /// <summary>
    /// Empties the mesh for its graphic to fill it again, keeping the old quads in their slots until
    /// <see cref="EndRefill"/> so each new quad can be compared with the one it replaces.
    /// </summary>
    internal void BeginRefill()
    {
        _oldCount = Count;
        Count = 0;
        _sameShape = true;
    }

    /// <summary>
    /// Ends a refill: clears the slots of old quads the new mesh no longer uses, and tells whether the new mesh is the
    /// old one with at most its quads' rectangles changed (same number of quads, each of the same kind, colour,
    /// texture, source, text, size, turn and blend as before).
    /// </summary>
    internal bool EndRefill()
    {
        bool same = _sameShape && Count == _oldCount;
        if (_oldCount > Count)
            Array.Clear(_quads, Count, _oldCount - Count);
        _oldCount = 0;
        _sameShape = false;
        return same;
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

    /// <summary>
    /// Puts <paramref name="quad"/> at the end. During a refill, a slot whose old quad differs only in its rectangle
    /// gets just the new rectangle: nothing else is written, and the mesh keeps its shape.
    /// </summary>
    private void Add(in MeshQuad quad)
    {
        if (Count == _quads.Length)
            Array.Resize(ref _quads, _quads.Length * 2);
        ref MeshQuad slot = ref _quads[Count];
        if (Count < _oldCount && SameButRect(slot, quad))
            slot.Rect = quad.Rect;
        else
        {
            slot = quad;
            _sameShape = false;
        }
        Count++;
    }

    // Field by field with plain float comparisons: this runs for every quad a kept mesh is refilled with, and a NaN
    // that compares unequal only costs making the items again.
    private static bool SameButRect(in MeshQuad a, in MeshQuad b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Text, b.Text)
        && a.Color.R == b.Color.R && a.Color.G == b.Color.G && a.Color.B == b.Color.B && a.Color.A == b.Color.A
        && a.Source.X == b.Source.X && a.Source.Y == b.Source.Y && a.Source.Width == b.Source.Width && a.Source.Height == b.Source.Height
        && a.FontSize == b.FontSize && a.Rotation == b.Rotation && a.Blend == b.Blend;
}
