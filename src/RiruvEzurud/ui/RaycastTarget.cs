using Engine.UI;

namespace RiruvEzurud;

/// <summary>
/// An invisible graphic that only catches the pointer: it draws nothing, while its rectangle still takes part in
/// hit tests, so it blocks or receives clicks over an area without showing anything.
/// </summary>
public class RaycastTarget : MaskableGraphic
{
    public RaycastTarget()
    {
        UseLegacyMeshGeneration = false;
    }

    /// <summary>Leaves the builder empty.</summary>
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
    }
}
