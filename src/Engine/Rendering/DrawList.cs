using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum DrawKind
{
    /// <summary>A filled rectangle of <see cref="DrawItem.Color"/>.</summary>
    Rect,

    /// <summary><see cref="DrawItem.Source"/> of <see cref="DrawItem.Texture"/> stretched over the destination, tinted.</summary>
    Sprite,

    /// <summary>One line of <see cref="DrawItem.Text"/> whose top-left corner is the destination's position.</summary>
    Text,
}

/// <summary>
/// One thing to draw. Destinations are in design-canvas pixels (720 x 1280), origin at the top-left corner,
/// y growing downwards; renderers scale the canvas to their target. Colours are straight (not premultiplied) alpha.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public RectF Dest;
    public Color Color;
    public Texture? Texture;

    /// <summary>Texture pixels, y from the top row.</summary>
    public RectF Source;

    public string? Text;
    public float FontSize;

    /// <summary>
    /// Degrees a <see cref="DrawKind.Sprite"/> item turns about the centre of <see cref="Dest"/>, clockwise on
    /// screen; <see cref="Dest"/> is its size before turning. Other kinds ignore it.
    /// </summary>
    public float Rotation;

    /// <summary>How the item's colour combines with what is drawn under it.</summary>
    public DrawBlend Blend;
    /// <summary>What the item draws with; null is <see cref="Engine.Rendering.Material.DefaultUI"/>.</summary>
    public Material? Material;

    /// <summary>The <see cref="DrawList.Clips"/> region the item is cut to; 0 is not clipped.</summary>
    public int Clip;
}

/// <summary>
/// A frame's drawing in back-to-front order, built by the engine's render pass and consumed by a renderer.
/// Reused from frame to frame, so building a frame allocates nothing once its lists have grown.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[64];

    /// <summary>The mask regions the items' <see cref="DrawItem.Clip"/> refer to.</summary>
    public ClipSet Clips { get; } = new();

    /// <summary>The colour the whole canvas is cleared to before the items are drawn.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    /// <summary>Moves on whenever the items change, so the UI pass that keeps a list can tell it was not touched since.</summary>
    internal long Version { get; private set; }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        Clips.Clear();
        Version++;
    }

    public void Add(in DrawItem item)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
        Version++;
    }

    /// <summary>Appends items in one copy (the UI pass putting the list together from each graphic's kept items).</summary>
    internal void AddRange(ReadOnlySpan<DrawItem> items)
    {
        if (Count + items.Length > _items.Length)
            Array.Resize(ref _items, Math.Max(Count + items.Length, _items.Length * 2));
        items.CopyTo(_items.AsSpan(Count));
        Count += items.Length;
        Version++;
    }

    /// <summary>The items from <paramref name="index"/> on, for the UI pass to write a changed graphic's items in place.</summary>
    internal Span<DrawItem> Slice(int index, int length) => _items.AsSpan(0, Count).Slice(index, length);

    /// <summary>
    /// Makes the run of <paramref name="oldLength"/> items at <paramref name="index"/> <paramref name="newLength"/>
    /// long, moving the items after it (the UI pass fitting a graphic whose number of items changed); a longer run's
    /// new items are left to be written.
    /// </summary>
    internal void Resize(int index, int oldLength, int newLength)
    {
        int delta = newLength - oldLength;
        if (delta == 0)
            return;
        if (Count + delta > _items.Length)
            Array.Resize(ref _items, Math.Max(Count + delta, _items.Length * 2));
        Array.Copy(_items, index + oldLength, _items, index + newLength, Count - index - oldLength);
        if (delta < 0)
            Array.Clear(_items, Count + delta, -delta);
        Count += delta;
        Version++;
    }

    public void AddRect(RectF dest, Color color) => Add(new DrawItem { Kind = DrawKind.Rect, Dest = dest, Color = color });

    public void AddSprite(RectF dest, Texture texture, RectF sourceTopDown, Color tint) =>
        Add(new DrawItem { Kind = DrawKind.Sprite, Dest = dest, Texture = texture, Source = sourceTopDown, Color = tint });

    public void AddText(Vector2 topLeft, string text, float fontSize, Color color) =>
        Add(new DrawItem { Kind = DrawKind.Text, Dest = new RectF(topLeft.X, topLeft.Y, 0, fontSize), Text = text, FontSize = fontSize, Color = color });

    public void CopyTo(DrawList other)
    {
        other.Clear();
        other.ClearColor = ClearColor;
        Clips.CopyTo(other.Clips);
        foreach (ref readonly DrawItem item in Items)
            other.Add(item);
    }
}
