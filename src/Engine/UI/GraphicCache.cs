using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What the render pass keeps of one graphic between frames: its mesh in local space (valid until the graphic's
/// content, its rectangle or the pass's generation changes), the draw items that mesh became on screen (valid until
/// the world matrix, group opacity, clip region, button tint or material changes), and where those items sit in the
/// screen's draw list.
/// </summary>
internal sealed class GraphicCache
{
    private DrawItem[] _items = Array.Empty<DrawItem>();

    /// <summary>The graphic's mesh, built into this builder and kept in it.</summary>
    public readonly MeshBuilder Mesh = new(4);

    /// <summary>The mesh must be built again (a property it is built from changed).</summary>
    public bool MeshStale = true;

    /// <summary>The draw items must be made again from the mesh (the world matrix changed, or the mesh did).</summary>
    public bool ItemsStale = true;

    /// <summary>Waiting in the render pass's list of changed graphics.</summary>
    public bool Queued;

    public RectF MeshRect;
    public long MeshGeneration = -1;

    public int ItemCount;
    public float ItemAlpha;
    public int ItemClip;
    public Color ItemTint;
    public Material? ItemMaterial;

    /// <summary>
    /// The items are one per quad of the mesh, in order, and were made from quads like the current ones but for their
    /// rectangles: while opacity, clip, tint and material stay, moving the items is all a change of matrix or of
    /// rectangles needs.
    /// </summary>
    public bool ItemsFollowQuads;

    /// <summary>The screen assembly that placed the items (see <see cref="UiSystem"/>); the offset is valid only for it.</summary>
    public long PlacedIn = -1;
    public int FrameOffset;
    public int FrameCount;

    public Span<DrawItem> Items => _items.AsSpan(0, ItemCount);

    /// <summary>
    /// The mesh was just built for <paramref name="rect"/>: the items follow it. <paramref name="sameShape"/> says the
    /// new mesh differs from the old one at most in its quads' rectangles.
    /// </summary>
    public void MeshBuilt(RectF rect, long generation, bool sameShape)
    {
        MeshRect = rect;
        MeshGeneration = generation;
        MeshStale = false;
        ItemsStale = true;
        ItemsFollowQuads &= sameShape;
    }

    /// <summary>Empties the items, with room for one per quad of the mesh, so a mesh that varies in size stops growing them.</summary>
    public void ClearItems()
    {
        if (_items.Length < Mesh.Capacity)
            _items = new DrawItem[Mesh.Capacity];
        _items.AsSpan(0, ItemCount).Clear();
        ItemCount = 0;
    }

    /// <summary>A cleared slot at the end of the items, to be filled in place.</summary>
    public ref DrawItem NextItem()
    {
        if (ItemCount == _items.Length)
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        return ref _items[ItemCount++];
    }

    /// <summary>Where the graphic sits in the render pass's entry list of that assembly.</summary>
    public int EntryIndex;

    /// <summary>Starts writing the items again from the first, over the old ones; returns how many there were.</summary>
    public int BeginRewrite()
    {
        int before = ItemCount;
        ItemCount = 0;
        return before;
    }

    /// <summary>Clears the old items past the ones written again, so they hold no textures or materials.</summary>
    public void EndRewrite(int before)
    {
        if (before > ItemCount)
            _items.AsSpan(ItemCount, before - ItemCount).Clear();
    }

    /// <summary>Room for <paramref name="count"/> items, grown at least twofold, so a count that creeps up grows them a few times only.</summary>
    public void EnsureItemCapacity(int count)
    {
        if (_items.Length < count)
            Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
    }

    /// <summary>Takes back the last slot handed out (its quad drew nothing).</summary>
    public void DropLastItem() => _items[--ItemCount] = default;
}
