/*
 * Drives the game's first scene without a window by sending press counts straight through the
 * panel's event instead of clicking its button, then checks the stored count and the label.
 */
using Engine.Hosting;
using Engine.UI;

namespace MyGame.Tests;

// The first scene on the headless host: no window, a fixed 1/60 s a frame.
public sealed class HelloPanelTests : IDisposable
{
    private readonly Host host = new();

    public HelloPanelTests()
    {
        GameComponents.RegisterAll();
        host.LoadScene(GameComponents.FirstScene);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheFirstSceneShowsThePanelAndPressesCountThroughTheGamesOwnEvent()
    {
        host.StepFrames(2);
        ui_hello panel = ui_hello.Current ?? throw new Xunit.Sdk.XunitException("the hello panel was not shown");

        ui_hello.Pressed.Send(1);
        // The handler stores the number sent rather than adding it, so 1 then 2 leaves 2, not 3.
        ui_hello.Pressed.Send(2);

        Assert.Equal(2, panel.Presses);
        Label count = panel.Node.Placement.FindRequired("Panel_Root/Text_Count").Node.GetComponent<Label>()!;
        Assert.Equal("Pressed 2 times", count.Text);
    }
}
