using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;

namespace Engine.Hosting;

/// <summary>
/// Owns a world and runs its frames. Without a window (the headless host) every frame advances a fixed
/// <see cref="FixedDelta"/> of game time, so runs are deterministic: tests step frames by hand with
/// <see cref="StepFrame"/> and <see cref="StepUntil"/>. <see cref="RunWindow"/> runs the real loop in a window.
/// Disposing the host destroys its scene (destruction hooks run); the newest host still alive, if any, is current again.
/// </summary>
/// <remarks>
/// A host runs on one <see cref="EngineServices"/>: quit state, screen size, random generator, resources and their
/// caches, tweens and the rest of the run's state. While it is alive and the newest live host, the engine's static
/// entry points (<see cref="App"/>, <see cref="Display"/>, <see cref="SharedRandom"/>, <see cref="Assets"/>,
/// <see cref="World.Current"/>...) reach its services.
/// </remarks>
public sealed class Host : IDisposable
{
    public const float FixedDelta = 1f / 60f;

    private readonly SynchronizationContext? _previousContext;
    private readonly Queue<PointerState> _injectedPointer = new();
    private readonly List<InputEvent> _windowEvents = new();
    private long _outsideTicks;
    private bool _disposed;

    /// <summary>
    /// Makes a host and its world, drawing through <paramref name="graphics"/> and playing sound on
    /// <paramref name="audio"/> (null for either draws nothing, plays nothing). The caller keeps and disposes both.
    /// The host runs on <paramref name="services"/>, set up beforehand, or on new ones when null, and its world
    /// becomes <see cref="World.Current"/>.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="services"/> serve another live host, or are <see cref="EngineServices.Default"/>.</exception>
    public Host(IGraphics? graphics = null, IAudioDevice? audio = null, EngineServices? services = null)
    {
        Services = services ?? new EngineServices();
        Services.Attach(this);
        World = new World(Services);
        Graphics = graphics;
        World.Graphics = graphics;
        World.Audio.Device = audio;
        if (graphics is not null)
            Services.Screen.Set(graphics.ScreenWidth, graphics.ScreenHeight);
        _previousContext = SynchronizationContext.Current;
        Engine.Tweening.TweenRunner.Traced -= World.OnTweenTraced;
        Engine.Tweening.TweenRunner.Traced += World.OnTweenTraced;
        SynchronizationContext.SetSynchronizationContext(World.MainThread);
    }

    public World World { get; }

    /// <summary>The run's state: quit request, screen size, random generator, resources, tweens and the rest.</summary>
    public EngineServices Services { get; }

    /// <summary>What frames are drawn through; null draws nothing.</summary>
    public IGraphics? Graphics { get; }

    /// <summary>True once the application has quit: quit hooks ran and the scene is gone.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Called after each frame has been stepped (and drawn), with the world; tools hang screenshots and clicks here.</summary>
    public event Action<World>? FrameEnded;

    /// <summary>
    /// Loads a scene file now, between frames (the first scene; game code uses <see cref="Scenes"/>): the scene's root
    /// nodes are built, then nodes not marked to stay are destroyed, then the new roots enter the scene together and
    /// come to life (creation hooks, root by root, depth first); after the world's first scene, the caches then release
    /// what only older scenes used (see <see cref="ResourceUse"/>).
    /// </summary>
    /// <exception cref="TemplateException">The scene file is missing or bad; nothing of it is left in the scene, and the running scene is untouched.</exception>
    /// <exception cref="ArgumentException">The path is empty or would leave the resources folder.</exception>
    public void LoadScene(string resourcePath)
    {
        int sceneNumber = Services.Assets.Use.NextNumber();
        List<NodeRecipe> roots;
        using (ResourceUse.PrepareFor(sceneNumber))
            roots = Services.Assets.ReadScene(resourcePath);
        World.SwitchScene(resourcePath, roots, sceneNumber);
    }

    /// <summary>
    /// Gives the world the sound device <paramref name="opening"/> opens, once it has opened, so a window need not wait
    /// for the device before its first frame: when the task ends, the next frame begins by attaching its device
    /// (<see cref="AudioSystem.Attach"/>: voices already playing start on it), waking an idle window for it. A task
    /// that gives null (no device) leaves the world silent; one that fails is logged and does the same. The caller
    /// keeps and disposes the device.
    /// </summary>
    /// <exception cref="InvalidOperationException">The world already has a device.</exception>
    public void AttachSoundWhenOpen<T>(Task<T?> opening) where T : class, IAudioDevice
    {
        ArgumentNullException.ThrowIfNull(opening);
        World.Audio.RefuseSecondDevice();
        MainThreadContext main = World.MainThread;
        opening.ContinueWith(done => main.Post(_ =>
        {
            if (_disposed || World.Audio.Device is not null)
                return;
            if (done.IsCompletedSuccessfully)
            {
                if (done.Result is { } opened)
                    World.Audio.Attach(opened);
            }
            else
                GameLog.Error($"The sound device could not be opened ({done.Exception?.InnerException?.Message ?? "cancelled"}); the game runs silently.");
        }, null), TaskScheduler.Default);
    }

    /// <summary>Queues pointer states that replace the real pointer, one per frame, for automated clicks.</summary>
    public void InjectPointer(PointerState state) => _injectedPointer.Enqueue(state);

    /// <summary>
    /// Adds an input event for the next frame, as a window hands over what the player did; events given before one
    /// frame are all taken by it, in order (so a press and a release given together are one click).
    /// </summary>
    public void InjectInput(in InputEvent e) => World.Input.Enqueue(e);

    /// <summary>Runs one frame of <see cref="FixedDelta"/> seconds. Does nothing once the application has quit.</summary>
    public void StepFrame() => Step(FixedDelta, null);

    public void StepFrames(int count)
    {
        for (int i = 0; i < count && !HasQuit; i++)
            StepFrame();
    }

    /// <summary>Steps frames until game time reaches <paramref name="gameTime"/> seconds (or the application quits).</summary>
    public void StepUntil(float gameTime)
    {
        while (!HasQuit && World.TimeExact + 1e-9 < gameTime)
            StepFrame();
    }

    private void Step(float delta, PointerState? realPointer)
    {
        if (HasQuit)
            return;
        if (_injectedPointer.Count > 0)
            World.Pointer = _injectedPointer.Dequeue();
        else if (realPointer is { } p)
            World.Pointer = p;
        World.Step(delta);
        if (Graphics is not null && !Services.Quit.IsRequested)
            World.Render(Graphics);
        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        FrameEnded?.Invoke(World);
        _outsideTicks += System.Diagnostics.Stopwatch.GetTimestamp() - before;
        if (Services.Quit.IsRequested)
            Quit();
    }

    private void Quit()
    {
        Trace.Event("-", "App", "Quit");
        World.Shutdown(runQuitHooks: true);
        HasQuit = true;
    }

    /// <summary>
    /// Runs the game in <paramref name="window"/> until it quits (a quit request or the window's close button) and
    /// returns the exit code, 0.
    /// <para>
    /// Each pass takes the window's input events (in order, into <see cref="World.Input"/>) and asks the world when it
    /// next needs a frame (<see cref="World.SecondsUntilFrameNeeded"/>). When it needs one now, a frame is stepped and
    /// drawn, paced at 60 a second; otherwise the window sleeps until input arrives or the due time comes, and the
    /// first frame after that is stepped at once. An idle game steps and draws nothing.
    /// </para>
    /// <para>
    /// Game time: a frame advances by the real time since the last one, at most 0.1 s, so a stall does not make
    /// animations jump; but when the world had nothing due sooner, the time it slept counts in full up to its next
    /// due time, so a routine waiting 3 s resumes at 3 s of game time however long the window slept. Sleeping with
    /// nothing due at all adds at most 0.1 s. Time spent in <see cref="FrameEnded"/> handlers (screenshots) is not
    /// counted. With <paramref name="fixedStep"/> every frame advances exactly <see cref="FixedDelta"/> and frames
    /// never stop, as in a headless run, so a seeded run repeats exactly in a window too.
    /// </para>
    /// </summary>
    public int RunWindow(IWindow window, bool fixedStep = false)
    {
        ArgumentNullException.ThrowIfNull(window);
        World.FollowsWallClock = !fixedStep; // a fixed-step replay follows game time everywhere, as headless runs do
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long outsideAtStart = _outsideTicks;
        double last = 0;
        bool first = true;
        World.MainThread.Posted = window.Wake;
        try
        {
            while (!HasQuit)
            {
                // The world's own schedule is read before this pass's input is queued: input asks for a frame now,
                // but the time credited to the frame is still bounded by what the world had due.
                double due = first || fixedStep || Services.Quit.IsRequested || _injectedPointer.Count > 0 ? 0 : RealSecondsUntilDue();
                _windowEvents.Clear();
                window.ReadInput(_windowEvents);
                foreach (InputEvent e in _windowEvents)
                    World.Input.Enqueue(e);
                if (window.CloseRequested)
                    Services.Quit.Request();
                double now = (clock.ElapsedTicks - (_outsideTicks - outsideAtStart)) / (double)System.Diagnostics.Stopwatch.Frequency;
                if (_windowEvents.Count == 0 && !Services.Quit.IsRequested && due > 0 && now < last + due)
                {
                    window.WaitForEvents(last + due - now);
                    continue;
                }
                double cap = Math.Max(0.1, double.IsFinite(due) ? due : 0);
                float delta = fixedStep ? FixedDelta : (float)Math.Min(cap, Math.Max(0, now - last));
                last = now;
                first = false;
                Step(delta, null);
                if (!HasQuit && (fixedStep || RealSecondsUntilDue() <= 0))
                    window.WaitForNextFrame();
            }
        }
        finally
        {
            World.MainThread.Posted = null;
        }
        return 0;
    }

    /// <summary>Real seconds until the world needs a frame, by its due time in game seconds and the time scale.</summary>
    private double RealSecondsUntilDue()
    {
        double game = World.SecondsUntilFrameNeeded();
        if (game <= 0)
            return 0;
        return World.TimeScale > 0 ? game / World.TimeScale : double.PositiveInfinity;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!HasQuit)
            World.Shutdown(runQuitHooks: false);
        Services.Detach(this);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
