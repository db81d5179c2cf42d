using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a colour, a material, and a mesh the render pass asks for through
/// <see cref="OnPopulateMesh"/>. Adding a graphic to a plain node gives the node a <see cref="LayoutRect"/>.
/// Pointer hit tests consider the graphic's rectangle when <see cref="RaycastTarget"/> is on.
/// </summary>
/// <remarks>
/// The render pass keeps the screen's draw list between frames and redoes only what changed. A graphic with
/// <see cref="CachesMesh"/> on is asked for its mesh again only when one of its properties changes (their setters say
/// so), when its rectangle changes, or when it calls <see cref="SetMeshDirty"/>; otherwise its mesh is asked for
/// every frame it is drawn. Moving the graphic or anything above it, fading a group or changing a button's state only
/// moves or recolours the items already made.
/// </remarks>
public abstract class Graphic : Component
{
    private Material? _material;
    private Color _color = Color.White;
    private bool _raycastTarget = true;
    private bool _enabled = true;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetMeshDirty();
        }
    }

    /// <summary>The material assigned, or <see cref="Material.DefaultUI"/> when none (or a destroyed one) is.</summary>
    [AllowNull]
    public Material Material
    {
        get => IsAlive(_material) ? _material : Material.DefaultUI;
        set
        {
            if (ReferenceEquals(_material, value))
                return;
            _material = value;
            SetMeshDirty();
        }
    }

    /// <summary>Whether pointer hit tests consider this graphic. On by default.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value)
                return;
            _raycastTarget = value;
            SetDrawOrderDirty();
        }
    }

    /// <summary>A disabled graphic neither draws nor takes hits.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            SetDrawOrderDirty();
        }
    }

    /// <summary>
    /// Whether the graphic asks for the older way of building its mesh. On for every graphic as constructed; a
    /// derived graphic may turn it off in its constructor. The render pass builds every mesh through
    /// <see cref="OnPopulateMesh"/> either way.
    /// </summary>
    public bool UseLegacyMeshGeneration { get; protected set; } = true;

    /// <summary>
    /// Whether the render pass keeps this graphic's mesh until something it is built from changes. Off by default, so a
    /// derived graphic whose mesh follows its own state (an animation, particles) is asked every frame it is drawn; a
    /// derived graphic that builds its mesh only from its properties and its rectangle turns it on in its constructor
    /// and calls <see cref="SetMeshDirty"/> from the setters of those properties.
    /// </summary>
    public bool CachesMesh { get; protected set; }

    /// <summary>
    /// Whether the render pass asks <see cref="OnWriteItems"/> for this graphic's screen items every frame it is drawn,
    /// instead of building a mesh through <see cref="OnPopulateMesh"/> and turning it into items. Off by default; a
    /// derived graphic whose quads all change every frame (particles) turns it on in its constructor and skips the
    /// mesh in between.
    /// </summary>
    public bool WritesItems { get; protected set; }

    /// <summary>The graphic's layout rectangle.</summary>
    public LayoutRect Layout => Node.Rect ?? Node.EnsureLayoutRect();

    /// <summary>What the render pass keeps of this graphic between frames.</summary>
    internal readonly GraphicCache Cache = new();

    /// <summary>Button tint for the render pass that stamped it (see <see cref="UiSystem"/>).</summary>
    internal Color ButtonTint;
    internal long TintPass;

    /// <summary>
    /// Tells the render pass that <see cref="OnPopulateMesh"/> would now build a different mesh, so the next frame asks
    /// for it again. The setters of <see cref="Color"/>, <see cref="Material"/> and those of the engine's graphics call it.
    /// </summary>
    protected void SetMeshDirty()
    {
        Cache.MeshStale = true;
        Queue();
    }

    /// <summary>The node's layout moved or resized: the items are made again, the mesh too when the rectangle changed.</summary>
    internal void SetLayoutDirty()
    {
        Cache.ItemsStale = true;
        Queue();
    }

    /// <summary>What draws, in which order and with what opacity, clip and hits may have changed: the pass collects again.</summary>
    private protected void SetDrawOrderDirty() => SetUiDirty();

    private void Queue()
    {
        if (Cache.Queued || !IsAttached || IsDestroyed)
            return;
        Cache.Queued = true;
        Node.World.Ui.Enqueue(this);
    }

    /// <summary>
    /// Fills <paramref name="mesh"/> (already cleared) with this graphic's quads in local space. Called by the render
    /// pass for a graphic it draws: every frame, or with <see cref="CachesMesh"/> on only after a change. The default
    /// is one rectangle of <see cref="Color"/> over the layout rectangle.
    /// </summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh) => mesh.AddQuad(Layout.Rect, Color);

    internal void CallPopulateMesh(MeshBuilder mesh) => OnPopulateMesh(mesh);

    /// <summary>
    /// With <see cref="WritesItems"/> on, adds this graphic's quads in local space straight to its screen items;
    /// called by the render pass every frame the graphic is drawn, in place of <see cref="OnPopulateMesh"/>. The
    /// writer places, tints and clips each quad as the mesh path would.
    /// </summary>
    protected virtual void OnWriteItems(ItemWriter items)
    {
    }

    internal void CallWriteItems(ItemWriter items) => OnWriteItems(items);

    /// <summary>
    /// For a graphic that keeps its mesh, when only its layout rectangle changed since the mesh was built: puts the
    /// kept quads where <see cref="OnPopulateMesh"/> would now put them, touching nothing but their rectangles, and
    /// returns true; false (the default) when it cannot tell, and the mesh is built again instead.
    /// </summary>
    private protected virtual bool TryMoveMesh(Span<MeshQuad> quads) => false;

    internal bool CallTryMoveMesh(Span<MeshQuad> quads) => TryMoveMesh(quads);

    protected override void OnAttached() => Node.EnsureLayoutRect().WatchedByUi = true;
}
