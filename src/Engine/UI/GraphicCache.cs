namespace Engine.UI;

/// <summary>
/// What the render pass keeps of one graphic between frames: its mesh in local space (valid until the graphic's
/// content, its rectangle or the pass's generation changes), the draw items that mesh became on screen (valid until
/// the world matrix, group opacity, clip region or button tint changes), and where those items sit in the screen's
/// draw list.
/// </summary>
internal sealed class GraphicCache
{
    private MeshQuad[] _quads = Array.Empty<MeshQuad>();
    private DrawItem[] _items = Array.Empty<DrawItem>();

    /// <summary>The mesh must be built again (a property it is built from changed).</summary>
    public bool MeshStale = true;

    /// <summary>The draw items must be made again from the mesh (the world matrix changed, or the mesh did).</summary>
    public bool ItemsStale = true;

    /// <summary>Waiting in the render pass's list of changed graphics.</summary>
    public bool Queued;

    public int QuadCount;
    public RectF MeshRect;
    public long MeshGeneration = -1;

    public int ItemCount;
    public float ItemAlpha;
    public int ItemClip;
    public Color ItemTint;

    /// <summary>The screen assembly that placed the items (see <see cref="UiSystem"/>); the offset is valid only for it.</summary>
    public long PlacedIn = -1;
    public int FrameOffset;
    public int FrameCount;

    public ReadOnlySpan<MeshQuad> Quads => _quads.AsSpan(0, QuadCount);

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, ItemCount);

    /// <summary>Keeps a copy of a freshly built mesh.</summary>
    public void StoreMesh(ReadOnlySpan<MeshQuad> quads, RectF rect, long generation)
    {
        if (_quads.Length < quads.Length)
            _quads = new MeshQuad[Math.Max(quads.Length, _quads.Length * 2)];
        _quads.AsSpan(quads.Length, Math.Max(0, QuadCount - quads.Length)).Clear();
        quads.CopyTo(_quads);
        QuadCount = quads.Length;
        MeshRect = rect;
        MeshGeneration = generation;
        MeshStale = false;
        ItemsStale = true;
    }

    public void ClearItems()
    {
        _items.AsSpan(0, ItemCount).Clear();
        ItemCount = 0;
    }

    public void AddItem(in DrawItem item)
    {
        if (ItemCount == _items.Length)
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        _items[ItemCount++] = item;
    }
}
