using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// A node's place in the hierarchy: its parent, its ordered children (indices from 0) and its local position,
/// rotation and scale. Every node has exactly one; UI nodes have a <see cref="LayoutRect"/>.
/// </summary>
public class Placement : Component
{
    // Cached values: the world matrix, a layout rectangle's size, and whether the node is active in the hierarchy.
    // A change marks the changed placement and its whole subtree stale, and nothing else: a stale placement's
    // descendants are always stale too (a value is only recomputed after its parent's), so the marking stops at the
    // first placement already stale. A tween moving one node therefore leaves the rest of the scene's caches warm.
    // The inverse of the world matrix is cached beside it and goes stale with it. A placement whose node carries UI
    // that draws from the layout (a graphic, a mask, a canvas) also tells the render pass when it goes stale.
    internal readonly List<Placement> ChildList = new();
    private Placement? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world;
    private bool _worldStale = true;
    private Matrix4x4 _inverse;
    private bool _inverseStale = true;
    private bool _invertible;
    private bool _activeStale = true;
    private bool _activeInHierarchy;

    internal Placement? ParentPlacement
    {
        get => _parent;
        set
        {
            _parent = value;
            MarkStale(StaleKind.Size);
            MarkActiveStale();
            Node.World.UiStructureChanged();
        }
    }

    /// <summary>Set when the node has a graphic, a mask or a canvas: going stale then tells the render pass.</summary>
    internal bool WatchedByUi;

    /// <summary>What a change can make stale: the world matrices below, or the sizes of layout rectangles too.</summary>
    private protected enum StaleKind
    {
        World,
        Size,
    }

    /// <summary>Marks this placement's cached values and those of its subtree stale.</summary>
    private protected void MarkStale(StaleKind kind)
    {
        if (_worldStale && (kind == StaleKind.World || SizeIsStale))
            return;
        _worldStale = true;
        _inverseStale = true;
        if (WatchedByUi)
            Node.World.UiLayoutChanged(Node);
        if (kind == StaleKind.Size)
            MarkSizeStale();
        List<Placement> children = ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].MarkStale(kind);
    }

    /// <summary>True when the size cache is stale (placements without a size: always).</summary>
    private protected virtual bool SizeIsStale => true;

    private protected virtual void MarkSizeStale()
    {
    }

    /// <summary>Stores <paramref name="value"/> and marks the cached values stale when it differs from the field.</summary>
    private protected void SetLayoutValue<T>(ref T field, T value, StaleKind kind = StaleKind.World)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        MarkStale(kind);
    }

    /// <summary>The node's own active flag and those of all its ancestors are on (cached; see <see cref="Node.ActiveInHierarchy"/>).</summary>
    internal bool ActiveInHierarchy
    {
        get
        {
            if (!_activeStale)
                return _activeInHierarchy;
            bool active = Node.ActiveSelf && (_parent is null || _parent.ActiveInHierarchy);
            _activeInHierarchy = active;
            _activeStale = false;
            return active;
        }
    }

    /// <summary>Called when this node's active flag or its parent changed.</summary>
    internal void MarkActiveStale()
    {
        if (_activeStale)
            return;
        _activeStale = true;
        List<Placement> children = ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].MarkActiveStale();
    }

    public Placement? Parent => ParentPlacement;

    public int ChildCount => ChildList.Count;

    public Placement GetChild(int index)
    {
        if ((uint)index >= (uint)ChildList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Node '{Node.Path}' has {ChildList.Count} children; there is no child {index}.");
        return ChildList[index];
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => SetLayoutValue(ref _localPosition, value);
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => SetLayoutValue(ref _localRotation, value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => SetLayoutValue(ref _localScale, value);
    }

    /// <summary>The index of this node among its parent's children (or among the scene's root nodes).</summary>
    public int SiblingIndex
    {
        get => ParentPlacement is null ? Node.World.RootIndexOf(Node) : ParentPlacement.ChildList.IndexOf(this);
        set => Node.World.MoveSibling(this, value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local to world: this node's matrix followed by each ancestor's.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!_worldStale)
                return _world;
            Matrix4x4 m = LocalMatrix;
            if (_parent is { } parent)
                m *= parent.WorldMatrix;
            _world = m;
            _worldStale = false;
            return m;
        }
    }

    /// <summary>
    /// The inverse of <see cref="WorldMatrix"/>, cached with it (world to local). False when the world matrix cannot be
    /// inverted (a scale of zero), and then <paramref name="inverse"/> is not meaningful.
    /// </summary>
    public bool TryGetWorldToLocal(out Matrix4x4 inverse)
    {
        if (_inverseStale || _worldStale)
        {
            _invertible = Matrix4x4.Invert(WorldMatrix, out _inverse);
            _inverseStale = false;
        }
        inverse = _inverse;
        return _invertible;
    }

    public Vector3 WorldPosition
    {
        get => WorldMatrix.Translation;
        set
        {
            if (ParentPlacement is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(ParentPlacement.WorldMatrix, out Matrix4x4 inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        TryGetWorldToLocal(out Matrix4x4 inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: the scene root), as its last child.
    /// With <paramref name="keepWorldPlacement"/> the local values are recomputed so the node stays where it is in the world;
    /// without it the local values are kept and now apply under the new parent.
    /// </summary>
    public void SetParent(Placement? parent, bool keepWorldPlacement = true)
    {
        if (parent is not null && !IsAlive(parent))
            throw new ArgumentException($"Cannot move '{Node.Path}' under a destroyed node.", nameof(parent));
        for (Placement? p = parent; p is not null; p = p.ParentPlacement)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"Cannot move '{Node.Path}' under its own descendant '{parent!.Node.Path}'.");
        }
        Matrix4x4 world = keepWorldPlacement ? WorldMatrix : default;
        Node.World.Reparent(this, parent);
        if (keepWorldPlacement)
        {
            Matrix4x4 local = world;
            if (parent is not null && Matrix4x4.Invert(parent.WorldMatrix, out Matrix4x4 inv))
                local = world * inv;
            if (Matrix4x4.Decompose(local, out Vector3 scale, out Quaternion rotation, out Vector3 translation))
            {
                LocalScale = scale;
                LocalRotation = rotation;
            }
            LocalPosition = translation;
        }
    }

    /// <summary>
    /// Finds a descendant by a slash-separated path of child names relative to this node ("Panel_Root/Slider").
    /// Each step takes the first child with that name. Returns null when any step finds nothing.
    /// </summary>
    public Placement? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Placement current = this;
        foreach (Range part in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> name = path.AsSpan(part);
            if (name.IsEmpty)
                continue;
            Placement? next = null;
            foreach (Placement child in current.ChildList)
            {
                if (name.SequenceEqual(child.Node.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Like <see cref="Find"/>, but a missing child is an error naming this node and the path.</summary>
    public Placement FindRequired(string path) =>
        Find(path) ?? throw new KeyNotFoundException(Node.SourceFile is null
            ? $"Node '{Node.Path}' has no child at path '{path}'."
            : $"Node '{Node.Path}' (from {Node.SourceFile}) has no child at path '{path}'.");

    /// <summary>Copies the local values of another placement (used when a node's placement is replaced).</summary>
    internal virtual void CopyLocalFrom(Placement other)
    {
        LocalPosition = other.LocalPosition;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
    }
}
