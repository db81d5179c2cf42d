using Engine.Scene;

/// <summary>Extensions of scene nodes.</summary>
public static class NodeExtensions
{
    /// <summary>
    /// The node's own placement viewed as a layout rectangle (not a copy). A node outside the UI has a plain
    /// placement, which is an invalid-cast error; no node is a null-reference error.
    /// </summary>
    public static LayoutRect GetRect(this Node go) => (LayoutRect)go.Placement;
}
