namespace Game.Tests;

/// <summary>
/// The game's window driven with real X pointer events (XTest through xdotool), with the prompt up: clicks that
/// take time and clicks whose press and release arrive together, a press dragged off its button, a resized window,
/// and the window's close button while the game sleeps.
/// </summary>
public class RealInputTests
{
    // The prompt's buttons on the design canvas (720 x 1280, y down).
    private const float CloseX = 222, ContactX = 498, ButtonsY = 778;

    // Points on the buttons' faces clear of their labels' letters, for reading their colours.
    private const float CloseFaceX = 125, ContactFaceX = 402, FaceY = 760;

    private static void SkipWithoutTools()
    {
        Skip.IfNot(GameProcess.HasDisplay, "needs an X display (run the tests through ./run-tests, which uses xvfb-run)");
        Skip.IfNot(RealWindow.HasXdotool, "needs xdotool (./run-tests installs it when run as root)");
    }

    private static bool Clicked(RealWindow game, string button) => game.Lines.Any(l => l.Contains($"{button}\tButton\tClick"));

    private static void AssertQuits(RealWindow game, string button)
    {
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), $"the game did not quit after the click on {button}");
        Assert.True(game.ExitCode == 0, string.Join('\n', game.Lines.TakeLast(10)));
        Assert.True(Clicked(game, button), $"no click on {button} in the trace");
    }

    [SkippableFact]
    public void A_click_held_for_a_moment_on_Close_quits()
    {
        SkipWithoutTools();
        using var game = new RealWindow();
        game.WaitForPrompt();
        game.MoveTo(CloseX, ButtonsY);
        RealWindow.Xdotool("mousedown", "1");
        Thread.Sleep(60);
        RealWindow.Xdotool("mouseup", "1");
        AssertQuits(game, "button_close");
    }

    [SkippableFact]
    public void A_click_whose_press_and_release_arrive_together_on_Contact_quits()
    {
        SkipWithoutTools();
        using var game = new RealWindow();
        game.WaitForPrompt();
        game.MoveTo(ContactX, ButtonsY);
        RealWindow.Xdotool("click", "1");
        AssertQuits(game, "button_contact");
    }

    [SkippableFact]
    public void A_press_on_Close_released_on_Contact_does_nothing_and_the_close_button_of_the_idle_window_quits()
    {
        SkipWithoutTools();
        using var game = new RealWindow();
        game.WaitForPrompt();
        game.MoveTo(CloseX, ButtonsY);
        RealWindow.Xdotool("mousedown", "1");
        game.MoveTo(ContactX, ButtonsY);
        RealWindow.Xdotool("mouseup", "1");
        Thread.Sleep(1500);
        Assert.False(game.HasExited, "a press released on another button quit the game");
        Assert.False(Clicked(game, "button_close") || Clicked(game, "button_contact"), "a press released on another button clicked");

        // The window sleeps now (nothing moves); its close button must still wake it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            X11Close.RequestClose(game.Title);
            game.WaitForExit(TimeSpan.FromMilliseconds(500));
        }
        Assert.True(game.HasExited, "the close button did not end the game");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(game.Lines, l => l.EndsWith("\tApp\tQuit"));
    }

    [SkippableFact]
    public void A_resized_window_keeps_the_picture_letterboxed_and_clicks_land_where_the_button_now_is()
    {
        SkipWithoutTools();
        using var game = new RealWindow();
        game.WaitForPrompt();
        foreach (var (width, height) in new[] { (1000, 500), (400, 1000) })
        {
            game.Resize(width, height);
            var (bx, by) = width > height ? (10, height / 2) : (width / 2, 10);
            // The window redraws at its new size by itself; a busy machine may take a moment.
            int[] pixels = game.Capture();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Max(pixels[by * width + bx]) >= 16 && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(100);
                pixels = game.Capture();
            }
            int bar = pixels[by * width + bx];
            Assert.True(Max(bar) < 16, $"{width} x {height}: the letterbox bar at ({bx}, {by}) is {bar:x6}, not black");
            var (cx, cy) = game.ToWindow(CloseFaceX, FaceY);
            int close = pixels[cy * width + cx];
            Assert.True((close >> 16 & 255) > 150 && (close >> 8 & 255) < 120, $"{width} x {height}: the Close button at ({cx}, {cy}) shows {close:x6}, not its red");
            var (tx, ty) = game.ToWindow(ContactFaceX, FaceY);
            int contact = pixels[ty * width + tx];
            Assert.True((contact >> 8 & 255) > 120 && (contact >> 16 & 255) < 100, $"{width} x {height}: the Contact button at ({tx}, {ty}) shows {contact:x6}, not its green");
        }
        game.MoveTo(CloseX, ButtonsY);
        RealWindow.Xdotool("click", "1");
        AssertQuits(game, "button_close");
    }

    private static int Max(int rgb) => Math.Max(rgb >> 16 & 255, Math.Max(rgb >> 8 & 255, rgb & 255));
}
