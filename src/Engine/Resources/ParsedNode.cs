using System.Numerics;

namespace Engine.Resources;

/// <summary>
/// A node as read from a template or scene file, before any component type is looked up or any value converted:
/// its name, placement figures and the components' raw fields.
/// </summary>
internal sealed class ParsedNode
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    public ParsedNode? Parent { get; init; }
    public bool Active { get; set; } = true;
    public int Layer { get; set; }

    /// <summary>True when the node has a "rect": it is a UI node with a layout rectangle.</summary>
    public bool IsUI { get; set; }

    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public Vector2? AnchorMin { get; set; }
    public Vector2? AnchorMax { get; set; }
    public Vector2? Pivot { get; set; }
    public Vector2? Size { get; set; }
    public Vector2? AnchoredPosition { get; set; }
    public List<ParsedComponent> Components { get; } = new();
    public List<ParsedNode> Children { get; } = new();
}
