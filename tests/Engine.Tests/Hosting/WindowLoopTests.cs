/*
 * Runs the window loop in real time to check when it sleeps, what wakes it and how much game time
 * a frame then gets. FakeWindow takes scripted events timed on its own clock: WaitForEvents ends
 * early at the next one, and ReadInput hands over those that are due. The tests end the loop by
 * calling App.Quit from a handler, while CloseRequested turns true after ten seconds so that a
 * stuck loop still ends. The last test uses no window and asks the world directly how soon it
 * needs a frame.
 */
using System.Collections;
using System.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Hosting;

/// <summary><see cref="Host.RunWindow"/> with a stand-in window whose waits really sleep, and which records them.</summary>
public class WindowLoopTests
{
    private sealed class FakeWindow : IWindow
    {
        public readonly List<double> Waits = new();
        /// <summary>
        /// Entries must be queued in order of time, because only the head is looked at: a late one
        /// in front holds back those behind it.
        /// </summary>
        public readonly Queue<(double At, InputEvent Event)> Script = new();
        /// <summary>
        /// Starts when the window is made, so scripted times also count the time spent setting up
        /// the host.
        /// </summary>
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public int Presents;

        public int ScreenWidth => 720;
        public int ScreenHeight => 1280;
        public ITextMetrics Text => Engine.Tests.UI.UiScene.Metrics.Instance;
        public bool CloseRequested => Clock.Elapsed > TimeSpan.FromSeconds(10);
        public void Present(DrawList frame) => Presents++;
        public Texture RenderToTexture(DrawList frame, int width, int height, PixelFormat format) => new(width, height, format);
        public PointerState PollInput() => default;

        public void ReadInput(List<InputEvent> into)
        {
            while (Script.Count > 0 && Script.Peek().At <= Clock.Elapsed.TotalSeconds)
                into.Add(Script.Dequeue().Event);
        }

        public void WaitForNextFrame() => Thread.Sleep(16);

        public void WaitForEvents(double seconds)
        {
            Waits.Add(seconds);
            // An infinite wait stays infinite through the sum, so only a scripted event or the
            // ten-second limit ends it. With an event at 0.5, Math.Min brings the end to 0.5.
            double until = Clock.Elapsed.TotalSeconds + seconds;
            if (Script.Count > 0)
                until = Math.Min(until, Script.Peek().At);
            while (Clock.Elapsed.TotalSeconds < until && !CloseRequested)
                Thread.Sleep(1);
        }

        public void Wake()
        {
        }

        public void Dispose()
        {
        }
    }

    private sealed class Waiter : Behaviour
    {
        public float Seconds;
        /// <summary>
        /// Negative means not reached yet; game time starts at zero, so the test can take any value
        /// from 0 up as "resumed".
        /// </summary>
        public double StartedAt = -1;
        public double ResumedAt = -1;
        /// <summary>
        /// Holds the world's frame number at the moment the routine resumes.
        /// </summary>
        public long FramesBefore;

        protected override void OnFirstFrame() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            StartedAt = Node.World.TimeExact;
            yield return new WaitSeconds(Seconds);
            ResumedAt = Node.World.TimeExact;
            FramesBefore = Node.World.Frame;
        }
    }

    [Fact]
    public void AnIdleWindowSleepsUntilARoutineIsDueAndItResumesAtItsGameTime()
    {
        using var window = new FakeWindow();
        using var host = new Host(window);
        Waiter w = new Node("w").AddComponent<Waiter>();
        w.Seconds = 0.6f;
        host.FrameEnded += world =>
        {
            if (w.ResumedAt >= 0)
                App.Quit();
        };

        host.RunWindow(window);

        // The wait may not end early, and may end late by little more than one frame of 1/60 s.
        Assert.InRange(w.ResumedAt - w.StartedAt, 0.6 - 1e-6, 0.6 + 0.02);
        // The first frame, one frame when the wait is over; no frame between.
        Assert.InRange(w.FramesBefore, 2, 3);
        // One wait covers nearly all of the 0.6 s, less what the first frame took, which shows
        // that the loop sleeps through instead of polling in short naps.
        Assert.Contains(window.Waits, s => s is > 0.5 and < 0.61);
    }

    [Fact]
    public void InputWakesTheWindowAndTheFrameAfterASleepWithNothingDueAdvancesAtMostATenth()
    {
        using var window = new FakeWindow();
        using var host = new Host(window);
        var times = new List<(double Real, double Game)>();
        window.Script.Enqueue((0.5, InputEvent.KeyDown(Key.A, 0.5)));
        window.Script.Enqueue((0.8, InputEvent.KeyDown(Key.Escape, 0.8)));
        host.World.Input.Received += (in InputEvent e) =>
        {
            times.Add((window.Clock.Elapsed.TotalSeconds, host.World.TimeExact));
            if (e.Key == Key.Escape)
                App.Quit();
        };

        host.RunWindow(window);

        Assert.Equal(2, times.Count);
        Assert.InRange(times[0].Real, 0.5, 0.6);
        // About half a second of real time has passed, but the frame after the sleep adds at most
        // 0.1 s; the rest of the range leaves room for the first frame's own step.
        Assert.InRange(times[0].Game, 0.05, 0.12);
        // The events are 0.3 s apart in real time, so this gap too is cut to a tenth.
        Assert.InRange(times[1].Game - times[0].Game, 0.05, 0.1 + 1e-6);
        Assert.True(double.IsPositiveInfinity(window.Waits[0]), $"first wait {window.Waits[0]}");
        // One opening frame and one for each event make three; a fourth is tolerated.
        Assert.InRange(host.World.Frame, 3, 4);
    }

    [Fact]
    public void FixedStepAdvancesOneSixtiethEveryFrameAndFrameEndWorkIsNotGameTime()
    {
        using var window = new FakeWindow();
        using var host = new Host(window);
        var deltas = new List<float>();
        host.FrameEnded += world =>
        {
            // Frame numbers start at 1, so deltas[n - 1] belongs to frame n.
            deltas.Add(world.DeltaTime);
            if (world.Frame == 3)
                Thread.Sleep(300); // a screenshot's read-back
            if (world.Frame == 8)
                App.Quit();
        };
        // Nothing else is due in this world, so without this flag the loop would sleep instead of
        // running frame after frame.
        host.World.ContinuousFrames = true;
        host.RunWindow(window, fixedStep: true);
        Assert.All(deltas, d => Assert.Equal(Host.FixedDelta, d));

        using var window2 = new FakeWindow();
        using var host2 = new Host(window2);
        deltas.Clear();
        host2.FrameEnded += world =>
        {
            deltas.Add(world.DeltaTime);
            if (world.Frame == 3)
                Thread.Sleep(300);
            if (world.Frame == 8)
                App.Quit();
        };
        host2.World.ContinuousFrames = true;
        host2.RunWindow(window2);
        // Index 3 is frame 4, the first after the 300 ms pause. The bound of 0.06 shows that the
        // pause was left out, not merely cut to the tenth allowed after a sleep.
        Assert.InRange(deltas[3], 0.005f, 0.06f);
        Assert.Equal(8, window2.Presents);
    }

    [Fact]
    public void WhatTheWorldHasDueDecidesWhenItNeedsAFrame()
    {
        using var host = new Host();
        World world = host.World;
        host.StepFrame();
        // The first frame is out of the way and nothing is scheduled, so no frame is needed at
        // all.
        Assert.True(double.IsPositiveInfinity(world.SecondsUntilFrameNeeded()));

        world.RequestFrameAt(world.TimeExact + 4);
        Assert.Equal(4, world.SecondsUntilFrameNeeded(), 6);
        var doomed = new Node("doomed");
        world.Destroy(doomed, 2.5f);
        // The earliest need wins: the destruction at 2.5 s comes before the frame requested at 4
        // s, and the 1.5 s wait below comes before both.
        Assert.Equal(2.5, world.SecondsUntilFrameNeeded(), 6);
        Waiter w = new Node("w").AddComponent<Waiter>();
        w.Seconds = 1.5f;
        Assert.Equal(0, world.SecondsUntilFrameNeeded()); // its first frame is still to come
        host.StepFrame();
        Assert.Equal(1.5, world.SecondsUntilFrameNeeded(), 4);

        float v = 0;
        world.Tweens.To(() => v, x => v = x, 1f, 0.2f);
        // A running tween needs every frame, so the answer is zero until it ends.
        Assert.Equal(0, world.SecondsUntilFrameNeeded());
        host.StepUntil(world.Time + 0.3f);
        // The 0.2 s tween is over after 0.3 s, which leaves about 1.2 s of the routine's wait as
        // the nearest need.
        Assert.True(world.SecondsUntilFrameNeeded() > 1);

        w.AnimatesEveryFrame = true;
        Assert.Equal(0, world.SecondsUntilFrameNeeded());
        // Each flag is cleared before the next cause is tried, since any one of them alone gives
        // zero.
        w.AnimatesEveryFrame = false;
        world.ContinuousFrames = true;
        Assert.Equal(0, world.SecondsUntilFrameNeeded());
        world.ContinuousFrames = false;
        // Comes last because no later step takes the event, so from here on the answer would stay
        // zero.
        host.InjectInput(InputEvent.KeyDown(Key.A, 0));
        Assert.Equal(0, world.SecondsUntilFrameNeeded());
        Assert.Throws<ArgumentOutOfRangeException>(() => world.RequestFrameAt(double.NaN));
    }
}
