/*
 * Checks when destruction takes effect and what it takes along. World.Destroy only marks an
 * object: the rest of the frame still runs for it, and at the end of that frame its destroy hook
 * runs and it starts to compare equal to null. The tests set up nodes in a Host, step frames, and
 * then read Recorder.Log, the world's lookups and the null comparisons. Since the log is static,
 * the constructor clears it before a test.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Scene;

public class DestructionTests
{
    public DestructionTests() => Recorder.Log.Clear();

    [Fact]
    public void SiblingsDestroyedDuringOnFrameStillRunThatFrameAndTheirUpdates()
    {
        using var host = new Host();
        var parent = new Node("p");
        var killer = LifecycleTests.Child(parent, "killer").AddComponent<Recorder>();
        var victimNode = LifecycleTests.Child(parent, "victim");
        var victim = victimNode.AddComponent<Recorder>();
        victim.Tag = "victim";
        var lone = LifecycleTests.Child(parent, "lone").AddComponent<Recorder>();
        lone.Tag = "lone";
        int routineSteps = 0;
        // StartRoutine runs the first step at once, so the counter is already 1 before any frame
        // is stepped.
        victim.StartRoutine(Forever(() => routineSteps++));
        float tweened = 0;
        host.World.Tweens.To(() => tweened, v => tweened = v, 100f, 1f).SetTarget(victim);
        host.StepFrame();
        float tweenedBefore = tweened;
        // Installed after frame 1, so the destruction happens in frame 2. The killer was created
        // first and so runs before its victims, which makes their later "frame@2" lines
        // meaningful.
        killer.EachFrame = self =>
        {
            host.World.Destroy(victimNode);
            // Destroys the component only. Its node stays, which is why "lone" is still among the
            // children below while "victim" is not.
            host.World.Destroy(lone);
        };
        Recorder.Log.Clear();

        host.StepFrame();

        Assert.Contains("victim:frame@2", Recorder.Log);
        Assert.Contains("lone:frame@2", Recorder.Log);
        Assert.Equal(3, routineSteps); // first step inside StartRoutine, then frames 1 and 2
        Assert.True(tweened > tweenedBefore, "the tween advanced in the frame its target was destroyed");
        Assert.True(victimNode == null && victim == null && lone == null);
        Assert.Equal(new[] { "killer", "lone" }, Enumerable.Range(0, parent.Placement.ChildCount).Select(i => parent.Placement.GetChild(i).Node.Name));
        host.StepFrame();
        // The killer is alive and has no tag, so its own lines start with ':' and are left out of
        // the check.
        Assert.DoesNotContain(Recorder.Log, l => l.EndsWith("@3") && !l.StartsWith(':'));
        Assert.Equal(3, routineSteps);
    }

    /// <summary>
    /// Never finishes by itself, so the count stops growing only when the routine's owner is gone.
    /// </summary>
    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    /// <summary>
    /// A frame is 1/60 second of game time multiplied by the time scale. So 0.5 seconds take 30
    /// frames at scale 1 and 60 at scale 0.5, while 1 second at scale 2 takes 30. A zero delay ends
    /// with the first frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(1f, 2f, 30)]
    public void DestroyWithADelayWaitsThatMuchGameTime(float delay, float timeScale, int goneAfterFrame)
    {
        using var host = new Host();
        host.World.TimeScale = timeScale;
        var node = new Node("later");
        host.World.Destroy(node, delay);
        // Stops one frame short, so that the two checks pin the exact frame. For a zero delay this
        // steps no frames at all.
        host.StepFrames(goneAfterFrame - 1);
        Assert.True(node != null, $"alive after frame {host.World.Frame}");
        host.StepFrame();
        Assert.True(node == null, $"gone after frame {host.World.Frame}");
    }

    [Fact]
    public void DestroyingAParentTakesItsSubtreeWithTheirDestructionHooks()
    {
        using var host = new Host();
        var top = new Node("top");
        var mid = LifecycleTests.Child(top, "mid");
        var leaf = LifecycleTests.Child(mid, "leaf");
        var other = new Node("other");
        foreach ((Node n, string tag) in new[] { (top, "top"), (mid, "mid"), (leaf, "leaf"), (other, "other") })
            n.AddComponent<Recorder>().Tag = tag;
        Recorder.Log.Clear();

        host.World.Destroy(mid);
        host.StepFrame();

        // The parent's hook comes before the child's, and neither "top" nor "other" is touched.
        Assert.Equal(new[] { "mid:destroy@1", "leaf:destroy@1" }, Recorder.Log.Where(l => l.Contains("destroy")));
        Assert.True(mid == null);
        Assert.True(leaf == null);
        // The C# object behind the variable still exists and can be asked for its members; it
        // merely compares equal to null.
        Assert.True(leaf!.Placement == null);
        Assert.Null(leaf.GetComponent<Recorder>());
        Assert.Equal(0, top.Placement.ChildCount);
        Assert.True(top != null && other != null);
    }

    public static TheoryData<string> HiddenCases => new() { "destroyed", "inactive", "inactive parent", "destroyed parent" };

    [Theory]
    [MemberData(nameof(HiddenCases))]
    public void LookupsSkipDestroyedAndInactiveNodes(string hidden)
    {
        using var host = new Host();
        var root = new Node("root");
        var holder = LifecycleTests.Child(root, "holder");
        var target = LifecycleTests.Child(holder, "target");
        target.AddComponent<Recorder>();
        World w = host.World;
        // The lookups must succeed first, or the null results at the end would prove nothing.
        Assert.Same(target, w.FindNode("target"));
        Assert.Same(target, w.FindByPath("root/holder/target"));
        Assert.NotNull(w.FindComponent<Recorder>());

        switch (hidden)
        {
            case "destroyed": w.Destroy(target); break;
            case "inactive": target.SetActive(false); break;
            case "inactive parent": holder.SetActive(false); break;
            case "destroyed parent": w.Destroy(holder); break;
        }
        // Needed for the two destroy cases, which take effect only at the end of a frame.
        host.StepFrame();

        Assert.Null(w.FindNode("target"));
        Assert.Null(w.FindByPath("root/holder/target"));
        Assert.Null(w.FindComponent<Recorder>());
    }

    [Fact]
    public void DestroyedComponentLeavesItsNodeAndComparesEqualToNull()
    {
        using var host = new Host();
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        r.Tag = "r";
        host.World.Destroy(r);
        Assert.True(r != null);
        host.StepFrame();

        Assert.True(r == null);
        // Exercises the conversion to bool, which must agree with the comparison to null.
        Assert.False(r);
        Assert.Null(node.GetComponent<Recorder>());
        Assert.True(node != null);
        // The creation line has no tag because AddComponent runs that hook before the tag is
        // assigned. Although destroyed before its first frame, the component still gets both frame
        // hooks.
        Assert.Equal(new[] { ":create@0", "r:first@1", "r:frame@1", "r:destroy@1" }, Recorder.Log);
    }
}
