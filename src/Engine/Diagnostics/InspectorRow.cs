using Engine.Scene;

namespace Engine.Diagnostics;

/// <summary>
/// One row of the inspector's node tree: a node, how deep it sits (0 for a scene root), whether it has children and
/// whether they are folded away.
/// </summary>
public readonly record struct InspectorRow(Node Node, int Depth, bool HasChildren, bool Folded);
