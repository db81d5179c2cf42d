/*
 * Sends real X input with xdotool and checks what the window reports, how it follows a resize and
 * when its waits end. The window is shared through the fixture and used inside Run, with Wake as
 * the exception. Events left by one step would disturb the next, so tests first drain them with
 * ReadFor. Sizes must return to 450 x 800, because the pointer test's coordinates depend on it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Backend.Tests;

/// <summary>
/// The window's input as X events: real pointer, wheel and key events sent with xdotool (XTest), read back in order,
/// and waits that end when input arrives or <see cref="RaylibWindow.Wake"/> is called.
/// </summary>
[Collection(WindowCollection.Name)]
public class RaylibWindowEventTests
{
    private readonly RaylibWindowFixture _fixture;

    public RaylibWindowEventTests(RaylibWindowFixture fixture)
    {
        _fixture = fixture;
        // This check comes first because the last one already runs code on the window.
        Skip.IfNot(fixture.Available, fixture.SkipReason);
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "needs xdotool (./run-tests installs it when run as root)");
        Skip.IfNot(fixture.Run(w => w.ReadsInputEvents), "the window samples its input here: " + fixture.Run(w => w.InputNote));
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Output is read to its end before waiting: a child blocked on a full pipe would never
        // exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// Takes the first window xdotool lists for this process; with none listed, the index throws.
    /// </summary>
    private static string WindowId() =>
        Xdotool("search", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>
    /// Polls every 20 ms for the whole time, even after events arrive, so late or surplus ones are
    /// collected too. Callers that ignore the result use it to empty the queue.
    /// </summary>
    private List<InputEvent> ReadFor(TimeSpan time)
    {
        var events = new List<InputEvent>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            _fixture.Run(w => w.ReadInput(events));
            Thread.Sleep(20);
        }
        return events;
    }

    [SkippableFact]
    public void PressesReleasesWheelStepsAndKeysArriveInOrderWithTheirPositions()
    {
        ReadFor(TimeSpan.FromMilliseconds(100)); // whatever came before
        // The 450 x 800 window shows the canvas at 0.625 scale: window (225, 400) is the design centre (360, 640).
        Xdotool("mousemove", "--window", WindowId(), "225", "400");
        Xdotool("click", "1");
        // X reports the wheel as buttons, and 4 is one step up, hence a wheel event of (0, 1) and
        // no second press.
        Xdotool("click", "4");
        Xdotool("key", "a");
        List<InputEvent> events = ReadFor(TimeSpan.FromMilliseconds(400));

        // Moves are left out because their number is not fixed; the order of the rest is.
        var kinds = events.Where(e => e.Kind != InputEventKind.PointerMove).Select(e => e.Kind).ToList();
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.Wheel, InputEventKind.KeyDown, InputEventKind.Char, InputEventKind.KeyUp], kinds);
        InputEvent down = events.First(e => e.Kind == InputEventKind.PointerDown);
        // One window pixel is 1.6 design units, so the tolerance of 3 allows for less than two
        // pixels.
        Assert.True(Vector2.Distance(down.Position, new Vector2(360, 640)) < 3, $"press at {down.Position}");
        Assert.True(down.OverCanvas);
        Assert.Equal(PointerButton.Primary, down.Button);
        Assert.Equal(new Vector2(0, 1), events.Single(e => e.Kind == InputEventKind.Wheel).Wheel);
        Assert.Equal(Key.A, events.First(e => e.Kind == InputEventKind.KeyDown).Key);
        Assert.Equal('a', events.Single(e => e.Kind == InputEventKind.Char).Char);
        Assert.True(events.Zip(events.Skip(1)).All(p => p.First.Time <= p.Second.Time), "times go backwards");
    }

    /// <summary>
    /// A resize is only a request to the X server, so this polls the server until it reports the
    /// new size. It deliberately does not read the window's own events, which the resize test needs
    /// left pending.
    /// </summary>
    private static void ResizeTo(string id, int width, int height)
    {
        Xdotool("windowsize", id, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        var clock = Stopwatch.StartNew();
        while (!Xdotool("getwindowgeometry", id).Contains($"Geometry: {width}x{height}", StringComparison.Ordinal))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the X server never reported the window at {width} x {height}");
            Thread.Sleep(20);
        }
    }

    [SkippableFact]
    public void ANewSizeTheLibraryTakesWhileAFrameIsShownIsDrawnAtOnce()
    {
        ReadFor(TimeSpan.FromMilliseconds(100));
        string id = WindowId();
        try
        {
            // The second size is the starting one, so both rounds are a real change.
            foreach (var (width, height, colour) in new[] { (600, 500, Color.Red), (450, 800, Color.Green) })
            {
                // Nothing has read the window's events since the resize, so the library takes the new size while
                // this frame is shown: the frame was drawn at the old size, and the window must know it.
                ResizeTo(id, width, height);
                var frame = new DrawList { ClearColor = colour };
                // Size and frame count are taken in the same Run as Present, before anything else
                // can make the window read events.
                var (size, drawn) = _fixture.Run(w =>
                {
                    w.Present(frame);
                    return ((w.ScreenWidth, w.ScreenHeight), w.FramesDrawn);
                });
                Assert.Equal((width, height), size);
                long redrawn = _fixture.Run(w =>
                {
                    // No new frame is presented here, so a higher count means the window drew the
                    // last one again by itself.
                    w.WaitForEvents(0.2);
                    return w.FramesDrawn;
                });
                Assert.True(redrawn > drawn, $"{width} x {height}: the wait did not draw the frame again at the new size");
            }
        }
        finally
        {
            // Other tests share this window, so its size is restored even after a failure, and the
            // events this caused are read away.
            ResizeTo(id, 450, 800);
            _fixture.Run(w => w.ReadInput([]));
        }
    }

    [SkippableFact]
    public void AWaitEndsWhenInputArrivesWhenWokenFromAnotherThreadOrWhenItsTimeIsUp()
    {
        ReadFor(TimeSpan.FromMilliseconds(100));
        string id = WindowId();
        // Times a wait on the window's thread. The side action starts 300 ms later, so that the
        // wait is already under way, and side.Wait passes on any exception it threw.
        double Wait(double seconds, Action? meanwhile)
        {
            Task? side = meanwhile is null ? null : Task.Run(() => { Thread.Sleep(300); meanwhile(); });
            double took = _fixture.Run(w =>
            {
                var clock = Stopwatch.StartNew();
                w.WaitForEvents(seconds);
                return clock.Elapsed.TotalSeconds;
            });
            side?.Wait();
            return took;
        }

        double timed = Wait(0.4, null);
        double byInput = Wait(10, () => Xdotool("mousemove", "--window", id, "100", "100"));
        // The mouse move that ended the last wait is read away, or it could end the next one
        // before Wake does.
        ReadFor(TimeSpan.FromMilliseconds(100));
        // Wake is the one call any thread may make; the window's own thread is blocked in the wait meanwhile.
        RaylibWindow window = _fixture.Run(w => w);
        double byWake = Wait(10, window.Wake);

        // The lower bounds sit just under the 0.4 s limit and the 0.3 s delay, so returning early
        // fails. The upper bound of 3 s is far below the 10 s limit, so a wait that merely ran out
        // fails too.
        Assert.InRange(timed, 0.35, 2.0);
        Assert.InRange(byInput, 0.25, 3.0);
        Assert.InRange(byWake, 0.25, 3.0);
    }
}
