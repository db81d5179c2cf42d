using System.Diagnostics.CodeAnalysis;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a colour, a material, and a mesh the render pass asks for each frame through
/// <see cref="OnPopulateMesh"/>. Adding a graphic to a plain node gives the node a <see cref="LayoutRect"/>.
/// Pointer hit tests consider the graphic's rectangle when <see cref="RaycastTarget"/> is on.
/// </summary>
public abstract class Graphic : Component
{
    private Material? _material;

    public Color Color { get; set; } = Color.White;

    /// <summary>The material assigned, or <see cref="Material.DefaultUI"/> when none (or a destroyed one) is.</summary>
    [AllowNull]
    public Material Material
    {
        get => IsAlive(_material) ? _material : Material.DefaultUI;
        set => _material = value;
    }

    /// <summary>Whether pointer hit tests consider this graphic. On by default.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A disabled graphic neither draws nor takes hits.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Whether the graphic asks for the older way of building its mesh. On for every graphic as constructed; a
    /// derived graphic may turn it off in its constructor. The render pass builds every mesh through
    /// <see cref="OnPopulateMesh"/> either way.
    /// </summary>
    public bool UseLegacyMeshGeneration { get; protected set; } = true;

    /// <summary>The graphic's layout rectangle.</summary>
    public LayoutRect Layout => Node.Rect ?? Node.EnsureLayoutRect();

    /// <summary>Button tint for the render pass that stamped it (see <see cref="UiSystem"/>).</summary>
    internal Color ButtonTint;
    internal long TintPass;

    /// <summary>
    /// Fills <paramref name="mesh"/> (already cleared) with this graphic's quads in local space. Called by the render
    /// pass once per frame for each graphic it draws. The default is one rectangle of <see cref="Color"/> over the
    /// layout rectangle.
    /// </summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh) => mesh.AddQuad(Layout.Rect, Color);

    internal void CallPopulateMesh(MeshBuilder mesh) => OnPopulateMesh(mesh);

    protected override void OnAttached() => Node.EnsureLayoutRect();
}
