/*
 * Holds a template's node tree as plain data: nodes nest through Children, and each component
 * lists property values apart from its references to other nodes.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>A node of a parsed template: everything checked and converted, ready to be copied into a scene.</summary>
internal sealed class NodeSpec
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    /// <summary>
    /// Settable only at creation, and adding to Children doesn't fill it, so the two links must be
    /// kept in step.
    /// </summary>
    public NodeSpec? Parent { get; init; }
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public bool IsUI { get; set; }
    /// <summary>
    /// Null means no position was given, which differs from a given zero.
    /// </summary>
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public Vector2? AnchorMin { get; set; }
    public Vector2? AnchorMax { get; set; }
    public Vector2? Pivot { get; set; }
    public Vector2? Size { get; set; }
    public Vector2? AnchoredPosition { get; set; }
    public List<ComponentSpec> Components { get; } = new();
    public List<NodeSpec> Children { get; } = new();
}

internal sealed class ComponentSpec
{
    public required string TypeName { get; init; }
    public required ComponentRegistry.Entry Entry { get; init; }
    public List<(PropertyInfo Property, object? Value)> Values { get; } = new();
    /// <summary>
    /// Targets are specs, so a live node must exist for one before the property can be set.
    /// </summary>
    public List<(PropertyInfo Property, NodeSpec Target)> References { get; } = new();
}
