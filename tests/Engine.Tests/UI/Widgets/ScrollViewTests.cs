/*
 * Checks how a scroll view moves its content by dragging, inertia, spring-back, wheel steps and
 * direct positioning. MakeList builds a 200 x 400 view over longer content, and Drag feeds it
 * timed pointer events with one frame per move. The tests then read the content's anchored
 * position, the view's velocity and its normalized position. Screen y points down and UI y up, so
 * dragging upward on screen raises the content's Y.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class ScrollViewTests
{
    // The viewport is 200 x 400 in the canvas's middle: x 260..460, y 440..840 on screen.
    private static readonly Vector2 Middle = new(360, 640);

    /// <summary>
    /// The contentHeight argument is the length along the scrolling axis, so it becomes the width
    /// for a horizontal list.
    /// </summary>
    private static (ScrollView View, LayoutRect Content) MakeList(Host host, float contentHeight = 1000, bool horizontal = false)
    {
        Canvas canvas = UiScene.Canvas();
        Image back = UiScene.Image(canvas, "List", new Vector2(200, 400));
        back.Node.AddComponent<RectMask>();
        ScrollView view = back.Node.AddComponent<ScrollView>();
        LayoutRect content = UiScene.Rect(back, "Content", horizontal ? new Vector2(contentHeight, 400) : new Vector2(200, contentHeight));
        // Anchors and pivot share the edge where the list begins, so an anchored position of 0
        // means scrolled to the start. A vertical list then runs from 0 up to content minus view,
        // 1000 - 400 = 600; a horizontal one runs from 0 down to a negative end.
        content.AnchorMin = content.AnchorMax = content.Pivot = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        view.Content = content;
        view.Horizontal = horizontal;
        view.Vertical = !horizontal;
        host.StepFrame();
        return (view, content);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    private static void Drag(Host host, Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        // Event times start at the world's clock and advance by one fixed step per frame, so
        // pointer speed agrees with the frames that are run.
        double t = host.World.TimeExact;
        host.InjectInput(InputEvent.PointerDown(from, t));
        host.StepFrame();
        for (int i = 1; i <= steps; i++)
        {
            t += Host.FixedDelta;
            host.InjectInput(InputEvent.PointerMove(Vector2.Lerp(from, to, i / (float)steps), t));
            host.StepFrame();
        }
        // With release false the pointer stays down, which lets a test look at the content while
        // it is still held.
        if (release)
        {
            host.InjectInput(InputEvent.PointerUp(to, t));
            host.StepFrame();
        }
    }

    [Fact]
    public void DragMovesTheContentAndInertiaCarriesItOnUntilItStops()
    {
        using var host = new Host();
        var (view, content) = MakeList(host);

        Drag(host, Middle, Middle - new Vector2(0, 100));   // upward on screen: the list moves up (y up in the UI)
        float atRelease = content.AnchoredPosition.Y;
        // The pointer travels 100 pixels. The range is loose because Drag steps one more frame
        // after the release, in which inertia may already act.
        Assert.InRange(atRelease, 95, 130);
        Assert.True(view.Velocity.Y > 0, $"velocity {view.Velocity}");

        host.StepFrames(300);
        Assert.True(content.AnchoredPosition.Y > atRelease + 50, $"inertia carried it only to {content.AnchoredPosition.Y}");
        // The velocity has to reach exactly zero, not just become small, so that the content truly
        // rests; the ten frames after this confirm it.
        Assert.Equal(Vector2.Zero, view.Velocity);
        float rest = content.AnchoredPosition.Y;
        host.StepFrames(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.InRange(view.NormalizedPosition.Y, 0f, 1f);
    }

    [Fact]
    public void DragPastTheTopStretchesLessThanThePointerAndSpringsBack()
    {
        using var host = new Host();
        var (view, content) = MakeList(host);

        Drag(host, Middle, Middle + new Vector2(0, 200), release: false);   // pull down past the top
        float held = content.AnchoredPosition.Y;
        // The pointer went 200 pixels past the top, but the content must lag behind it while still
        // giving way visibly.
        Assert.InRange(held, -199, -20);
        // Normalized Y is 1 at the top and 0 at the bottom, so a stretch past the top reads above
        // 1.
        Assert.True(view.NormalizedPosition.Y > 1, $"stretched past the top, yet at {view.NormalizedPosition}");

        host.InjectInput(InputEvent.PointerUp(Middle + new Vector2(0, 200), host.World.TimeExact));
        host.StepFrames(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        // Once the spring has settled, the view must no longer report that it is animating.
        Assert.False(view.AnimatesEveryFrame);
    }

    [Fact]
    public void WithoutElasticEdgesTheContentStopsAtItsEnds()
    {
        using var host = new Host();
        var (view, content) = MakeList(host);
        view.Elastic = false;

        Drag(host, Middle, Middle + new Vector2(0, 200), release: false);
        Assert.Equal(0f, content.AnchoredPosition.Y);
        // A pull of 2000 pixels in three frames is far more than the 600 available, so both the
        // drag and the glide after it meet the end.
        Drag(host, Middle, Middle - new Vector2(0, 2000), steps: 3);
        host.StepFrames(120);
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);   // 1000 tall in a 400 view
        Assert.Equal(0f, view.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void WheelStepsMoveTheContentWithinItsEnds()
    {
        using var host = new Host();
        var (view, content) = MakeList(host);
        view.WheelStep = 50;

        host.InjectInput(InputEvent.WheelStep(Middle, new Vector2(0, -3), 0));
        host.StepFrame();
        // Three steps of 50, with negative wheel Y moving towards the end of the list.
        Assert.Equal(150f, content.AnchoredPosition.Y);
        host.InjectInput(InputEvent.WheelStep(Middle, new Vector2(0, 10), 0));
        host.StepFrame();
        // Ten steps back would give 150 - 500 = -350; the wheel stops at the end instead of
        // stretching past it.
        Assert.Equal(0f, content.AnchoredPosition.Y);
        // The wheel turns towards the list's end on purpose: from 0 such a step would show, while
        // the other direction would be held at 0 anyway.
        host.InjectInput(InputEvent.WheelStep(new Vector2(20, 20), new Vector2(0, -3), 0));   // not over the list
        host.StepFrame();
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void HorizontalListMovesSidewaysOnlyAndTakesPositionsByFraction()
    {
        using var host = new Host();
        var (view, content) = MakeList(host, contentHeight: 600, horizontal: true);   // 600 wide in a 200 view

        // The drag also moves 60 pixels vertically, which the view must ignore.
        Drag(host, Middle, Middle + new Vector2(-80, 60));
        Assert.True(content.AnchoredPosition.X < -60, $"x {content.AnchoredPosition.X}");
        Assert.Equal(0f, content.AnchoredPosition.Y);

        view.NormalizedPosition = new Vector2(1, 0);
        // Fraction 1 on X is the right end, 200 - 600 = -400. Setting a position also drops the
        // velocity left over from the drag.
        Assert.Equal(-400f, content.AnchoredPosition.X, 2);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void DragOverAButtonClicksNothingButATapStillClicks()
    {
        using var host = new Host();
        var (view, content) = MakeList(host);
        Image item = UiScene.Image(content, "Item", new Vector2(200, 100));
        item.Node.Rect!.AnchorMin = item.Node.Rect.AnchorMax = new Vector2(0.5f, 1);
        item.Node.Rect.AnchoredPosition = new Vector2(0, -150);   // centred 150 below the list's top: screen y 590
        Button button = item.Node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.StepFrame();
        Vector2 onItem = new(360, 590);

        // The release at y 550 lies inside the button, which spans 540 to 640 before scrolling, so
        // only the scrolling can have prevented the click.
        Drag(host, onItem, onItem - new Vector2(0, 40), steps: 4);
        Assert.Equal(0, clicks);
        Assert.NotEqual(0f, content.AnchoredPosition.Y);

        // The glide has to run out and the list return to its top before the tap, so that the
        // button is at rest when its centre is read.
        host.StepFrames(300);
        view.NormalizedPosition = new Vector2(0, 1);
        host.StepFrame();
        Vector2 centre = UiLayout.ScreenCenter(item.Node);
        host.InjectInput(InputEvent.PointerDown(centre, host.World.TimeExact));
        host.InjectInput(InputEvent.PointerUp(centre, host.World.TimeExact));
        host.StepFrame();
        Assert.Equal(1, clicks);
    }
}
