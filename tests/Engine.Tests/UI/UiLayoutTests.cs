/*
 * Pins down how anchors, pivots, size deltas and scales become rectangles on the 720 x 1280 design
 * canvas, and how that canvas fits a window. Layout positions count upwards from the anchors,
 * while screen rectangles count downwards from the upper-left corner, so the expected y values are
 * flipped. Each test builds its nodes through UiScene under a host of its own and compares with
 * AssertRect.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiLayoutTests
{
    // Parent: a 400 x 200 rectangle centred on the design canvas, so it covers x 160..560, y 540..740 on screen.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Layouts => new()
    {
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), Vector2.Zero, new RectF(310, 615, 100, 50) },
        { "lower-left anchor, lower-left pivot", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), Vector2.Zero, new RectF(160, 690, 100, 50) },
        { "upper-right anchor, upper-right pivot", Vector2.One, Vector2.One, Vector2.One, new(100, 50), Vector2.Zero, new RectF(460, 540, 100, 50) },
        { "upper-left anchor, centre pivot, moved", new(0, 1), new(0, 1), new(0.5f, 0.5f), new(100, 50), new(10, -20), new RectF(120, 535, 100, 50) },
        { "stretched with a margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -40), Vector2.Zero, new RectF(170, 560, 380, 160) },
        { "stretched across the top half", new(0, 0.5f), Vector2.One, new(0.5f, 0), Vector2.Zero, Vector2.Zero, new RectF(160, 540, 400, 100) },
    };

    /// <summary>
    /// For "upper-left anchor, centre pivot, moved", the anchor is at (160, 540); (10, -20) moves
    /// the pivot to (170, 560), and half the size taken off gives (120, 535). When stretched, the
    /// size delta is added to the parent's size: 400 - 20 = 380 and 200 - 40 = 160.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void ScreenRectFollowsAnchorsPivotAndPosition(string _, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position, RectF expected)
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        LayoutRect parent = UiScene.Rect(canvas, "parent", new Vector2(400, 200));
        LayoutRect child = UiScene.Rect(parent, "child", sizeDelta);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        AssertRect(expected, UiLayout.ScreenRect(child));
    }

    [Fact]
    public void RootCanvasCoversTheDesignCanvas()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        AssertRect(new RectF(0, 0, 720, 1280), UiLayout.ScreenRect(canvas.Node.Rect!));
    }

    [Fact]
    public void ParentScaledAroundItsPivotShrinksChildrenTowardsThePivot()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        // Pivot at the parent's lower-left corner, placed 100 right of and 100 below the centre.
        LayoutRect parent = UiScene.Rect(canvas, "parent", new Vector2(400, 200), new Vector2(100, -100), pivot: Vector2.Zero);
        LayoutRect child = UiScene.Rect(parent, "child", new Vector2(100, 100), new Vector2(50, 0));
        // The pivot stays at (460, 740) on screen, so the parent's top edge comes down from 540 to
        // 640 while its lower-left corner doesn't move.
        parent.LocalScale = new Vector3(0.5f, 0.5f, 1);

        AssertRect(new RectF(460, 640, 200, 100), UiLayout.ScreenRect(parent));
        // Child centre: parent centre (200, 100) + (50, 0) = (250, 100) in parent space, halved, from the pivot at (460, 740).
        AssertRect(new RectF(560, 665, 50, 50), UiLayout.ScreenRect(child));
        Assert.Equal(new Vector2(585, 690), UiLayout.ScreenCenter(child.Node));
    }

    [Fact]
    public void DrawnRectanglesMatchScreenRects()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        Image outer = UiScene.Image(canvas, "outer", new Vector2(300, 300), new Vector2(-100, 200));
        Image inner = UiScene.Image(outer, "inner", new Vector2(50, 20));
        // Both anchors and the pivot are at the upper-right corner, so the inner image's corner
        // meets the outer one's at (410, 290), and its left edge is at 410 - 50 = 360.
        inner.Layout.AnchorMin = inner.Layout.AnchorMax = Vector2.One;
        inner.Layout.Pivot = Vector2.One;

        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);

        Assert.Equal(2, frame.Count);
        // Also fixes the draw order: the parent comes first and its child after it.
        AssertRect(new RectF(110, 290, 300, 300), frame.Items[0].Dest);
        AssertRect(new RectF(360, 290, 50, 20), frame.Items[1].Dest);
    }

    /// <summary>
    /// The smaller of the two ratios sets the scale and the rest is split evenly. A 720 x 640
    /// window gives min(1, 0.5) = 0.5, a canvas 360 wide and (720 - 360) / 2 = 180 on each side.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(1440, 1280, 360, 0, 720, 1280)]
    [InlineData(720, 640, 180, 0, 360, 640)]
    public void CanvasIsLetterboxedIntoTheWindow(int w, int h, float x, float y, float cw, float ch)
    {
        AssertRect(new RectF(x, y, cw, ch), UiLayout.CanvasInWindow(w, h));
        // Half across and a quarter down is (360, 320) in design units whatever the window's size.
        Vector2 design = UiLayout.WindowToDesign(new Vector2(x + cw / 2, y + ch / 4), w, h, out bool over);
        Assert.True(over);
        Assert.Equal(new Vector2(360, 320), design);
        // One pixel left of the canvas must already count as outside, even where the window goes
        // on.
        UiLayout.WindowToDesign(new Vector2(x - 1, y), w, h, out over);
        Assert.False(over);
    }

    /// <summary>
    /// Allows 0.01 on each value for float rounding, and prints both rectangles on failure.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f
            && Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
