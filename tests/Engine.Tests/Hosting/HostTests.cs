/*
 * Drives a windowless Host by hand and checks its fixed time steps, quitting, disposal, work
 * posted to the main thread, and scene loading. Recorder components write entries such as
 * "n:frame@1" (tag, event, frame number) to one static log, and comparing that log proves the
 * order in which hooks ran. Nodes join the current world, which exists only while a host does, so
 * every test gets its host before it makes a node. The scene tests take theirs from TempResources,
 * whose files LoadScene reads.
 */
using Engine.Hosting;
using Engine.Platform;
using Engine.Resources;
using Engine.Scene;
using Engine.Tests.Resources;
using Engine.Tests.Scene;
using Engine.Tests.Tweening;

namespace Engine.Tests.Hosting;

public class HostTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this empties the static log before each
    /// one; the exact log comparisons would otherwise see entries of earlier tests.
    /// </summary>
    public HostTests() => Recorder.Log.Clear();

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(2.25f, 135)]
    [InlineData(100f, 6000)]
    public void StepUntilReachesTheTimeInFixedSteps(float time, int frames)
    {
        using var host = new Host();
        host.StepUntil(time);
        Assert.Equal(frames, host.World.Frame);
        // Time may fall a microsecond short of the target through rounding, but must be less than
        // one whole step past it, so one frame too many fails.
        Assert.InRange(host.World.TimeExact, time - 1e-6, time + Host.FixedDelta - 1e-6);
    }

    [Fact]
    public void QuitEndsTheRunAfterTheFrameAndFurtherStepsDoNothing()
    {
        using var host = new Host();
        var r = new Node("n").AddComponent<Recorder>();
        r.Tag = "n";
        r.EachFrame = _ => App.Quit();
        host.StepUntil(10f);

        Assert.True(host.HasQuit);
        Assert.Equal(1, host.World.Frame);
        Assert.Empty(host.World.Roots);
        // The create entry has an empty tag because AddComponent runs that hook before the next
        // statement sets Tag. Quit is called inside frame 1, yet the quit and destroy hooks come
        // only after that frame's own entry.
        Assert.Equal(new[] { ":create@0", "n:first@1", "n:frame@1", "n:quit@1", "n:destroy@1" }, Recorder.Log);
        host.StepFrames(3);
        Assert.Equal(1, host.World.Frame);
    }

    [Fact]
    public void DisposeRunsDestructionHooksWithoutQuitHooksAndLeavesNoWorld()
    {
        var host = new Host();
        new Node("n").AddComponent<Recorder>().Tag = "n";
        host.StepFrame();
        host.Dispose();
        // The second call must do nothing: a repeated destroy entry would break the comparison
        // below.
        host.Dispose();

        Assert.Equal(new[] { ":create@0", "n:first@1", "n:frame@1", "n:destroy@1" }, Recorder.Log);
        Assert.Null(World.Current);
        Assert.Throws<InvalidOperationException>(() => new Node("late"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NodesMadeByDestructionHooksDuringShutdownAreDestroyedToo(bool quit)
    {
        var host = new Host();
        var first = new Node("first").AddComponent<Recorder>();
        new Node("second");
        Node? late = null;
        // Roots are destroyed from the last one back, so this node is made after the others are gone.
        first.WhenDestroyed = _ =>
        {
            late = new Node("late");
            late.AddComponent<Recorder>().Tag = "late";
        };
        // With quit, shutdown happens inside StepFrame at frame 1; without it, Dispose does the
        // work at frame 0. That is where the 1 or 0 in the expected log entry comes from.
        if (quit)
        {
            first.EachFrame = _ => App.Quit();
            host.StepFrame();
        }
        host.Dispose();

        // Both checks can hold only because Node defines its own ==: the reference is set, but a
        // destroyed node compares equal to null.
        Assert.NotNull(late);
        Assert.True(late == null, "the node made during shutdown was destroyed");
        Assert.Contains("late:destroy@" + (quit ? 1 : 0), Recorder.Log);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadAtTheStartOfTheNextFrame()
    {
        using var log = new LogCapture();
        using var host = new Host();
        int mainThread = Environment.CurrentManagedThreadId;
        // Current belongs to the thread, so the host's context is read here and captured for the
        // other thread to use.
        SynchronizationContext context = SynchronizationContext.Current!;
        var r = new Node("n").AddComponent<Recorder>();
        r.Tag = "n";
        var ran = new List<string>();
        host.StepFrame();

        var poster = new Thread(() =>
        {
            context.Post(_ => ran.Add($"posted on main={Environment.CurrentManagedThreadId == mainThread} @{host.World.Frame} before={Recorder.Log.Count}"), null);
            context.Post(_ => throw new InvalidOperationException("posted work failed"), null);
        });
        poster.Start();
        // After the join both items are surely queued, so the empty list shows that Post does not
        // run them at once.
        poster.Join();
        Assert.Empty(ran);
        int logged = Recorder.Log.Count;
        host.StepFrame();

        // The log count seen by the posted work equals the count before the step, so the work ran
        // ahead of the hooks of frame 2, with the frame number already raised.
        Assert.Equal(new[] { $"posted on main=True @2 before={logged}" }, ran);
        Assert.Contains(log.Errors, e => e.Contains("posted work failed"));
        Assert.Equal("n:frame@2", Recorder.Log[^1]);
    }

    [Fact]
    public void SendFromAnotherThreadWaitsForTheNextFrame()
    {
        using var host = new Host();
        SynchronizationContext context = SynchronizationContext.Current!;
        long frameSeen = -1;
        var sender = new Thread(() => context.Send(_ => frameSeen = host.World.Frame, null));
        sender.Start();
        Assert.False(sender.Join(50), "Send returned before any frame ran");
        // Send blocks its thread until a frame runs the work, and frames run only on this thread.
        // Joining without a timeout would therefore deadlock.
        while (!sender.Join(1))
            host.StepFrame();
        Assert.True(frameSeen >= 1);
    }

    private const string Scene = """
        { "nodes": [
          { "name": "first", "components": [ { "type": "Recorder", "Tag": "first" } ],
            "children": [ { "name": "kid", "components": [ { "type": "Recorder", "Tag": "kid" } ] } ] },
          { "name": "second", "components": [ { "type": "Recorder", "Tag": "second" } ] }
        ] }
        """;

    [Fact]
    public void LoadSceneReplacesTheSceneButKeepsNodesMarkedToStay()
    {
        using var resources = new TempResources();
        resources.Write("scenes/main", Scene);
        Host host = resources.Host;
        var kept = new Node("kept") { KeepAcrossLoads = true };
        kept.AddComponent<Recorder>().Tag = "kept";
        new Node("old").AddComponent<Recorder>().Tag = "old";
        // Drops the create entries of the two nodes above, so that only the load itself is
        // compared.
        Recorder.Log.Clear();

        host.LoadScene("scenes/main");

        // The old scene goes before the new one is created, and parents come before children.
        // Unlike with AddComponent, the tags are already set when the create hooks run.
        Assert.Equal(new[] { "old:destroy@0", "first:create@0", "kid:create@0", "second:create@0" }, Recorder.Log);
        Assert.Equal(new[] { "kept", "first", "second" }, host.World.Roots.Select(n => n.Name));
        Assert.NotNull(host.World.FindByPath("first/kid"));
    }

    [Fact]
    public void SceneThatFailsToBuildLeavesNothingAndRunsNoHooks()
    {
        using var resources = new TempResources();
        // The failing component sits on the last node, so the empty log also shows that the create
        // hooks of "first" and "kid" had not run when the build failed.
        resources.Write("scenes/broken", Scene.Replace("""{ "type": "Recorder", "Tag": "second" }""", """{ "type": "Exploding", "Fuse": true }"""));
        Host host = resources.Host;

        var error = Assert.Throws<TemplateException>(() => host.LoadScene("scenes/broken"));

        Assert.Contains("scenes/broken, node 'second'", error.Message);
        Assert.Empty(host.World.Roots);
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void SceneFileWithoutNodesIsRefusedAndTheCurrentSceneStays()
    {
        using var resources = new TempResources();
        resources.Write("scenes/empty", """{ "roots": [] }""");
        Host host = resources.Host;
        new Node("stays");

        var error = Assert.Throws<TemplateException>(() => host.LoadScene("scenes/empty"));

        Assert.Contains("scenes/empty", error.Message);
        Assert.Contains("\"nodes\" array", error.Message);
        // The file is refused before the current scene is touched; otherwise "stays" would be
        // gone.
        Assert.Equal("stays", Assert.Single(host.World.Roots).Name);
    }
}
