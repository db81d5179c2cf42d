using System.Numerics;

namespace Engine;

/// <summary>
/// A node's place in the hierarchy: its parent, its ordered children (indices from 0) and its local position,
/// rotation and scale. Every node has exactly one; UI nodes have a <see cref="LayoutRect"/>.
/// </summary>
public class Placement : Component
{
    // World matrices are cached. Any change to a placement's local values or parent, anywhere, moves this count on;
    // a cached matrix is good while it was computed at the current count. Between changes (a whole draw pass or hit
    // test, typically) each node's matrix is then computed once, from its parent's cached one, instead of once for
    // every descendant that asks.
    private static long s_layoutVersion;

    internal readonly List<Placement> ChildList = new();
    private Placement? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world;
    private long _worldVersion = -1;

    internal Placement? ParentPlacement
    {
        get => _parent;
        set
        {
            _parent = value;
            LayoutChanged();
        }
    }

    /// <summary>The count that cached layout values are checked against.</summary>
    private protected static long LayoutVersion => s_layoutVersion;

    /// <summary>Invalidates every cached layout value; called by each setter whose value changed.</summary>
    private protected static void LayoutChanged() => s_layoutVersion++;

    /// <summary>Stores <paramref name="value"/> and invalidates cached layout values when it differs from the field.</summary>
    private protected static void SetLayoutValue<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        LayoutChanged();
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
            long version = s_layoutVersion;
            if (_worldVersion == version)
                return _world;
            Matrix4x4 m = LocalMatrix;
            if (_parent is { } parent)
                m *= parent.WorldMatrix;
            _world = m;
            _worldVersion = version;
            return m;
        }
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
        Matrix4x4.Invert(WorldMatrix, out Matrix4x4 inv);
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
