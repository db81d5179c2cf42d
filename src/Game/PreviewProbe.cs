using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Game;

/// <summary>Writes the path of the deepest node of the previewed copy under the pointer into the preview's top label, each frame.</summary>
internal sealed class PreviewProbe : Behaviour
{
    public Node? Target { get; set; }

    public string TemplatePath { get; set; } = "";

    public Label? Text { get; set; }

    private Node? FindCopy(World world)
    {
        Node? found = null;
        world.VisitNodes(n =>
        {
            if (found is null && !n.IsDestroyed && n.SourceFile == TemplatePath && n.Placement.Parent?.Node.SourceFile != TemplatePath)
                found = n;
        });
        return found;
    }

    protected override void OnFrame()
    {
        if (Text is null)
            return;
        // Live editing replaces the copy: follow the newest one.
        if (!IsAlive(Target))
            Target = FindCopy(Node.World);
        if (!IsAlive(Target))
        {
            Text.Text = "(no template)";
            return;
        }
        PointerState pointer = World.Require().Pointer;
        Node? under = pointer.OverCanvas ? Deepest(Target, pointer.Position) : null;
        int x = (int)pointer.Position.X, y = (int)pointer.Position.Y;
        Text.Text = under is null ? $"{Target.Path}   (pointer {x}, {y})" : $"{under.Path}   ({x}, {y})";
    }

    /// <summary>The last-drawn (deepest, latest sibling) active UI node whose rectangle holds the point; null when none does.</summary>
    private static Node? Deepest(Node node, System.Numerics.Vector2 point)
    {
        if (!node.ActiveInHierarchy || node.Rect is null)
            return null;
        for (int i = node.Placement.ChildCount - 1; i >= 0; i--)
        {
            if (Deepest(node.Placement.GetChild(i).Node, point) is { } hit)
                return hit;
        }
        RectF r = UiLayout.ScreenRect(node.Rect);
        return point.X >= r.X && point.X <= r.XMax && point.Y >= r.Y && point.Y <= r.YMax ? node : null;
    }
}
