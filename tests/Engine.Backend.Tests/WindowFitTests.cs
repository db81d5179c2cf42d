namespace Engine.Backend.Tests;

/// <summary>The size a window fitted to the monitor takes, and the screen size it is first opened at.</summary>
[Collection(WindowCollection.Name)]
public class WindowFitTests
{
    private readonly RaylibWindowFixture _fixture;

    public WindowFitTests(RaylibWindowFixture fixture) => _fixture = fixture;

    [Theory]
    [InlineData(1280, 1024, 518, 921)] // the screen xvfb-run gives: bound by 90 % of the height
    [InlineData(1920, 1080, 546, 972)]
    [InlineData(800, 600, 303, 540)]
    [InlineData(3840, 2160, 720, 1280)] // never taller than the design
    [InlineData(400, 2000, 360, 640)] // a narrow screen: bound by 90 % of the width
    [InlineData(1, 1, 1, 1)] // never less than a pixel a side
    public void A_fitted_window_keeps_the_design_shape_within_nine_tenths_of_the_monitor(int monitorWidth, int monitorHeight, int width, int height)
    {
        Assert.Equal((width, height), RaylibWindow.FittedSize(monitorWidth, monitorHeight));
    }

    [SkippableFact]
    public void The_display_probe_reads_the_screen_size_the_window_library_sees_as_its_monitor()
    {
        Skip.IfNot(_fixture.Available, _fixture.SkipReason);
        (int monitors, (_, int monitorWidth, int monitorHeight)) = _fixture.Run(_ => (RaylibWindow.MonitorCount, RaylibWindow.CurrentMonitor()));
        Skip.If(monitors != 1, "the X screen spans several monitors here");

        Assert.True(DisplayProbe.TryScreenSize(out int width, out int height), "no screen size after the window opened");
        Assert.Equal((monitorWidth, monitorHeight), (width, height));
    }
}
