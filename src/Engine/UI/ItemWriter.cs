using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What a graphic with <see cref="Graphic.WritesItems"/> on is handed in <see cref="Graphic.OnWriteItems"/>: each
/// quad added in the graphic's local space (UI units, y up, origin at the pivot) becomes one screen item at once,
/// placed by the graphic's world matrix and given its tint, opacity, clip and material, exactly as the same quad
/// added to a <see cref="MeshBuilder"/> would. The render pass owns one writer and points it at each graphic in
/// turn; the items it writes are kept until the graphic's next call, and writing them again over the old ones
/// allocates nothing once they have grown.
/// </summary>
/// <example>
/// <code>
/// public sealed class Stars : MaskableGraphic
/// {
///     public Stars() =&gt; WritesItems = true;
///
///     protected override void OnWriteItems(ItemWriter items)
///     {
///         items.Reserve(_stars.Length);
///         foreach (Vector2 at in _stars)
///             items.AddQuad(new RectF(at.X - 2, at.Y - 2, 4, 4), Color.White);
///     }
/// }
/// </code>
/// </example>
public sealed class ItemWriter
{
    private GraphicCache? _cache;
    private Matrix4x4 _matrix;
    private Color _tint;
    private float _alpha;
    private int _clip;
    private Material _material = null!;
    private int _before;

    internal ItemWriter()
    {
    }

    /// <summary>Items written so far in this call (quads that draw nothing, fully transparent ones, are not counted).</summary>
    public int Count => Cache.ItemCount;

    /// <summary>Makes room for <paramref name="count"/> more items at once, so a graphic that knows its size grows its items once.</summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Cache.EnsureItemCapacity(Cache.ItemCount + count);
    }

    /// <summary>A filled rectangle, as <see cref="MeshBuilder.AddQuad"/>.</summary>
    public void AddQuad(RectF rect, Color color) => Add(new MeshQuad { Kind = DrawKind.Rect, Rect = rect, Color = color });

    /// <summary>A sprite rectangle, as <see cref="MeshBuilder.AddSprite(RectF, Texture, RectF, Color)"/>.</summary>
    public void AddSprite(RectF rect, Texture texture, RectF sourceTopDown, Color color)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(new MeshQuad { Kind = DrawKind.Sprite, Rect = rect, Texture = texture, Source = sourceTopDown, Color = color });
    }

    /// <summary>A sprite turned <paramref name="rotationDegrees"/> counter-clockwise about its centre, as the mesh builder's overload of the same shape.</summary>
    public void AddSprite(RectF rect, Texture texture, RectF sourceTopDown, Color color, float rotationDegrees, DrawBlend blend)
    {
        ArgumentNullException.ThrowIfNull(texture);
        GraphicCache cache = Cache;
        // The sprite case of the pass's own quad-to-item step, written straight into the slot: particles come here
        // by the hundred every frame.
        Color c = color * _tint;
        c = c with { A = c.A * _alpha };
        if (c.A <= 0f)
            return;
        ref DrawItem slot = ref cache.NextItem();
        slot.Kind = DrawKind.Sprite;
        slot.Dest = UiSystem.ToScreen(_matrix, rect);
        slot.Color = c;
        slot.Source = sourceTopDown;
        slot.FontSize = 0;
        slot.Rotation = -rotationDegrees;
        slot.Blend = blend;
        slot.Clip = _clip;
        // The old item in this slot most often held the same texture and material: comparing is cheaper than storing
        // a reference into the heap again.
        if (!ReferenceEquals(slot.Texture, texture))
            slot.Texture = texture;
        if (!ReferenceEquals(slot.Material, _material))
            slot.Material = _material;
        if (slot.Text is not null)
            slot.Text = null;
    }

    /// <summary>One line of text from the top-left corner of <paramref name="rect"/>, as <see cref="MeshBuilder.AddText"/>.</summary>
    public void AddText(RectF rect, string text, float fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        Add(new MeshQuad { Kind = DrawKind.Text, Rect = rect, Text = text, FontSize = fontSize, Color = color });
    }

    /// <summary>Points the writer at one graphic's kept items, to be written again from the first.</summary>
    internal void Begin(GraphicCache cache, in Matrix4x4 matrix, Color tint, float alpha, int clip, Material material)
    {
        _cache = cache;
        _matrix = matrix;
        _tint = tint;
        _alpha = alpha;
        _clip = clip;
        _material = material;
        _before = cache.BeginRewrite();
    }

    /// <summary>Clears what is left of the old items and lets go of the graphic.</summary>
    internal void End()
    {
        Cache.EndRewrite(_before);
        _cache = null;
    }

    private GraphicCache Cache =>
        _cache ?? throw new InvalidOperationException($"{nameof(ItemWriter)} can be used only inside {nameof(Graphic)}.OnWriteItems, while the render pass is writing that graphic's items.");

    private void Add(in MeshQuad quad)
    {
        GraphicCache cache = Cache;
        ref DrawItem slot = ref cache.NextItem();
        slot = default;
        if (!UiSystem.MakeItem(quad, _matrix, _tint, _alpha, _clip, _material, ref slot))
            cache.DropLastItem();
    }
}
