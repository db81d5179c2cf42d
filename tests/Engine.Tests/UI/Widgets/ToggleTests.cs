/*
 * Drives toggles with injected pointer input and checks what a player would see. MakeToggle builds
 * a box image with a tick image as its checkmark, and Click presses and releases at the box's
 * centre, then steps a frame so that the input takes effect. The tests step one frame after
 * building the scene and before the first click. Results are read from IsOn, the checkmark node's
 * active state, the reported changes and the group's ActiveToggle.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class ToggleTests
{
    private static Toggle MakeToggle(Component parent, string name, float x, ToggleGroup? group = null)
    {
        Image box = UiScene.Image(parent, name, new Vector2(60, 60), new Vector2(x, 0));
        Toggle toggle = box.Node.AddComponent<Toggle>();
        toggle.Checkmark = UiScene.Image(box, "Tick", new Vector2(30, 30)).Node;
        toggle.Group = group;
        return toggle;
    }

    private static void Click(Host host, Component on)
    {
        // Press and release share one point and are both queued before the frame steps, so a
        // single frame handles the whole click.
        Vector2 at = UiLayout.ScreenCenter(on.Node);
        host.InjectInput(InputEvent.PointerDown(at, host.World.TimeExact));
        host.InjectInput(InputEvent.PointerUp(at, host.World.TimeExact));
        host.StepFrame();
    }

    [Fact]
    public void ClicksFlipTheToggleShowItsCheckmarkAndReportEachChange()
    {
        using var host = new Host();
        Toggle toggle = MakeToggle(UiScene.Canvas(), "Sound", 0);
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;
        host.StepFrame();
        Assert.False(toggle.Checkmark!.ActiveSelf);

        Click(host, toggle);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.ActiveSelf);
        Click(host, toggle);
        toggle.SetIsOnWithoutNotify(true);

        // The value changed three times but two reports are expected: SetIsOnWithoutNotify moves
        // the checkmark without raising OnValueChanged.
        Assert.Equal([true, false], seen);
        Assert.True(toggle.Checkmark.ActiveSelf);
    }

    [Fact]
    public void NotInteractableToggleIgnoresClicks()
    {
        using var host = new Host();
        Toggle toggle = MakeToggle(UiScene.Canvas(), "Sound", 0);
        host.StepFrame();
        toggle.Interactable = false;

        Click(host, toggle);
        Assert.False(toggle.IsOn);
    }

    [Theory]
    [InlineData(false, 1)]   // clicking the chosen one keeps it chosen
    [InlineData(true, -1)]   // it may be switched off: none is chosen
    public void GroupKeepsAtMostOneOn(bool allowSwitchOff, int chosenAfterSecondClick)
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        ToggleGroup group = UiScene.Rect(canvas, "Bets", new Vector2(300, 60)).Node.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        // Boxes 60 wide at -100, 0 and 100 leave gaps of 40, so a click at one centre cannot land
        // on a neighbour.
        Toggle[] toggles = [MakeToggle(canvas, "A", -100, group), MakeToggle(canvas, "B", 0, group), MakeToggle(canvas, "C", 100, group)];
        toggles[0].IsOn = true;
        host.StepFrame();

        Click(host, toggles[1]);
        Assert.Same(toggles[1], group.ActiveToggle);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.False(toggles[0].Checkmark!.ActiveSelf);

        Click(host, toggles[1]);
        // A negative index stands for no active toggle; 1 means the second click left toggles[1]
        // chosen.
        Assert.Same(chosenAfterSecondClick < 0 ? null : toggles[chosenAfterSecondClick], group.ActiveToggle);
    }
}
