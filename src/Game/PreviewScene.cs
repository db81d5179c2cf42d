using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace Game;

/// <summary>
/// <c>--preview TEMPLATE</c>: one template alone in the window at the design size, over a grid, with a label at the
/// top naming the node under the pointer. With the live-editing watch, saving the template shows the change.
/// </summary>
internal static class PreviewScene
{
    public const float GridStep = 40f;

    /// <summary>Builds the preview in <paramref name="host"/>'s world.</summary>
    /// <exception cref="TemplateException">The template is missing or bad.</exception>
    public static void Build(Host host, string templatePath)
    {
        Template template = Assets.LoadTemplate(templatePath);
        var cameraNode = new Node("Preview Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.IsMain = true;
        camera.BackgroundColor = new Color(0.16f, 0.16f, 0.18f, 1f);

        var grid = new Node("Preview Grid", ui: true);
        grid.AddComponent(new Canvas { Camera = camera, SortingOrder = -1000 });
        for (float x = 0; x <= Display.DesignWidth; x += GridStep)
            Line(grid, new Vector2(x - Display.DesignWidth / 2f, 0), new Vector2(x % 200 == 0 ? 2 : 1, Display.DesignHeight), x % 200 == 0);
        for (float y = 0; y <= Display.DesignHeight; y += GridStep)
            Line(grid, new Vector2(0, y - Display.DesignHeight / 2f), new Vector2(Display.DesignWidth, y % 200 == 0 ? 2 : 1), y % 200 == 0);

        // A template that is not a canvas of its own is shown on one, so that it is drawn.
        Placement? parent = null;
        if (!template.RootHas<Canvas>())
        {
            var stage = new Node("Preview Stage", ui: true);
            stage.AddComponent(new Canvas { Camera = camera });
            parent = stage.Placement;
        }
        Node copy = template.Instantiate(parent);

        var probe = new Node("Preview Probe", ui: true);
        probe.AddComponent(new Canvas { SortingOrder = 31000 });
        Node bar = Child(probe, "Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 44));
        bar.Rect!.Pivot = new Vector2(0.5f, 1);
        bar.AddComponent(new Image { Color = new Color(0, 0, 0, 0.75f), RaycastTarget = false });
        Node text = Child(bar, "Path", Vector2.Zero, Vector2.One, new Vector2(-20, -8));
        var label = new Label { FontSize = 24, Color = new Color(1f, 0.9f, 0.4f, 1f), RaycastTarget = false, WordWrap = false };
        text.AddComponent(label);
        probe.AddComponent(new PreviewProbe { Target = copy, TemplatePath = templatePath, Text = label });
    }

    private static void Line(Node grid, Vector2 position, Vector2 size, bool major)
    {
        Node line = Child(grid, "line", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size);
        line.Rect!.AnchoredPosition = position;
        line.AddComponent(new Image { Color = major ? new Color(1, 1, 1, 0.22f) : new Color(1, 1, 1, 0.09f), RaycastTarget = false });
    }

    private static Node Child(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var node = new Node(name, ui: true);
        node.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        LayoutRect rect = node.Rect!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        return node;
    }
}
