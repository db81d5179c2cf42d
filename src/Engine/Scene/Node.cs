using System.Text;
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// A scene node: a name, an own active flag, a layer, and components. Its first component is always its
/// <see cref="Placement"/> (a <see cref="LayoutRect"/> for UI nodes). A new node starts active, at the root of
/// the current world's scene.
/// </summary>
public sealed class Node : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates a node at the scene root of the running world.</summary>
    public Node(string name = "New Node", bool ui = false)
        : this(World.Current ?? throw new InvalidOperationException($"Cannot create node '{name}': no world is running. Create a host first."), name, ui, attach: true)
    {
    }

    internal Node(World world, string name, bool ui, bool attach)
    {
        World = world;
        Name = name;
        Placement placement = ui ? new LayoutRect() : new Placement();
        placement.AttachTo(this);
        _components.Add(placement);
        Placement = placement;
        if (attach)
            world.AddRoot(this);
    }

    public World World { get; }

    /// <summary>The template or scene file this node was built from; null for nodes made in code.</summary>
    public string? SourceFile { get; internal set; }

    public Placement Placement { get; private set; }

    /// <summary>The layout rectangle of a UI node; null for other nodes.</summary>
    public LayoutRect? Rect => Placement as LayoutRect;

    private int _layer;
    private bool _drawSuppressed;

    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
                return;
            _layer = value;
            World.UiStructureChanged();
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True while the node is in the world's scene (not yet destroyed, and not a template being built).</summary>
    internal bool InScene { get; set; }

    /// <summary>Marked to stay when another scene is loaded.</summary>
    public bool KeepAcrossLoads { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// While true the node and its subtree are neither drawn nor hit by the pointer, though they stay active and
    /// their components keep running; for a piece of UI that must not show before its first animation frame.
    /// </summary>
    public bool DrawSuppressed
    {
        get => _drawSuppressed;
        set
        {
            if (_drawSuppressed == value)
                return;
            _drawSuppressed = value;
            World.UiStructureChanged();
        }
    }

    /// <summary>The node's own flag and those of all its ancestors are on.</summary>
    public bool ActiveInHierarchy => Placement.ActiveInHierarchy;

    /// <summary>
    /// Sets the node's own active flag. When this makes a subtree active in the hierarchy, components in it that
    /// have not come to life yet run their creation hooks now, depth first.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Placement.MarkActiveStale();
        World.UiStructureChanged();
        if (!wasActive && ActiveInHierarchy && InScene)
            World.CreateSubtree(this);
    }

    /// <summary>Sets the flag without bringing anything to life; for trees that are still being built off-scene.</summary>
    internal void SetActiveSilently(bool active)
    {
        _activeSelf = active;
        Placement.MarkActiveStale();
        World.UiStructureChanged();
    }

    /// <summary>The path of names from the scene root, "Canvas/Panel_Root/button_close".</summary>
    public string Path
    {
        get
        {
            if (Placement.ParentPlacement is null)
                return Name;
            var sb = new StringBuilder(Name);
            for (Placement? p = Placement.ParentPlacement; p is not null; p = p.ParentPlacement)
                sb.Insert(0, '/').Insert(0, p.Node.Name);
            return sb.ToString();
        }
    }

    /// <summary>Adds a component. On a node that is active in the scene its creation hook runs during this call.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>
    /// Adds a component like <see cref="AddComponent{T}"/>, except that an exception thrown by its creation hook is
    /// not logged but reaches the caller. The component stays on the node and counts as created.
    /// </summary>
    public T AddComponentRaisingHookErrors<T>() where T : Behaviour, new()
    {
        var component = new T();
        Attach(component, raiseHookErrors: true);
        return component;
    }

    /// <summary>Adds a component made elsewhere (a registry factory); see <see cref="AddComponent{T}"/>.</summary>
    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    private void Attach(Component component, bool raiseHookErrors = false)
    {
        if (!IsAlive(this))
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed node '{Name}'.");
        if (component is Placement)
            throw new InvalidOperationException($"Node '{Path}' already has a placement; use EnsureLayoutRect for a UI rectangle.");
        AttachSilently(component);
        if (InScene && component is Behaviour b && ActiveInHierarchy)
            World.CreateBehaviour(b, raiseHookErrors);
    }

    /// <summary>Attaches without running hooks: templates use this while they build, before the copy enters the scene.</summary>
    internal void AttachSilently(Component component)
    {
        component.AttachTo(this);
        _components.Add(component);
        component.CallAttached();
        if (component is Behaviour b)
            World.Register(b);
        else
            World.UiStructureChanged();
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        World.UiStructureChanged();
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or derived from it), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && IsAlive(c))
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && IsAlive(c))
                results.Add(t);
        }
    }

    /// <summary>
    /// Gives the node a layout rectangle if it has a plain placement: the placement is replaced by one that keeps
    /// the parent, children and local values. Returns the node's layout rectangle.
    /// </summary>
    public LayoutRect EnsureLayoutRect()
    {
        if (Placement is LayoutRect existing)
            return existing;
        Placement old = Placement;
        var rect = new LayoutRect();
        rect.AttachTo(this);
        World.ReplacePlacement(old, rect);
        _components[0] = rect;
        Placement = rect;
        rect.CopyLocalFrom(old);
        old.IsDestroyed = true;
        return rect;
    }

    /// <summary>Finds a descendant node by a slash-separated path; null when there is none.</summary>
    public Node? Find(string path) => Placement.Find(path)?.Node;
}
