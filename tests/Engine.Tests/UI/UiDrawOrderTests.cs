/*
 * Pins down the order and content of the draw list that World.BuildFrame makes from cameras,
 * canvases and graphics. Tests give graphics distinct tag colours and read them back from the
 * frame, so an expected array such as 0.1, 0.3 is the paint order from back to front. Scenes are
 * often created in a different order from the expected one, so that plain creation order can't
 * pass. Other tests check what is left out of the list and how opacity is combined.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiDrawOrderTests
{
    private static readonly Vector2 Size = new(10, 10);

    [Fact]
    public void CamerasDrawByDepthThenOverlayCanvasesLast()
    {
        // The overlay canvas is created first but must paint last, and the back camera's canvas is
        // created last but must paint first. Cameras front and tie share depth 5 and keep their
        // creation order.
        using var host = new Host();
        Camera front = UiScene.Camera("front", depth: 5);
        Camera back = UiScene.Camera("back", depth: -1);
        Camera tie = UiScene.Camera("tie", depth: 5);
        UiScene.Image(UiScene.Canvas("overlay"), "o", Size, color: UiScene.Tag(0.9f));
        UiScene.Image(UiScene.Canvas("c-front", front), "f", Size, color: UiScene.Tag(0.3f));
        UiScene.Image(UiScene.Canvas("c-tie", tie), "t", Size, color: UiScene.Tag(0.4f));
        UiScene.Image(UiScene.Canvas("c-back", back), "b", Size, color: UiScene.Tag(0.1f));

        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);

        Assert.Equal(new[] { 0.1f, 0.3f, 0.4f, 0.9f }, UiScene.RectTags(frame));
    }

    [Fact]
    public void FirstSolidCameraSetsTheClearColourAndLaterOnesPaintOverEverything()
    {
        // Only one colour can clear the frame, so the second solid camera's background becomes a
        // quad. It sits at index 1, after the first camera's image and before its own, and covers
        // the whole 720 by 1280 screen. The third camera clears depth only and adds no item.
        using var host = new Host();
        Camera first = UiScene.Camera("first", 0, CameraClearMode.SolidColor, UiScene.Tag(0.2f));
        Camera second = UiScene.Camera("second", 1, CameraClearMode.SolidColor, UiScene.Tag(0.5f));
        UiScene.Camera("third", 2, CameraClearMode.DepthOnly);
        UiScene.Image(UiScene.Canvas("a", first), "a", Size, color: UiScene.Tag(0.1f));
        UiScene.Image(UiScene.Canvas("b", second), "b", Size, color: UiScene.Tag(0.7f));

        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);

        Assert.Equal(UiScene.Tag(0.2f), frame.ClearColor);
        Assert.Equal(new[] { 0.1f, 0.5f, 0.7f }, UiScene.RectTags(frame));
        UiLayoutTests.AssertRect(new RectF(0, 0, 720, 1280), frame.Items[1].Dest);
    }

    [Fact]
    public void CanvasesDrawBySortingOrderThenHierarchyAndChildrenDepthFirst()
    {
        // Both early canvases have order -1, so hierarchy decides: early1 paints first although
        // its image is created last. Inside early2 the child pc comes straight after its parent p,
        // before the sibling q.
        using var host = new Host();
        Canvas late = UiScene.Canvas("late", order: 2);
        Canvas early1 = UiScene.Canvas("early1", order: -1);
        Canvas early2 = UiScene.Canvas("early2", order: -1);
        UiScene.Image(late, "l", Size, color: UiScene.Tag(0.9f));
        Image parent = UiScene.Image(early2, "p", Size, color: UiScene.Tag(0.3f));
        UiScene.Image(parent, "pc", Size, color: UiScene.Tag(0.4f));
        UiScene.Image(early2, "q", Size, color: UiScene.Tag(0.5f));
        UiScene.Image(early1, "e", Size, color: UiScene.Tag(0.1f));

        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);

        Assert.Equal(new[] { 0.1f, 0.3f, 0.4f, 0.5f, 0.9f }, UiScene.RectTags(frame));
    }

    [Fact]
    public void SortingGroupsReorderSiblingsWithTheirSubtreesStably()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        Image a = UiScene.Image(canvas, "a", Size, color: UiScene.Tag(0.1f));
        UiScene.Image(a, "a-child", Size, color: UiScene.Tag(0.2f));
        a.Node.AddComponent<SortingGroup>().SortingOrder = 3;
        // b has no sorting group and ranks as order 0, level with d, so the sort must be stable to
        // keep b before d.
        UiScene.Image(canvas, "b", Size, color: UiScene.Tag(0.3f));
        Image c = UiScene.Image(canvas, "c", Size, color: UiScene.Tag(0.4f));
        c.Node.AddComponent<SortingGroup>().SortingOrder = -2;
        Image d = UiScene.Image(canvas, "d", Size, color: UiScene.Tag(0.5f));
        d.Node.AddComponent<SortingGroup>().SortingOrder = 0;

        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);

        // c (-2), then b and d (0, in sibling order), then a with its child (3).
        Assert.Equal(new[] { 0.4f, 0.3f, 0.5f, 0.1f, 0.2f }, UiScene.RectTags(frame));
    }

    [Fact]
    public void CullingMaskSkipsGraphicsOfOtherLayersButNotTheirChildren()
    {
        using var host = new Host();
        Camera camera = UiScene.Camera("cam", 0);
        // The mask has one bit per layer, so 1 << 8 admits layer 8 alone. The image named world
        // keeps its default layer and is skipped, but the walk still goes on to its child.
        camera.CullingMask = 1 << 8;
        Canvas canvas = UiScene.Canvas("c", camera);
        Image hud = UiScene.Image(canvas, "hud", Size, color: UiScene.Tag(0.1f));
        hud.Node.Layer = 8;
        Image world = UiScene.Image(hud, "world", Size, color: UiScene.Tag(0.2f));
        Image again = UiScene.Image(world, "again", Size, color: UiScene.Tag(0.3f));
        again.Node.Layer = 8;
        // An overlay canvas has no camera, so no culling mask applies and layer 3 is drawn.
        Image overlay = UiScene.Image(UiScene.Canvas("overlay"), "any-layer", Size, color: UiScene.Tag(0.4f));
        overlay.Node.Layer = 3;

        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);

        Assert.Equal(new[] { 0.1f, 0.3f, 0.4f }, UiScene.RectTags(frame));
    }

    [Fact]
    public void InactiveNodesDisabledCamerasAndTargetCamerasDrawNothing()
    {
        // Each of the five graphics is hidden by a different cause, so a single item in the frame
        // means one of those rules broke. A canvas whose camera can't draw to the screen must not
        // fall back to being an overlay.
        using var host = new Host();
        Camera off = UiScene.Camera("off", 0);
        off.Enabled = false;
        Camera toTexture = UiScene.Camera("to-texture", 0);
        toTexture.Target = new RenderTarget(8, 8);
        Camera hidden = UiScene.Camera("hidden", 0);
        hidden.Node.SetActive(false);
        UiScene.Image(UiScene.Canvas("a", off), "a", Size);
        UiScene.Image(UiScene.Canvas("b", toTexture), "b", Size);
        UiScene.Image(UiScene.Canvas("c", hidden), "c", Size);
        Canvas shown = UiScene.Canvas("shown");
        UiScene.Image(shown, "inactive", Size).Node.SetActive(false);
        UiScene.Image(shown, "disabled", Size).Enabled = false;

        Assert.Equal(0, host.World.BuildFrame(UiScene.Metrics.Instance).Count);
    }

    [Fact]
    public void GroupOpacitiesMultiplyDownTheTree()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        Image outer = UiScene.Image(canvas, "outer", Size, color: new Color(1, 1, 1, 0.8f));
        outer.Node.AddComponent<GroupOpacity>().Alpha = 0.5f;
        Image middle = UiScene.Image(outer, "middle", Size);
        middle.Node.AddComponent<GroupOpacity>().Alpha = 0.5f;
        UiScene.Image(middle, "inner", Size);
        UiScene.Image(canvas, "outside", Size);

        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);

        float[] alphas = frame.Items.ToArray().Select(i => i.Color.A).ToArray();
        // A group also fades the graphic on its own node. Outer is 0.8 * 0.5 = 0.4, middle and
        // inner are 0.5 * 0.5 = 0.25, and outside has no group above it. Halving is exact in
        // floating point, so the values can be compared without a tolerance.
        Assert.Equal(new[] { 0.4f, 0.25f, 0.25f, 1f }, alphas);
    }

    [Fact]
    public void FullyTransparentGraphicsAreNotDrawnButDoNotChangeTheOrder()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        // Zero alpha yields no item at all, so the list holds just the second image.
        UiScene.Image(canvas, "clear", Size, color: Color.Clear);
        UiScene.Image(canvas, "shown", Size, color: UiScene.Tag(0.6f));
        Assert.Equal(new[] { 0.6f }, UiScene.RectTags(host.World.BuildFrame(UiScene.Metrics.Instance)));
    }
}
