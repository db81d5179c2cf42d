using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Where UI lands on screen. UI world space has its origin at the centre of the design canvas, y up, in design
/// pixels; the screen (the draw list, the pointer) is the design canvas with its origin at the top-left corner,
/// y down. This is the one place the two meet.
/// </summary>
public static class UiLayout
{
    private const float HalfWidth = Display.DesignWidth * 0.5f;
    private const float HalfHeight = Display.DesignHeight * 0.5f;

    public static Vector2 WorldToScreen(Vector3 world) => new(HalfWidth + world.X, HalfHeight - world.Y);

    public static Vector3 ScreenToWorld(Vector2 screen) => new(screen.X - HalfWidth, HalfHeight - screen.Y, 0);

    /// <summary>The rectangle on screen (design pixels, y down) that <paramref name="rect"/> covers: the bounds of its world corners.</summary>
    public static RectF ScreenRect(LayoutRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ToScreen(rect.WorldMatrix, rect.Rect);
    }

    /// <summary>
    /// The centre of a node on screen (design pixels, y down): the centre of its layout rectangle, or its world
    /// position for a node without one. This is where an automated click on the node presses.
    /// </summary>
    public static Vector2 ScreenCenter(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Rect is { } rect)
            return ScreenRect(rect).Center;
        return WorldToScreen(node.Placement.WorldPosition);
    }

    /// <summary>Queues a press on one frame and a release on the next at <paramref name="node"/>'s screen centre, through the host's pointer input. Returns the point.</summary>
    public static Vector2 QueueClick(Host host, Node node)
    {
        ArgumentNullException.ThrowIfNull(host);
        Vector2 at = ScreenCenter(node);
        host.InjectPointer(new PointerState { Position = at, Down = true, OverCanvas = true });
        host.InjectPointer(new PointerState { Position = at, Down = false, OverCanvas = true });
        return at;
    }

    /// <summary>Where the design canvas sits in a window of that size: scaled to fit, centred, with bars on the other axis.</summary>
    public static RectF CanvasInWindow(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(windowWidth), $"CanvasInWindow needs a positive window size, got {windowWidth} x {windowHeight}.");
        float scale = Math.Min(windowWidth / (float)Display.DesignWidth, windowHeight / (float)Display.DesignHeight);
        float w = Display.DesignWidth * scale, h = Display.DesignHeight * scale;
        return new RectF((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h);
    }

    /// <summary>A window pixel in design pixels; <paramref name="overCanvas"/> is false on the bars or outside.</summary>
    public static Vector2 WindowToDesign(Vector2 windowPoint, int windowWidth, int windowHeight, out bool overCanvas)
    {
        RectF c = CanvasInWindow(windowWidth, windowHeight);
        var design = new Vector2((windowPoint.X - c.X) / c.Width * Display.DesignWidth, (windowPoint.Y - c.Y) / c.Height * Display.DesignHeight);
        overCanvas = design.X >= 0 && design.Y >= 0 && design.X < Display.DesignWidth && design.Y < Display.DesignHeight;
        return design;
    }

    /// <summary>A local rectangle through a world matrix onto the screen: the bounds of its four corners.</summary>
    internal static RectF ToScreen(in Matrix4x4 m, RectF r)
    {
        Vector3 a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        Vector3 b = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        Vector3 c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        Vector3 d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(HalfWidth + minX, HalfHeight - maxY, maxX - minX, maxY - minY);
    }
}
