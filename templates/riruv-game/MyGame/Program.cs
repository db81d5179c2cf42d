using Engine.Backend;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using MyGame;

// MyGame            opens the window and runs until the panel's button quits
// MyGame --headless runs two seconds of game time without a window, then ends
// MyGame --trace    one tab-separated line per hook, tween and event send on standard output
bool headless = args.Contains("--headless");
Engine.Core.Trace.Enabled = args.Contains("--trace");
App.Name = "MyGame";
GameComponents.RegisterAll();

IWindow? window = null;
if (!headless)
{
    // Before any thread of the program's own: the window then opens without parsing the X compose file again.
    ComposeCache.Prepare();
    if (!RaylibWindow.CanOpen(out string reason))
    {
        Console.Error.WriteLine($"MyGame: cannot open a window: {reason}. Run with --headless, or under xvfb-run.");
        return 1;
    }
    window = new RaylibWindow();
}

using (window)
using (var host = new Host(window))
{
    host.LoadScene(GameComponents.FirstScene);
    if (window is not null)
        host.RunWindow(window);
    else
        host.StepUntil(2f);
}
return 0;
