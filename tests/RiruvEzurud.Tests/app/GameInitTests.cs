/*
 * Plays game launches on a Host and checks how GameInit starts the install tracker and when the
 * receiver gets its result. Launch adds the nodes, a stepped frame starts the tracker, and a later
 * frame fills the receiver's Last. The constructor sets the static GameSettings.Current before any
 * launch, and log lines are collected in _log for the key checks. Relaunch swaps the host but
 * keeps the data folder, which is how the launch count carries over.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Platform.Attribution;
using Engine.Scene;

namespace RiruvEzurud.Tests.app;

public sealed class GameInitTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, so launch counts start at 1. Dispose deletes it without
    /// checking, so it must exist by then.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "quillmoss-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Text)> _log = new();
    private Host _host;

    public GameInitTests()
    {
        GameSettings.Current = new GameSettings
        {
            GameName = "Quillmoss",
            Version = "1.0.0",
            FirstScene = "scenes/launch",
            DeveloperKey = "Qv7rLm2XbN9cTw4HpZ6eKs",
            AppId = "com.marrowfen.quillmoss",
            ReceiverNode = nameof(InstallTrackerReceiver),
        };
        // Subscribed before the host is built, so lines logged during its construction are
        // recorded too.
        GameLog.MessageLogged += OnLog;
        _host = NewHost();
    }

    public void Dispose()
    {
        // The host ends before its data folder is deleted, and the log handler stays attached
        // until the host is gone.
        _host.Dispose();
        GameLog.MessageLogged -= OnLog;
        Directory.Delete(_dataDir, recursive: true);
    }

    private Host NewHost() => new(services: new EngineServices { PersistentDataPath = _dataDir });

    /// <summary>Ends this run and starts the next on the same data folder, as launching the game again does.</summary>
    private void Relaunch()
    {
        // The old host is disposed before the new one is constructed, so two runs never overlap on
        // the folder.
        _host.Dispose();
        _host = NewHost();
    }

    private void OnLog(LogLevel level, string text) => _log.Add((level, text));

    /// <summary>
    /// Only adds the nodes; the tracker starts in the next frame. The receiver's node name must
    /// equal the ReceiverNode setting, and it is in place before GameInit runs.
    /// </summary>
    private InstallTrackerReceiver Launch()
    {
        var receiver = new Node(nameof(InstallTrackerReceiver)).AddComponent<InstallTrackerReceiver>();
        new Node("GameInit").AddComponent<GameInit>();
        return receiver;
    }

    /// <summary>
    /// Steps frames until a result arrives or 10 s pass; the assertion after the loop tells the two
    /// apart. The short sleep gives work outside the frame loop time to finish.
    /// </summary>
    private void StepUntilDelivered(InstallTrackerReceiver receiver)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (receiver.Last is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.StepFrame();
            Thread.Sleep(1);
        }
        Assert.NotNull(receiver.Last);
    }

    [Fact]
    public void FirstFrameStartsTheTrackerAndALaterFrameDeliversTheResult()
    {
        InstallTrackerReceiver receiver = Launch();
        Assert.False(InstallTracker.IsStarted);
        _host.StepFrame();
        Assert.True(InstallTracker.IsStarted);
        Assert.Equal("com.marrowfen.quillmoss", InstallTracker.AppId);
        // The starting frame must not deliver the result itself, so a receiver sees it in a later
        // frame at the earliest.
        Assert.Null(receiver.Last);
        StepUntilDelivered(receiver);
        Assert.True(receiver.Last!.IsFirstLaunch);
        Assert.Equal(1, receiver.Last.LaunchCount);
        Assert.True(File.Exists(Path.Combine(_dataDir, "install_tracker.json")));
    }

    [Fact]
    public void OnTheHeadlessHostTheResultArrivesOnTheFrameAfterTheStartWithTheRecordWritten()
    {
        // However slow the disk, the frame is fixed: repeated launches trace alike.
        for (int launch = 1; launch <= 3; launch++)
        {
            // The first pass uses the host from the constructor; later ones start a new run on the
            // same folder, so the count read back equals the loop variable.
            if (launch > 1)
                Relaunch();
            InstallTrackerReceiver receiver = StartOnce();
            long started = _host.World.Frame;
            Assert.Null(receiver.Last);
            _host.StepFrame();
            // Exactly one frame lies between start and delivery, a stricter rule than
            // StepUntilDelivered checks.
            Assert.Equal(started + 1, _host.World.Frame);
            Assert.NotNull(receiver.Last);
            Assert.Equal(launch, receiver.Last!.LaunchCount);
            // A zero timeout leaves no room to wait: the record must already be written when the
            // result is delivered.
            Assert.True(InstallTracker.WaitForRecord(TimeSpan.Zero));
            Assert.Contains($"\"Launches\":{launch}", File.ReadAllText(Path.Combine(_dataDir, "install_tracker.json")));
        }
    }

    [Fact]
    public void ALaterLaunchIsNotTheFirst()
    {
        StepUntilDelivered(StartOnce());
        Relaunch();
        InstallTrackerReceiver second = StartOnce();
        StepUntilDelivered(second);
        Assert.False(second.Last!.IsFirstLaunch);
        Assert.Equal(2, second.Last.LaunchCount);
    }

    /// <summary>
    /// Launches and steps the single frame that starts the tracker, leaving delivery to the caller.
    /// </summary>
    private InstallTrackerReceiver StartOnce()
    {
        InstallTrackerReceiver r = Launch();
        _host.StepFrame();
        return r;
    }

    [Fact]
    public void TheDeveloperKeyIsNeverLoggedOrStored()
    {
        Engine.Core.Trace.Enabled = true;
        var trace = new StringWriter();
        TextWriter before = Engine.Core.Trace.Writer;
        // Trace output is redirected into memory for one full launch so that it can be searched.
        // The writer is static, so the finally block puts the previous one back for later tests.
        Engine.Core.Trace.Writer = trace;
        try
        {
            StepUntilDelivered(StartOnce());
        }
        finally
        {
            Engine.Core.Trace.Enabled = false;
            Engine.Core.Trace.Writer = before;
        }
        // Must stay equal to the key set in the constructor; with a different value the three
        // checks below would pass without testing anything.
        const string key = "Qv7rLm2XbN9cTw4HpZ6eKs";
        Assert.DoesNotContain(_log, l => l.Text.Contains(key));
        Assert.DoesNotContain(key, trace.ToString());
        Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(_dataDir, "install_tracker.json")));
    }

    [Fact]
    public void PerFrameEntryDoesNothingAndTheSequenceRunsOnce()
    {
        InstallTrackerReceiver receiver = Launch();
        StepUntilDelivered(receiver);
        ConversionResult first = receiver.Last!;
        _host.StepFrames(10);
        // Compares references: a second delivery would show as a new object even if its values
        // were equal.
        Assert.Same(first, receiver.Last);
    }

    /// <summary>
    /// The first key has the wrong length; the second has the required 22 characters but ends in
    /// one that is neither letter nor digit, so each half of the rule is tested alone.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("Qv7rLm2XbN9cTw4HpZ6eK!")]
    public void ABadKeyEndsTheSequenceWithAnErrorThatDoesNotRepeatIt(string key)
    {
        // Replaces the constructor's settings before Launch, so GameInit meets the bad key in its
        // first frame.
        GameSettings.Current = new GameSettings
        {
            GameName = "Quillmoss", Version = "1", FirstScene = "s", DeveloperKey = key, AppId = "com.marrowfen.quillmoss", ReceiverNode = "InstallTrackerReceiver",
        };
        Launch();
        _host.StepFrame();
        // The refusal comes before any tracker state is set: it is not started and holds no app
        // id.
        Assert.False(InstallTracker.IsStarted);
        Assert.Null(InstallTracker.AppId);
        (LogLevel level, string text) = Assert.Single(_log, l => l.Level == LogLevel.Error);
        Assert.Contains("GameInit", text);
        Assert.Contains("developer key must be 22 letters and digits", text);
        // The single error must explain the rule without quoting the rejected key.
        Assert.DoesNotContain(key, text);
    }
}
