using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small UI scenes in code: canvases, images at given rectangles, and a fixed-width text measure.</summary>
internal static class UiScene
{
    /// <summary>Every character is half the font size wide; lines are the font size apart.</summary>
    public sealed class Metrics : ITextMetrics
    {
        public static readonly Metrics Instance = new();
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.5f;
        public float LineHeight(float fontSize) => fontSize;
    }

    public static Canvas Canvas(string name = "Canvas", Camera? camera = null, int order = 0)
    {
        var node = new Node(name, ui: true);
        Canvas canvas = node.AddComponent<Canvas>();
        canvas.Camera = camera;
        canvas.SortingOrder = order;
        return canvas;
    }

    public static Camera Camera(string name, float depth, CameraClearMode clear = CameraClearMode.DepthOnly, Color? background = null)
    {
        Camera camera = new Node(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.ClearMode = clear;
        camera.BackgroundColor = background ?? Color.Black;
        return camera;
    }

    /// <summary>A UI node under <paramref name="parent"/> with both anchors at the parent's centre.</summary>
    public static LayoutRect Rect(Component parent, string name, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var node = new Node(name, ui: true);
        node.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        LayoutRect rect = node.Rect!;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        if (pivot is { } p)
            rect.Pivot = p;
        return rect;
    }

    public static Image Image(Component parent, string name, Vector2 size, Vector2 position = default, Color? color = null)
    {
        Image image = Rect(parent, name, size, position).Node.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>The colours of the frame's rectangles, in draw order, by the red channel rounded to a tenth (a cheap tag).</summary>
    public static List<float> RectTags(DrawList frame)
    {
        var tags = new List<float>();
        foreach (DrawItem item in frame.Items)
            tags.Add(MathF.Round(item.Color.R * 10f) / 10f);
        return tags;
    }

    public static Color Tag(float r) => new(r, 0, 0, 1);

    public static PointerState At(Vector2 position, bool down) => new() { Position = position, Down = down, OverCanvas = true };
}
