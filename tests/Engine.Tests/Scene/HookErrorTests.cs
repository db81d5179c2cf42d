/*
 * Checks that an exception thrown by user code is logged with the node path, component and hook or
 * routine name, and stops nothing else.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scene;
using Engine.Tests.Tweening;

namespace Engine.Tests.Scene;

public class HookErrorTests
{
    public HookErrorTests() => Recorder.Log.Clear();

    [Theory]
    [InlineData("OnCreated", 1)]
    [InlineData("OnFirstFrame", 1)]
    [InlineData("OnFrame", 4)]
    [InlineData("OnQuit", 1)]
    [InlineData("OnDestroyed", 1)]
    public void ExceptionInAHookIsLoggedWithPathAndHookAndEndsOnlyThatHook(string hook, int times)
    {
        using var log = new LogCapture();
        using var host = new Host();
        // Set before AddComponent, because OnCreated runs inside that call. The field is static,
        // so it is emptied again afterwards.
        Thrower.ThrowIn = hook;
        var parent = new Node("root");
        var node = LifecycleTests.Child(parent, "child");
        node.AddComponent<Thrower>();
        node.AddComponent<Recorder>().Tag = "next";
        host.StepFrames(3);
        App.Quit();
        host.StepFrame();
        Thrower.ThrowIn = "";

        // A throwing OnFrame is called again in the next frame: three frames plus the quitting one
        // give 4. The other hooks run once.
        Assert.Equal(times, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.Contains($"root/child (Thrower) {hook}", e));
        Assert.All(log.Errors, e => Assert.Contains($"boom in {hook}", e));
        // The component beside it went through its whole life, frame after frame.
        Assert.Equal(new[] { ":create@0", "next:first@1", "next:frame@1", "next:frame@2", "next:frame@3", "next:frame@4", "next:quit@4", "next:destroy@4" }, Recorder.Log);
    }

    private sealed class Stepper : Behaviour
    {
        public int Steps;

        /// <summary>
        /// The first step runs inside StartRoutine and passes; the exception comes when frame 1
        /// resumes it.
        /// </summary>
        public IEnumerator FailOnSecondStep()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        public IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void ExceptionInARoutineStepEndsThatRoutineOnly()
    {
        using var log = new LogCapture();
        using var host = new Host();
        var s = LifecycleTests.Child(new Node("root"), "r").AddComponent<Stepper>();
        Routine failing = s.StartRoutine(s.FailOnSecondStep());
        Routine counting = s.StartRoutine(s.Count());
        host.StepFrames(3);

        Assert.Equal(RoutineState.Failed, failing.State);
        Assert.True(counting.IsRunning);
        // One step at the start plus one in each of the three frames, undisturbed by the failing
        // neighbour.
        Assert.Equal(4, s.Steps);
        string error = Assert.Single(log.Errors);
        Assert.Contains("root/r (Stepper) routine FailOnSecondStep", error);
        Assert.Contains("routine broke", error);
    }
}
