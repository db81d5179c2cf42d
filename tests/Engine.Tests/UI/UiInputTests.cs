/*
 * Drives buttons through the host as a user would: pointer states are injected, frames are
 * stepped, and the tests then look at clicks, button states, logs and drawn colours. A click needs
 * a press and a release over the same button, so tests inject both and step at least one frame per
 * state before they assert. Later siblings lie on top of earlier ones, and hit order follows from
 * that. The last test uses ClickEvent alone, without a host.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiInputTests
{
    /// <summary>
    /// The middle of the 720 by 1280 design area, where a graphic with no offset is centred.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    /// <summary>
    /// The button shares a node with its image, which gives it an area to hit and a colour to tint.
    /// </summary>
    private static (Button Button, Image Image) MakeButton(Component parent, string name, Vector2 size, Vector2 position = default)
    {
        Image image = UiScene.Image(parent, name, size, position);
        return (image.Node.AddComponent<Button>(), image);
    }

    /// <summary>
    /// Steps one frame for each of the two states, so the click has been handled when this returns.
    /// </summary>
    private static void Click(Host host, Vector2 at)
    {
        host.InjectPointer(UiScene.At(at, down: true));
        host.InjectPointer(UiScene.At(at, down: false));
        host.StepFrames(2);
    }

    [Fact]
    public void PressAndReleaseOverAButtonIsOneClick()
    {
        using var host = new Host();
        var (button, _) = MakeButton(UiScene.Canvas(), "b", new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        host.InjectPointer(UiScene.At(Centre, down: true));
        host.StepFrame();
        Assert.Equal(0, clicks);
        // A second pressed state continues the same press, so the later release must still count
        // as a single click.
        host.InjectPointer(UiScene.At(Centre, down: true));
        host.InjectPointer(UiScene.At(Centre, down: false));
        host.StepFrames(4);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClickOnAChildGraphicReachesTheNearestButtonAbove()
    {
        using var host = new Host();
        var (button, image) = MakeButton(UiScene.Canvas(), "b", new Vector2(100, 100));
        // The child covers the button's centre and is what the pointer hits. It has no Button of
        // its own, so the click goes up to its parent.
        UiScene.Image(image, "label", new Vector2(40, 40));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        UiLayout.QueueClick(host, image.Node);
        host.StepFrames(2);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressOnOneButtonAndReleaseOnAnotherClicksNeither()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        var (left, _) = MakeButton(canvas, "left", new Vector2(100, 100), new Vector2(-100, 0));
        var (right, _) = MakeButton(canvas, "right", new Vector2(100, 100), new Vector2(100, 0));
        int clicks = 0;
        left.OnClick.AddListener(() => clicks++);
        right.OnClick.AddListener(() => clicks++);

        // The points are the two centres: left spans x 210..310 and right spans 410..510. Dragging
        // from one to the other must not credit either end.
        host.InjectPointer(UiScene.At(new Vector2(260, 640), down: true));
        host.InjectPointer(UiScene.At(new Vector2(460, 640), down: true));
        host.InjectPointer(UiScene.At(new Vector2(460, 640), down: false));
        host.StepFrames(3);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TopmostHitTakesTheClickAndAnythingOnTopBlocksIt()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        var (under, _) = MakeButton(canvas, "under", new Vector2(200, 200));
        var (over, _) = MakeButton(canvas, "over", new Vector2(100, 100));
        var log = new List<string>();
        under.OnClick.AddListener(() => log.Add("under"));
        over.OnClick.AddListener(() => log.Add("over"));

        Click(host, Centre);
        // At x 440 the point is past the right edge of over, at 410, but within under, which
        // reaches 460.
        Click(host, Centre + new Vector2(80, 0));
        Assert.Equal(new[] { "over", "under" }, log);

        // A plain image on top blocks the click, a graphic with raycasts off does not, nor one under a group that lets hits through.
        Image blocker = UiScene.Image(canvas, "blocker", new Vector2(50, 50));
        // This click must add nothing to the log. The two that follow each add "over", which
        // accounts for the four entries.
        Click(host, Centre);
        blocker.RaycastTarget = false;
        Click(host, Centre);
        blocker.RaycastTarget = true;
        blocker.Node.AddComponent<GroupOpacity>().BlocksRaycasts = false;
        Click(host, Centre);

        Assert.Equal(new[] { "over", "under", "over", "over" }, log);
        Assert.Same(over.Node.GetComponent<Graphic>(), host.World.HitTestUI(Centre));
    }

    [Fact]
    public void ScaledToZeroOrInactiveButtonsTakeNoHits()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        var (under, _) = MakeButton(canvas, "under", new Vector2(200, 200));
        var (box, _) = MakeButton(canvas, "box", new Vector2(100, 100));
        int underClicks = 0, boxClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        box.OnClick.AddListener(() => boxClicks++);

        // A zero scale leaves no area to hit, so the click falls through to under. Scale is
        // restored before the node is switched off, so that each cause is tested by itself.
        box.Placement.LocalScale = Vector3.Zero;
        Click(host, Centre);
        box.Placement.LocalScale = Vector3.One;
        box.Node.SetActive(false);
        Click(host, Centre);

        Assert.Equal((2, 0), (underClicks, boxClicks));
    }

    [Fact]
    public void ThrowingListenerIsLoggedWithThePathAndOthersStillRun()
    {
        using var host = new Host();
        using var log = new LogCapture();
        Canvas canvas = UiScene.Canvas("Canvas");
        var (button, image) = MakeButton(canvas, "button_close", new Vector2(100, 100));
        var ran = new List<string>();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran.Add("second"));
        // Counts frames on the canvas node to show that the exception didn't cut either of the two
        // frames short.
        var later = canvas.Node.AddComponent<FrameCounter>();

        UiLayout.QueueClick(host, image.Node);
        host.StepFrames(2);

        Assert.Equal(new[] { "second" }, ran);
        Assert.Contains(log.Errors, e => e.Contains("Canvas/button_close") && e.Contains("boom"));
        Assert.Equal(2, later.Frames);
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void NonInteractableButtonIgnoresClicksButStillBlocks()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        var (under, _) = MakeButton(canvas, "under", new Vector2(200, 200));
        var (over, _) = MakeButton(canvas, "over", new Vector2(100, 100));
        int clicks = 0;
        under.OnClick.AddListener(() => clicks++);
        over.OnClick.AddListener(() => clicks++);
        // The disabled button still takes the hit, so neither it nor the button below gets a
        // click.
        over.Interactable = false;

        Click(host, Centre);

        Assert.Equal(0, clicks);
        Assert.Equal(ButtonState.Disabled, over.State);
    }

    [Fact]
    public void TintFollowsHoverPressAndDisabledWithoutTouchingTheColour()
    {
        using var host = new Host();
        var (button, image) = MakeButton(UiScene.Canvas(), "b", new Vector2(100, 100));
        image.Color = new Color(1, 1, 1, 0.5f);
        button.HighlightedColor = new Color(0.8f, 1, 1, 1);
        button.PressedColor = new Color(0.5f, 1, 1, 1);
        button.DisabledColor = new Color(0.2f, 1, 1, 0.5f);
        var seen = new List<(ButtonState, float, float)>();
        // Feeds one pointer state, steps one frame and records the state with the drawn red and
        // alpha, rounded to hide float noise.
        void Frame(PointerState p)
        {
            host.InjectPointer(p);
            host.StepFrame();
            DrawItem item = host.World.BuildFrame(UiScene.Metrics.Instance).Items[0];
            seen.Add((button.State, MathF.Round(item.Color.R, 2), MathF.Round(item.Color.A, 2)));
        }

        Frame(UiScene.At(new Vector2(10, 10), down: false));
        Frame(UiScene.At(Centre, down: false));
        Frame(UiScene.At(Centre, down: true));
        // Leaving the button while still pressed shows Normal, not Pressed.
        Frame(UiScene.At(new Vector2(10, 10), down: true));
        Frame(UiScene.At(Centre, down: false));
        button.Interactable = false;
        Frame(UiScene.At(Centre, down: false));

        // The drawn colour is the image's colour times the state's tint. When disabled, red is 1 *
        // 0.2 and alpha is 0.5 * 0.5 = 0.25.
        Assert.Equal(new[]
        {
            (ButtonState.Normal, 1f, 0.5f),
            (ButtonState.Highlighted, 0.8f, 0.5f),
            (ButtonState.Pressed, 0.5f, 0.5f),
            (ButtonState.Normal, 1f, 0.5f),
            (ButtonState.Highlighted, 0.8f, 0.5f),
            (ButtonState.Disabled, 0.2f, 0.25f),
        }, seen);
        Assert.Equal(new Color(1, 1, 1, 0.5f), image.Color);
    }

    [Fact]
    public void ListenersCanBeRemovedAndInvokedDirectly()
    {
        var clicks = new List<int>();
        var ev = new ClickEvent();
        Action one = () => clicks.Add(1);
        ev.AddListener(one);
        ev.AddListener(() => clicks.Add(2));
        ev.AddListener(one);
        // The same listener is registered twice, and removal drops only its last entry. That
        // leaves 1 then 2; dropping the first entry would give 2 then 1.
        ev.RemoveListener(one);
        ev.Invoke();
        ev.RemoveAllListeners();
        // With no listeners left, invoking does nothing, so the list keeps its two entries.
        ev.Invoke();
        Assert.Equal(new[] { 1, 2 }, clicks);
        Assert.Throws<ArgumentNullException>(() => ev.AddListener(null!));
    }
}
