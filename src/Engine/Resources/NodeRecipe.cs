using System.Numerics;

namespace Engine.Resources;

/// <summary>
/// How to make one node of a template or scene: everything checked, every value converted and every resource
/// loaded, so copies are made from it without reading the file again.
/// </summary>
internal sealed class NodeRecipe
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    public bool Active { get; init; }
    public int Layer { get; init; }
    public bool IsUI { get; init; }
    public Vector3? Position { get; init; }
    public Quaternion? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public Vector2? AnchorMin { get; init; }
    public Vector2? AnchorMax { get; init; }
    public Vector2? Pivot { get; init; }
    public Vector2? Size { get; init; }
    public Vector2? AnchoredPosition { get; init; }
    public List<ComponentRecipe> Components { get; } = new();
    public List<NodeRecipe> Children { get; } = new();
}
