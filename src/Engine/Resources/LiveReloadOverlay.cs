using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Engine.Resources;

/// <summary>
/// The banner of a development run's bad files: a full-width strip at the top of the window, above every camera
/// and canvas, one line per file. It is a node that stays across scene loads, made while there is an error.
/// </summary>
internal sealed class LiveReloadOverlay
{
    public const string NodeName = "LiveReloadErrors";
    private const float LineHeight = 30f;
    private const float FontSize = 22f;

    private Node? _root;

    public Node? Root => EngineObject.IsAlive(_root) ? _root : null;

    public void Show(World world, IReadOnlyCollection<string> lines)
    {
        if (lines.Count == 0)
        {
            Hide(world);
            return;
        }
        if (Root is null)
            _root = Make(world);
        Node banner = _root!.Find("Banner")!;
        // Long lines wrap; a character is about half the font size wide.
        int perLine = (int)((Display.DesignWidth - 24) / (FontSize * 0.52f));
        int rows = lines.Sum(l => Math.Max(1, (l.Length + perLine - 1) / perLine));
        banner.Rect!.SizeDelta = new Vector2(0, 16 + LineHeight * rows);
        banner.Find("Text")!.GetComponent<Label>()!.Text = string.Join("\n", lines);
    }

    public void Hide(World world)
    {
        if (Root is { } root)
            world.DestroyNow(root);
        _root = null;
    }

    private static Node Make(World world)
    {
        var root = new Node(world, NodeName, ui: true, attach: false) { KeepAcrossLoads = true };
        // No camera: an overlay canvas, drawn after every camera; a high order puts it over other overlays.
        root.AttachSilently(new Canvas { SortingOrder = 32000 });
        Node banner = Child(root, "Banner");
        LayoutRect b = banner.Rect!;
        b.AnchorMin = new Vector2(0, 1);
        b.AnchorMax = new Vector2(1, 1);
        b.Pivot = new Vector2(0.5f, 1);
        banner.AttachSilently(new Image { Color = new Color(0.55f, 0.05f, 0.08f, 0.92f), RaycastTarget = false });
        Node text = Child(banner, "Text");
        LayoutRect t = text.Rect!;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
        t.SizeDelta = new Vector2(-24, -12);
        text.AttachSilently(new Label { FontSize = FontSize, Color = Color.White, RaycastTarget = false, Alignment = LabelAlignment.TopLeft });
        world.AttachBuiltTree(root, null);
        return root;
    }

    private static Node Child(Node parent, string name)
    {
        var node = new Node(parent.World, name, ui: true, attach: false);
        node.Placement.ParentPlacement = parent.Placement;
        parent.Placement.ChildList.Add(node.Placement);
        return node;
    }
}
