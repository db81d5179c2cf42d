using Engine.Backend;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Resources;
using Game;
using RiruvEzurud;

// Start-up order: the options, then the window on this thread; whatever does not need it (the settings and the rest of
// the run's set-up, the first scene's file, the font, the sound device, the JIT's start-up profile) runs on other
// threads meanwhile.
StartupTimes.Mark("runtime");
GameOptions options;
try
{
    options = GameOptions.Parse(args);
}
catch (ArgumentException e)
{
    if (e.Message != "help")
        Console.Error.WriteLine($"Game: {e.Message}");
    Console.Error.WriteLine(GameOptions.Usage);
    return e.Message == "help" ? 0 : 2;
}

if (options.DataDir is { } dataDir)
{
    // Before anything asks for the data folder: it is resolved once, from this variable.
    try
    {
        Directory.CreateDirectory(dataDir);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Game: --data-dir: cannot use '{dataDir}' as the data folder: {e.Message}");
        return 2;
    }
    Environment.SetEnvironmentVariable("QUILLMOSS_DATA_DIR", dataDir);
}
// Before any other thread starts: this sets a variable of the process's environment, which the X library reads when
// the window opens (its compiled compose tables, instead of parsing the compose file again).
if (!options.Headless)
    ComposeCache.Prepare();
// The data folder is known here when given; otherwise it is named after the game, read from the settings below.
if (Environment.GetEnvironmentVariable("QUILLMOSS_DATA_DIR") is { Length: > 0 } givenData)
    JitProfile.Start(() => givenData);

// The run's state (services, component types, settings, the first scene's file) is made on a worker while the window
// opens on this thread; the window needs only its own flags first, and its title once it exists.
Task<RunSetup> setup = RunSetup.Start(options);

IWindow? window = null;
// Sound opens on another thread while the window opens and joins the run at the frame after it has opened, so the
// first frame never waits for it; where no device opens the game runs silently (one warning). Headless is silent.
Task<RaylibAudio?>? opening = null;
if (!options.Headless)
{
    if (!RaylibWindow.CanOpen(out string reason))
    {
        Console.Error.WriteLine($"Game: cannot open a window: {reason}. Run with --headless, or under xvfb-run where there is no display.");
        return 1;
    }
    // Multisampling is chosen before the window exists: a settings file that may ask for it waits for the set-up.
    if (WindowSettings.MultisampleBeforeOpen(() => Finished(setup)?.Window.Multisample) is not { } multisample)
        return Failed(setup);
    opening = RaylibAudio.OpenAsync();
    try
    {
        // The title is the game's name, which the set-up reads; the window waits for it only before it is shown. A
        // set-up that failed is reported below, once the window has closed again.
        window = new RaylibWindow(0, 0, multisample, title: () =>
        {
            ((IAsyncResult)setup).AsyncWaitHandle.WaitOne();
            return App.Name;
        });
    }
    catch (Exception e)
    {
        CloseSound(opening);
        Console.Error.WriteLine($"Game: cannot open a window ({e.Message}). Run with --headless, or under xvfb-run where there is no display.");
        return 1;
    }
}

if (Finished(setup) is not { } ready)
{
    window?.Dispose();
    CloseSound(opening);
    return Failed(setup);
}
if (window is RaylibWindow shown)
    shown.PartialRedraw = !ready.Window.FullRedraw;

// The run itself is compiled as a method of its own, so that compiling it is part of what the JIT's start-up profile
// does on other cores while the window opens, not of the program's start.
return Play(options, ready.Services, ready.Window, ready.FirstScene, window, opening);

static int Play(GameOptions options, EngineServices services, WindowSettings windowSettings, string firstScene, IWindow? window, Task<RaylibAudio?>? opening)
{
    try
    {
        return PlayIn(options, services, windowSettings, firstScene, window, opening);
    }
    finally
    {
        // After the window and the host: the device outlives every voice.
        CloseSound(opening);
    }
}

static int PlayIn(GameOptions options, EngineServices services, WindowSettings windowSettings, string firstScene, IWindow? window, Task<RaylibAudio?>? opening)
{
    using (window)
    using (var host = new Host(window, null, services))
    {
        if (opening is not null)
            host.AttachSoundWhenOpen(opening);
        StartupTimes.Mark("host");
        host.World.ContinuousFrames = windowSettings.ContinuousFrames;
        if (window is RaylibWindow desktop)
            host.World.Input.Clipboard = desktop.Clipboard;
        host.World.Inspector.Enabled = options.Dev; // F1 shows the inspector overlay
        if (StartupTimes.Enabled)
            host.FrameEnded += MarkFirstFrame;
        host.FrameEnded += CompactAfterStart;
        var actions = new TimedActions(host, options.Screenshots, options.Clicks, options.RunFor);
        try
        {
            if (options.Preview is { } preview)
                PreviewScene.Build(host, preview);
            else
                host.LoadScene(firstScene);
            StartupTimes.Mark("scene");
        }
        catch (TemplateException e)
        {
            Console.Error.WriteLine(options.Preview is null ? $"Game: cannot load the first scene: {e.Message}" : $"Game: --preview: {e.Message}");
            return 1;
        }
        catch (ArgumentException e) when (options.Preview is not null)
        {
            Console.Error.WriteLine($"Game: --preview '{options.Preview}': {e.Message}");
            return 2;
        }
        catch (ArgumentException e) when (options.Scene is not null)
        {
            Console.Error.WriteLine($"Game: --scene '{options.Scene}': {e.Message}");
            return 2;
        }

        using LiveReload? watch = options.Dev ? LiveReload.Start(host.World) : null;
        if (window is not null)
            host.RunWindow(window, options.FixedStep);
        else
        {
            if (options.RunFor is null && options.Clicks.Count == 0)
                Console.Error.WriteLine("Game: running headless with no --run-for or --click; it runs until the game quits.");
            while (!host.HasQuit)
                host.StepFrame();
        }

        if (actions.Failure is not null)
        {
            Console.Error.WriteLine($"Game: {actions.Failure}");
            return 2;
        }
    }
    StartupTimes.Mark("close");
    // 1 when the game quit because of a failure (a screen that could not be built), else 0.
    return services.Quit.ExitCode;
}

// Once the second frame has ended, the first scene is up and its images are on the GPU, their decoded pixels let go:
// one compacting collection, large objects too, gives that memory and the start-up's garbage back to the system.
// Not at the first frame, so a run that quits right after it (--run-for 0) pays nothing for it.
static void CompactAfterStart(Engine.Scene.World world)
{
    if (world.Frame < 2)
        return;
    world.Services.Host!.FrameEnded -= CompactAfterStart;
    System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
}

// The sound device, once its opening has ended, closed (it may still be opening when a short run ends).
static void CloseSound(Task<RaylibAudio?>? opening)
{
    if (opening is null)
        return;
    try
    {
        opening.GetAwaiter().GetResult()?.Dispose();
    }
    catch (Exception e)
    {
        // Already told to the log when the run tried to attach it; a run that ended first says it here.
        Console.Error.WriteLine($"Game: the sound device could not be opened: {e.Message}");
    }
}

// The worker's set-up once it has finished; null when the run cannot start (see Failed).
static RunSetup? Finished(Task<RunSetup> setup)
{
    try
    {
        return setup.GetAwaiter().GetResult();
    }
    catch (RunSetup.SetupFailed)
    {
        return null;
    }
}

// Why the set-up failed, written once, and the exit code (after Finished gave null).
static int Failed(Task<RunSetup> setup)
{
    var failure = (RunSetup.SetupFailed)setup.Exception!.InnerException!;
    if (!failure.Written)
        Console.Error.WriteLine(failure.Message);
    return failure.ExitCode;
}

// The first frame's step, build and presentation, for the start-up timings.
static void MarkFirstFrame(Engine.Scene.World world)
{
    StartupTimes.Mark("first-frame");
    world.Services.Host!.FrameEnded -= MarkFirstFrame;
}
