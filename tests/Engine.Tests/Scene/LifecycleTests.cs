/*
 * Checks the order and timing of behaviour hooks, from creation through first frame and per-frame
 * calls to quit and destruction, and how activity and enabling hold them back. Recorder and the
 * small private behaviours write what happened and in which frame, and the tests compare the
 * complete sequence, so an extra or misplaced call fails as well. Recorder.Log is static and is
 * cleared by the constructor. The Child helper is also used by other test classes in this
 * namespace.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void HooksRunInOrderFromCreationToQuit()
    {
        using var host = new Host();
        var node = new Node("a");
        node.AddComponent<Recorder>().Tag = "a";
        // AddComponent runs the creation hook before it returns, so the tag set on the result is
        // not in this line yet.
        Assert.Equal(new[] { ":create@0" }, Recorder.Log);
        host.StepFrames(2);
        App.Quit();
        host.StepFrame();
        // Quitting does not cut the frame short: frame 3 runs its per-frame hook, then the quit
        // hook, then destruction.
        Assert.Equal(new[] { ":create@0", "a:first@1", "a:frame@1", "a:frame@2", "a:frame@3", "a:quit@3", "a:destroy@3" }, Recorder.Log);
        Assert.True(host.HasQuit);
    }

    /// <summary>Writes every hook but the per-frame one, which it does not override.</summary>
    private sealed class NoFrameRecorder : Behaviour
    {
        protected override void OnCreated() => Recorder.Log.Add($"quiet:create@{World.Require().Frame}");

        protected override void OnFirstFrame() => Recorder.Log.Add($"quiet:first@{World.Require().Frame}");

        protected override void OnQuit() => Recorder.Log.Add($"quiet:quit@{World.Require().Frame}");

        protected override void OnDestroyed() => Recorder.Log.Add($"quiet:destroy@{World.Require().Frame}");
    }

    [Fact]
    public void ABehaviourWithoutAFrameHookGetsEveryOtherHookInItsPlace()
    {
        using var host = new Host();
        new Node("a").AddComponent<Recorder>().Tag = "a";
        new Node("quiet").AddComponent<NoFrameRecorder>();
        new Node("b").AddComponent<Recorder>().Tag = "b";
        host.StepFrames(2);
        // Added between frames 2 and 3, so creation is logged at 2 and the first frame at 3.
        new Node("late quiet").AddComponent<NoFrameRecorder>();
        new Node("c").AddComponent<Recorder>().Tag = "c";
        host.StepFrame();
        App.Quit();
        host.StepFrame();

        // First-frame hooks of all new components run before any per-frame hook of that frame. The
        // quiet ones keep their place by creation order in the first-frame and quit rounds, for
        // example between "a" and "b", and simply have no per-frame line.
        Assert.Equal(new[]
        {
            ":create@0", "quiet:create@0", ":create@0",
            "a:first@1", "quiet:first@1", "b:first@1", "a:frame@1", "b:frame@1",
            "a:frame@2", "b:frame@2",
            "quiet:create@2", ":create@2",
            "quiet:first@3", "c:first@3", "a:frame@3", "b:frame@3", "c:frame@3",
            "a:frame@4", "b:frame@4", "c:frame@4",
            "a:quit@4", "quiet:quit@4", "b:quit@4", "quiet:quit@4", "c:quit@4",
        }, Recorder.Log.Where(l => !l.Contains("destroy")));
    }

    [Theory]
    [InlineData(typeof(Behaviour), "OnCreated")]
    [InlineData(typeof(Behaviour), "OnFirstFrame")]
    [InlineData(typeof(Behaviour), "OnFrame")]
    [InlineData(typeof(Behaviour), "OnQuit")]
    [InlineData(typeof(Behaviour), "OnDestroyed")]
    [InlineData(typeof(Component), "OnAttached")]
    [InlineData(typeof(Component), "OnDetached")]
    [InlineData(typeof(Engine.UI.Graphic), "OnPopulateMesh")]
    public void HooksArePlainProtectedSoEveryAssemblyOverridesThemAlike(Type type, string hook)
    {
        // "protected internal" would make assemblies that see the engine's internals write a different override.
        System.Reflection.MethodInfo m = type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // IsFamily is true only for plain protected; a "protected internal" method reports
        // IsFamilyOrAssembly instead and fails here.
        Assert.True(m.IsFamily && m.IsVirtual, $"{type.Name}.{hook} must be protected virtual");
    }

    [Fact]
    public void CreationWaitsForFirstActivation()
    {
        using var host = new Host();
        var parent = new Node("p");
        var child = new Node("c");
        child.Placement.SetParent(parent.Placement);
        parent.SetActive(false);
        // Under an inactive parent the creation hook is put off, so the tag is set in time and
        // shows up in "c:create@1".
        var r = child.AddComponent<Recorder>();
        r.Tag = "c";
        host.StepFrame();
        Assert.Empty(Recorder.Log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:create@1" }, Recorder.Log);
    }

    [Fact]
    public void CreationRunsDepthFirstWhenAnInactiveTreeFirstBecomesActive()
    {
        using var host = new Host();
        var p = new Node("p");
        p.SetActive(false);
        Node a = Child(p, "a"), b = Child(a, "b"), c = Child(p, "c"), off = Child(p, "off");
        off.SetActive(false);
        // Added in an order unlike the tree's, so the expected log can come only from walking the
        // tree. Two components on one node keep the order in which they were added.
        foreach ((Node node, string tag) in new[] { (b, "b"), (a, "a1"), (a, "a2"), (c, "c"), (p, "p"), (off, "off") })
            node.AddComponent<Recorder>().Tag = tag;
        Assert.Empty(Recorder.Log);

        p.SetActive(true);

        Assert.Equal(new[] { "p:create@0", "a1:create@0", "a2:create@0", "b:create@0", "c:create@0" }, Recorder.Log);
        p.SetActive(false);
        p.SetActive(true);
        // Creation happens once per component: switching the tree off and on adds no line, and
        // "off" is still waiting.
        Assert.Equal(5, Recorder.Log.Count);
    }

    [Fact]
    public void PerFrameRunsOnlyWhileEnabledAndActiveInHierarchy()
    {
        using var host = new Host();
        var parent = new Node("p");
        var r = Child(parent, "c").AddComponent<Recorder>();
        r.Enabled = false;
        host.StepFrame(); // 1: disabled, no first frame yet
        r.Enabled = true;
        host.StepFrame(); // 2: first frame, then per frame
        r.Enabled = false;
        host.StepFrame(); // 3
        r.Enabled = true;
        parent.SetActive(false);
        host.StepFrame(); // 4
        parent.SetActive(true);
        host.StepFrame(); // 5

        // The first-frame hook waits for the first frame in which the component is enabled, and
        // does not run again when frame 5 resumes it.
        Assert.Equal(new[] { ":create@0", ":first@2", ":frame@2", ":frame@5" }, Recorder.Log);
    }

    [Fact]
    public void ComponentAddedDuringAnotherOnFrameStartsOnTheNextFrame()
    {
        using var host = new Host();
        var a = new Node("a").AddComponent<Recorder>();
        a.Tag = "a";
        a.EachFrame = self =>
        {
            // Cleared first so that only one component is added; otherwise every later frame would
            // add another.
            self.EachFrame = null;
            self.Node.AddComponent<Recorder>().Tag = "b";
        };
        host.StepFrames(2);

        // The new component is created at once, in frame 1, but joins the loop only in frame 2.
        Assert.Equal(new[] { ":create@0", "a:first@1", "a:frame@1", ":create@1", "b:first@2", "a:frame@2", "b:frame@2" }, Recorder.Log);
    }

    [Theory]
    [InlineData("destroy", new[] { "on:destroy" })]
    [InlineData("quit", new[] { "on:quit", "on:destroy" })]
    [InlineData("dispose", new[] { "on:destroy" })]
    public void EndHooksRunOnlyForComponentsThatWereCreated(string end, string[] expected)
    {
        var host = new Host();
        var node = new Node("n");
        node.AddComponent<Recorder>().Tag = "on";
        Node hidden = Child(node, "hidden");
        hidden.SetActive(false);
        // Sits on an inactive node and is never created, so no "off" line may appear, however the
        // world ends.
        hidden.AddComponent<Recorder>().Tag = "off";
        host.StepFrame();
        switch (end)
        {
            case "destroy":
                host.World.Destroy(node);
                host.StepFrame();
                break;
            case "quit":
                App.Quit();
                host.StepFrame();
                Assert.True(host.HasQuit);
                break;
        }
        // For "dispose" this is the end being tested. After "destroy" and "quit" it must not run
        // the end hooks a second time.
        host.Dispose();

        // Cuts the frame number off, since only the kind and order of the hooks matter here.
        Assert.Equal(expected, Recorder.Log.Select(l => l[..l.IndexOf('@')]).Where(l => l.EndsWith("quit") || l.EndsWith("destroy")));
        Assert.Null(World.Current);
    }

    /// <summary>
    /// Adds the child after its existing siblings and keeps its local values instead of its world
    /// placement. Tests that check sibling order or paths depend on this.
    /// </summary>
    internal static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        return node;
    }

    [Fact]
    public void DestroyedObjectsCompareEqualToNullAfterTheFrame()
    {
        using var host = new Host();
        var node = new Node("gone");
        var r = node.AddComponent<Recorder>();
        host.World.Destroy(node);
        // Destruction waits for the end of a frame, so the node is still alive directly after the
        // call.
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
        // Runs up to the first yield immediately, which gives "start@0".
        Routine routine = r.StartRoutine(r.Wait());
        Assert.Equal("Wait", routine.Name);
        host.StepUntil(1f);
        // The half-second wait begins in frame 1 and lasts 30 frames at 60 per second, so the
        // routine resumes in frame 31.
        Assert.Equal(new[] { "start@0", "next@1", "after@31" }, r.Steps);
        Assert.Equal(RoutineState.Finished, routine.State);
    }
}
