using System.Collections;
using Engine;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    internal sealed class Recorder : Behaviour
    {
        public static readonly List<string> Log = new();
        public string Tag { get; set; } = "";

        protected internal override void OnCreated() => Log.Add($"{Tag}:create@{World.Require().Frame}");
        protected internal override void OnFirstFrame() => Log.Add($"{Tag}:first@{World.Require().Frame}");
        protected internal override void OnFrame() => Log.Add($"{Tag}:frame@{World.Require().Frame}");
        protected internal override void OnDestroyed() => Log.Add($"{Tag}:destroy@{World.Require().Frame}");
        protected internal override void OnQuit() => Log.Add($"{Tag}:quit@{World.Require().Frame}");
    }

    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void HooksRunInOrderFromCreationToQuit()
    {
        using var host = new Host();
        var node = new Node("a");
        node.AddComponent<Recorder>().Tag = "a";
        Assert.Equal(new[] { ":create@0" }, Recorder.Log);
        host.StepFrames(2);
        App.Quit();
        host.StepFrame();
        Assert.Equal(new[] { ":create@0", "a:first@1", "a:frame@1", "a:frame@2", "a:frame@3", "a:quit@3", "a:destroy@3" }, Recorder.Log);
        Assert.True(host.HasQuit);
    }

    [Fact]
    public void CreationWaitsForFirstActivation()
    {
        using var host = new Host();
        var parent = new Node("p");
        var child = new Node("c");
        child.Placement.SetParent(parent.Placement);
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        r.Tag = "c";
        host.StepFrame();
        Assert.Empty(Recorder.Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:create@1" }, Recorder.Log);
    }

    [Fact]
    public void DestroyedObjectsCompareEqualToNullAfterTheFrame()
    {
        using var host = new Host();
        var node = new Node("gone");
        var r = node.AddComponent<Recorder>();
        host.World.Destroy(node);
        Assert.True(node != null);
        host.StepFrame();
        Assert.True(node == null);
        Assert.True(r == null);
        Assert.False(EngineObject.IsAlive(r));
    }

    private sealed class Routines : Behaviour
    {
        public readonly List<string> Steps = new();

        public IEnumerator Wait()
        {
            Steps.Add($"start@{World.Require().Frame}");
            yield return null;
            Steps.Add($"next@{World.Require().Frame}");
            yield return new WaitSeconds(0.5f);
            Steps.Add($"after@{World.Require().Frame}");
        }
    }

    [Fact]
    public void RoutinesResumeNextFrameAndAfterSeconds()
    {
        using var host = new Host();
        var r = new Node("r").AddComponent<Routines>();
        Routine routine = r.StartRoutine(r.Wait());
        Assert.Equal("Wait", routine.Name);
        host.StepUntil(1f);
        Assert.Equal(new[] { "start@0", "next@1", "after@31" }, r.Steps);
        Assert.Equal(RoutineState.Finished, routine.State);
    }
}
