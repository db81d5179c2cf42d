/*
 * Checks how routines started on a component wait, stop, end and fail, by stepping a Host frame by
 * frame. A Runner's iterators append "word@frame" entries to its Steps list, so one list
 * comparison proves both the order and the frame of the steps. The Host must exist before a Runner
 * is made or started, because the frame number comes from World.Require().
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Steps = new();

        private long Frame => World.Require().Frame;

        /// <summary>
        /// Logs on both sides of a single yield, so the gap between the two frame numbers is the
        /// length of the wait. Passing null waits for no particular object.
        /// </summary>
        public IEnumerator WaitFor(object? wait)
        {
            Steps.Add($"before@{Frame}");
            yield return wait;
            Steps.Add($"after@{Frame}");
        }

        /// <summary>
        /// Has no end of its own, so a tick missing from Steps means that something outside stopped
        /// the routine. The method name matters: StopRoutine("Ticker") finds it by that text.
        /// </summary>
        public IEnumerator Ticker()
        {
            while (true)
            {
                Steps.Add($"tick@{Frame}");
                yield return null;
            }
        }

        public IEnumerator Other()
        {
            while (true)
            {
                Steps.Add($"other@{Frame}");
                yield return null;
            }
        }
    }

    private sealed class Pending : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    private static Runner NewRunner() => new Node("r").AddComponent<Runner>();

    /// <summary>
    /// A step is 1/60 second of game time at scale 1, so the resume frame is seconds / timeScale *
    /// 60: 0.25 s at scale 1 gives 15, and 1 s at scale 0.5 gives 120. A zero wait still costs one
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 15)]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 1f, 120)]
    [InlineData(2f, 1f, 30)]
    [InlineData(1f, 0f, 1)]
    public void WaitSecondsCountsScaledGameTime(float timeScale, float seconds, int resumeFrame)
    {
        using var host = new Host();
        host.World.TimeScale = timeScale;
        Runner r = NewRunner();
        Routine routine = r.StartRoutine(r.WaitFor(new WaitSeconds(seconds)));
        // Stopping one frame short proves the routine does not resume early; the single step after
        // it proves it is not late.
        host.StepFrames(resumeFrame - 1);
        Assert.True(routine.IsRunning);
        host.StepFrame();
        Assert.Equal(new[] { "before@0", $"after@{resumeFrame}" }, r.Steps);
        Assert.Equal(RoutineState.Finished, routine.State);
    }

    [Fact]
    public void WaitOnAPendingOperationResumesTheFrameItIsDone()
    {
        using var host = new Host();
        Runner r = NewRunner();
        var op = new Pending();
        r.StartRoutine(r.WaitFor(op));
        host.StepFrames(5);
        op.IsDone = true;
        host.StepFrame();
        Assert.Equal(new[] { "before@0", "after@6" }, r.Steps);
    }

    [Fact]
    public void WaitOnAnotherRoutineResumesOnceItHasEnded()
    {
        using var host = new Host();
        Runner r = NewRunner();
        Routine inner = r.StartRoutine(r.WaitFor(new WaitSeconds(0.1f)));
        Routine outer = r.StartRoutine(r.WaitFor(inner));
        // 0.1 s is six steps. The outer routine was started second and resumes in the same frame
        // in which the inner one ends, hence two "after@6" entries.
        host.StepFrames(6);
        Assert.Equal(new[] { "before@0", "before@0", "after@6", "after@6" }, r.Steps);
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void StopByNameStopsOnlyThatRoutineAndStopAllStopsTheRest()
    {
        using var host = new Host();
        Runner r = NewRunner();
        Routine ticker = r.StartRoutine(r.Ticker());
        Routine other = r.StartRoutine(r.Other());
        Runner elsewhere = NewRunner();
        Routine foreign = elsewhere.StartRoutine(elsewhere.Ticker());
        host.StepFrame();

        r.StopRoutine("Ticker");
        host.StepFrame();
        Assert.Equal(RoutineState.Stopped, ticker.State);
        Assert.True(other.IsRunning);
        Assert.True(foreign.IsRunning, "a routine of the same name on another component keeps running");

        r.StopAllRoutines();
        host.StepFrame();
        Assert.Equal(new[] { "tick@0", "other@0", "tick@1", "other@1", "other@2" }, r.Steps);
        Assert.Equal(RoutineState.Stopped, other.State);
        // The other component's ticker ran at frames 0, 1, 2 and 3, untouched by either stop call
        // on r.
        Assert.Equal(4, elsewhere.Steps.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoutineEndsWhenItsComponentOrNodeIsDestroyed(bool destroyNode)
    {
        using var host = new Host();
        Runner r = NewRunner();
        Routine ticker = r.StartRoutine(r.Ticker());
        // The waiter lives on a second Runner, so destroying r or its node does not end it
        // directly. It finishes because the routine it waits on is no longer running.
        Routine waiter = NewRunner().StartRoutine(Waiting(ticker));
        host.StepFrame();
        host.World.Destroy(destroyNode ? r.Node : r);
        host.StepFrame();

        Assert.False(ticker.IsRunning, $"state {ticker.State} after its component was destroyed");
        // Counted after the step that follows Destroy, so the test demands silence from then on
        // and not within that step.
        int steps = r.Steps.Count;
        host.StepFrame();
        Assert.Equal(steps, r.Steps.Count);
        Assert.Equal(RoutineState.Finished, waiter.State);
    }

    private static IEnumerator Waiting(Routine other)
    {
        yield return other;
    }

    [Fact]
    public void StartRoutineRunsTheFirstStepAtOnceAndRefusesADestroyedComponent()
    {
        using var host = new Host();
        Runner r = NewRunner();
        Routine routine = r.StartRoutine(r.WaitFor(null));
        Assert.Equal(new[] { "before@0" }, r.Steps);
        Assert.Equal("WaitFor", routine.Name);
        // A frame is stepped after Destroy before the refusal is checked.
        host.World.Destroy(r);
        host.StepFrame();

        var error = Assert.Throws<InvalidOperationException>(() => r.StartRoutine(r.Ticker()));
        Assert.Contains("destroyed Runner", error.Message);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void TimeScaleRefusesValuesThatWouldBreakGameTime(float scale)
    {
        using var host = new Host();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => host.World.TimeScale = scale);
        Assert.Contains("TimeScale", error.Message);
        // The refused assignment must leave the earlier value in place.
        Assert.Equal(1f, host.World.TimeScale);
    }

    [Fact]
    public void WaitOfNotANumberSecondsFailsTheRoutineInsteadOfHangingIt()
    {
        using var log = new Engine.Tests.Tweening.LogCapture();
        using var host = new Host();
        Runner r = NewRunner();
        Routine routine = r.StartRoutine(NaNWait());
        // No frame is stepped: StartRoutine runs up to the first yield at once, so the failure is
        // already visible when it returns.
        Assert.Equal(RoutineState.Failed, routine.State);
        Assert.Contains(log.Errors, e => e.Contains("routine NaNWait") && e.Contains("WaitSeconds"));
    }

    private static IEnumerator NaNWait()
    {
        yield return new WaitSeconds(float.NaN);
    }
}
