using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace RiruvEzurud.Tests.Utilities;

/// <summary>A scene of known colours for screenshot read-back, and the check of its picture.</summary>
public static class TwoRectScene
{
    private static Node UiNode(string name, Node parent)
    {
        var n = new Node(name, ui: true);
        n.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        return n;
    }

    /// <summary>
    /// A camera with a green background and a canvas bound to it: a red left half, and a blue 200 x 200 square centred
    /// at (540, 960) of the design canvas (y up).
    /// </summary>
    public static Camera Build()
    {
        Camera camera = new Node("cam").AddComponent<Camera>();
        camera.BackgroundColor = Color.Green;
        var canvasNode = new Node("Canvas", ui: true);
        canvasNode.AddComponent<Canvas>().Camera = camera;
        Node left = UiNode("left", canvasNode);
        left.AddComponent<Image>().Color = Color.Red;
        LayoutRect l = left.Rect!;
        l.AnchorMin = Vector2.Zero;
        l.AnchorMax = new Vector2(0.5f, 1f);
        l.SizeDelta = Vector2.Zero;
        Node square = UiNode("square", canvasNode);
        square.AddComponent<Image>().Color = Color.Blue;
        square.Rect!.SizeDelta = new Vector2(200, 200);
        square.Rect!.AnchoredPosition = new Vector2(180, 320);
        return camera;
    }

    /// <summary>Checks the picture of <see cref="Build"/> at points given in design-canvas units.</summary>
    public static void AssertPixels(Texture t)
    {
        (float X, float Y, Color Expected, string Where)[] points =
        {
            (133, 640, Color.Red, "left half"),
            (20, 1260, Color.Red, "left half, top corner"),
            (540, 960, Color.Blue, "square centre"),
            (455, 875, Color.Blue, "square, near its lower-left corner"),
            (540, 267, Color.Green, "right half, below the square"),
            (700, 1260, Color.Green, "right half, top corner"),
        };
        foreach (var (x, y, expected, where) in points)
        {
            Color c = t.GetPixel((int)(x / Display.DesignWidth * t.Width), (int)(y / Display.DesignHeight * t.Height));
            Assert.True(MathF.Abs(c.R - expected.R) <= 0.04f && MathF.Abs(c.G - expected.G) <= 0.04f && MathF.Abs(c.B - expected.B) <= 0.04f,
                $"{where} ({x}, {y}): expected {expected}, got {c}");
        }
    }
}
