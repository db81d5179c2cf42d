/*
 * Injects input events into a Host and checks which buttons, focused receivers and world handlers
 * they reach. InjectInput only queues an event; the next StepFrame takes the whole queue in order,
 * so one frame can hold several clicks. TwoButtons builds the shared pair of buttons on a canvas,
 * and Left and Right are the pointer positions at their centres. The host has to be made before
 * the canvas, because nodes need a current world.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Input;

public class InputQueueTests
{
    /// <summary>
    /// The canvas is 720 by 1280, so its centre is (360, 640), and the buttons sit 100 to either
    /// side. Each is 100 wide, so they cover x from 210 to 310 and from 410 to 510 and do not
    /// touch.
    /// </summary>
    private static readonly Vector2 Left = new(260, 640), Right = new(460, 640);

    /// <summary>
    /// Placed on the same node as a button, so pressing that button can give it the focus and the
    /// wheel can find it under the pointer.
    /// </summary>
    private sealed class Receiver : Behaviour, IInputReceiver
    {
        public List<InputEvent> Got { get; } = new();

        public void OnInput(in InputEvent e) => Got.Add(e);
    }

    /// <summary>Two buttons side by side, each counting its clicks into the returned list by name.</summary>
    private static (Button Left, Button Right, List<string> Clicks) TwoButtons()
    {
        Canvas canvas = UiScene.Canvas();
        var clicks = new List<string>();
        // The x offset counts from the canvas centre. Tests may add listeners that write to the
        // same list, so its order shows how different kinds of callback interleave.
        Button Make(string name, float x)
        {
            Button b = UiScene.Image(canvas, name, new Vector2(100, 100), new Vector2(x, 0)).Node.AddComponent<Button>();
            b.OnClick.AddListener(() => clicks.Add(name));
            return b;
        }
        return (Make("left", -100), Make("right", 100), clicks);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the events of one frame, and the buttons
    /// expected to click, in order. A click needs a primary press and a release on the same button:
    /// wandering off and coming back still counts, while a release marked as off the canvas does
    /// not, even at the button's position.
    /// </summary>
    public static TheoryData<string, InputEvent[], string[]> Sequences => new()
    {
        { "press and release given together", [InputEvent.PointerDown(Left, 0), InputEvent.PointerUp(Left, 0)], ["left"] },
        { "two quick clicks", [InputEvent.PointerDown(Left, 0), InputEvent.PointerUp(Left, 0.01), InputEvent.PointerDown(Left, 0.02), InputEvent.PointerUp(Left, 0.03)], ["left", "left"] },
        { "a click on each button", [InputEvent.PointerDown(Left, 0), InputEvent.PointerUp(Left, 0), InputEvent.PointerDown(Right, 0), InputEvent.PointerUp(Right, 0)], ["left", "right"] },
        { "press on one, release on the other", [InputEvent.PointerDown(Left, 0), InputEvent.PointerMove(Right, 0), InputEvent.PointerUp(Right, 0)], [] },
        { "dragged off and back", [InputEvent.PointerDown(Left, 0), InputEvent.PointerMove(Right, 0), InputEvent.PointerMove(Left, 0), InputEvent.PointerUp(Left, 0)], ["left"] },
        { "secondary button", [InputEvent.PointerDown(Left, 0, PointerButton.Secondary), InputEvent.PointerUp(Left, 0, PointerButton.Secondary)], [] },
        { "release on the letterbox bars", [InputEvent.PointerDown(Left, 0), InputEvent.PointerUp(Left, 0) with { OverCanvas = false }], [] },
        { "release without a press", [InputEvent.PointerUp(Left, 0)], [] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void EventsGivenBeforeOneFrameAreTakenInOrder(string what, InputEvent[] events, string[] expected)
    {
        using var host = new Host();
        var (_, _, clicks) = TwoButtons();
        foreach (InputEvent e in events)
            host.InjectInput(e);
        host.StepFrame();
        // Compares with SequenceEqual rather than Assert.Equal so that a failure can name the row.
        Assert.True(expected.SequenceEqual(clicks), $"{what}: got [{string.Join(", ", clicks)}]");
        Assert.Equal(0, host.World.Input.PendingCount);
    }

    [Fact]
    public void AClickThatHidesItsButtonSendsLaterEventsOfTheFrameToWhatIsUnderneath()
    {
        using var host = new Host();
        var (left, _, clicks) = TwoButtons();
        Button under = UiScene.Image(left.Node.Placement.Parent!.Node.GetComponent<Canvas>()!, "under", new Vector2(100, 100), new Vector2(-100, 0)).Node.AddComponent<Button>();
        // A new sibling goes last and so lies on top; index 0 puts it beneath the left button,
        // which must take the first press.
        under.Node.Placement.SiblingIndex = 0;
        under.OnClick.AddListener(() => clicks.Add("under"));
        left.OnClick.AddListener(() => left.Node.SetActive(false));

        host.InjectInput(InputEvent.PointerDown(Left, 0));
        host.InjectInput(InputEvent.PointerUp(Left, 0));
        // Same position, same frame: this press reaches "under" only if the target is looked up
        // anew for each event, after the first release has hidden the left button.
        host.InjectInput(InputEvent.PointerDown(Left, 0));
        host.InjectInput(InputEvent.PointerUp(Left, 0));
        host.StepFrame();

        Assert.Equal(["left", "under"], clicks);
    }

    [Fact]
    public void AHeldButtonIsALongPressAndItsReleaseNoClick()
    {
        using var host = new Host();
        var (left, right, clicks) = TwoButtons();
        left.OnLongPress.AddListener(() => clicks.Add("left long"));
        right.OnLongPress.AddListener(() => clicks.Add("right long"));
        // The left button keeps its default of half a second, so the two need different holding
        // times.
        right.LongPressSeconds = 1f;

        host.InjectInput(InputEvent.PointerDown(Left, 0));
        host.StepFrame();
        // Holding a button schedules a frame for the moment the long press is due; a sleeping
        // window loop would otherwise miss it.
        Assert.Equal(0.5, host.World.SecondsUntilFrameNeeded(), 3);
        host.StepUntil(0.45f);
        Assert.Empty(clicks);
        host.StepUntil(0.55f);
        Assert.Equal(["left long"], clicks);
        // Still held, but the long press has fired and must not ask for more frames.
        Assert.True(double.IsPositiveInfinity(host.World.SecondsUntilFrameNeeded()));
        host.InjectInput(InputEvent.PointerUp(Left, 0.6));
        host.StepFrame();
        Assert.Equal(["left long"], clicks);

        // Held a second by the events' own times, though both arrive in one frame.
        host.InjectInput(InputEvent.PointerDown(Right, 10));
        // The times 10 and 11 are one second apart, just what this button needs, though the
        // world's own clock stands near 0.6 s.
        host.InjectInput(InputEvent.PointerUp(Right, 11));
        host.StepFrame();
        // A short press on a button with long-press listeners is still a click.
        host.InjectInput(InputEvent.PointerDown(Right, 12));
        // Held for 0.2 s of the required 1 s, so the release counts as a click.
        host.InjectInput(InputEvent.PointerUp(Right, 12.2));
        host.StepFrame();
        Assert.Equal(["left long", "right long", "right"], clicks);
    }

    [Fact]
    public void ADisabledButtonIgnoresClicksAndShowsItsTintOnlyWhenAskedTo()
    {
        using var host = new Host();
        var (left, _, clicks) = TwoButtons();
        left.Interactable = false;
        Assert.Equal(left.DisabledColor, left.CurrentTint);
        left.TintWhenDisabled = false;
        // Only the tint changes with the setting; the state stays Disabled, and clicks are still
        // ignored below.
        Assert.Equal(ButtonState.Disabled, left.State);
        Assert.Equal(left.NormalColor, left.CurrentTint);

        host.InjectInput(InputEvent.PointerDown(Left, 0));
        host.InjectInput(InputEvent.PointerUp(Left, 0));
        host.StepFrame();
        Assert.Empty(clicks);
        Assert.Throws<ArgumentOutOfRangeException>(() => left.LongPressSeconds = 0);
    }

    [Fact]
    public void KeysGoToTheFocusedReceiverWheelStepsToTheOneUnderThePointerAndEverythingToTheWorldHandlers()
    {
        using var host = new Host();
        var (left, right, _) = TwoButtons();
        Receiver a = left.Node.AddComponent<Receiver>();
        Receiver b = right.Node.AddComponent<Receiver>();
        var seen = new List<InputEventKind>();
        // Registered first on purpose: the handler after it and the delivery to receivers must go
        // on although this one throws for every event.
        host.World.Input.Received += (in InputEvent e) => throw new InvalidOperationException("a bad handler");
        host.World.Input.Received += (in InputEvent e) => seen.Add(e.Kind);

        host.InjectInput(InputEvent.KeyDown(Key.A, 0)); // nobody has the focus yet
        host.InjectInput(InputEvent.PointerDown(Left, 0));
        host.InjectInput(InputEvent.PointerUp(Left, 0));
        host.InjectInput(InputEvent.KeyDown(Key.A, 0, KeyModifiers.Shift));
        host.InjectInput(InputEvent.Typed('A', 0));
        // The focus is on the left by now, so only the pointer position can bring this event to
        // the right-hand receiver.
        host.InjectInput(InputEvent.WheelStep(Right, new Vector2(0, -1), 0));
        host.StepFrame();

        Assert.Same(a, host.World.Input.Focused);
        // The first key press is missing here because it came before the click that gave the
        // focus.
        Assert.Equal([InputEventKind.KeyDown, InputEventKind.Char], a.Got.Select(e => e.Kind));
        Assert.Equal('A', a.Got[1].Char);
        Assert.Equal([InputEventKind.Wheel], b.Got.Select(e => e.Kind));
        // All six events reach the world handler, including the key that no receiver got.
        Assert.Equal(6, seen.Count);

        // A press on nothing that takes keys clears the focus; a destroyed receiver loses it too.
        host.InjectInput(InputEvent.PointerDown(new Vector2(600, 100), 1));
        host.StepFrame();
        Assert.Null(host.World.Input.Focused);
        host.World.Input.Focus(b);
        host.World.Destroy(b);
        // The loss of focus is checked after a full frame, so this does not show whether Destroy
        // alone clears it.
        host.StepFrame();
        Assert.Null(host.World.Input.Focused);
        // A Button does not take input events itself, so it is refused as a focus even though a
        // receiver sits on its node.
        Assert.Throws<ArgumentException>(() => host.World.Input.Focus(left));
    }
}
