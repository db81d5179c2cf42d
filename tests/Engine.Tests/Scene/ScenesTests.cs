/*
 * Checks scene changes from request to switch: timing and progress, which nodes and images
 * survive, failed loads, and a load replaced by a later one. The constructor writes small scenes
 * and images to a temporary resource folder, and each test builds its own Host over that folder's
 * services. Tests then request a scene through Scenes, step frames, and inspect the SceneLoad
 * handle, the world and texture identity. Recorder and SceneLoader keep their logs in static
 * fields, so these are cleared before each test.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Tests.Platform;
using Engine.Tests.Resources;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.Scene;

public class ScenesTests : IDisposable
{
    private readonly TempResources _resources = new(withHost: false);

    /// <summary>
    /// xUnit builds a new instance for each test, so this setup runs every time. SceneLoader is
    /// registered before a scene names it as a component type. The image split drives the release
    /// tests: old_only belongs to the lobby, new_a and new_b to the machine, and shared to both.
    /// </summary>
    public ScenesTests()
    {
        ComponentRegistry.Register<SceneLoader>();
        SceneLoader.Reset();
        Recorder.Log.Clear();
        WriteImage("images/old_only", 8, 8);
        WriteImage("images/shared", 4, 4);
        WriteImage("images/new_a", 16, 16);
        WriteImage("images/new_b", 16, 8);
        _resources.Write("scenes/lobby", """
            { "nodes": [
              { "name": "lobby", "rect": { "size": [720, 1280] }, "components": [ { "type": "Canvas" } ],
                "children": [
                  { "name": "logo", "rect": { "size": [8, 8] }, "components": [ { "type": "Image", "sprite": "images/old_only" } ] },
                  { "name": "frame", "rect": { "size": [4, 4] }, "components": [ { "type": "Image", "sprite": "images/shared" } ] } ] },
              { "name": "loader", "components": [ { "type": "SceneLoader", "Target": "scenes/machine" }, { "type": "Recorder", "Tag": "loader" } ] }
            ] }
            """);
        _resources.Write("scenes/machine", """
            { "nodes": [
              { "name": "machine", "rect": { "size": [720, 1280] }, "components": [ { "type": "Canvas" }, { "type": "Recorder", "Tag": "machine" } ],
                "children": [
                  { "name": "reel", "rect": { "size": [16, 16] }, "components": [ { "type": "Image", "sprite": "images/new_a" } ] },
                  { "name": "bar", "rect": { "size": [16, 8] }, "components": [ { "type": "Image", "sprite": { "image": "images/new_b" } } ] },
                  { "name": "frame", "rect": { "size": [4, 4] }, "components": [ { "type": "Image", "sprite": "images/shared" } ] } ] }
            ] }
            """);
        _resources.Write("scenes/plain", PlainScene);
    }

    /// <summary>
    /// A lobby without the loader, for tests that request the change themselves. Its node names
    /// match those in the larger lobby, so "lobby/logo" resolves in either.
    /// </summary>
    private const string PlainScene = """
        { "nodes": [ { "name": "lobby", "rect": { "size": [720, 1280] }, "components": [ { "type": "Canvas" } ],
          "children": [ { "name": "logo", "rect": { "size": [8, 8] }, "components": [ { "type": "Image", "sprite": "images/old_only" } ] } ] } ] }
        """;

    public void Dispose() => _resources.Dispose();

    private void WriteImage(string path, int width, int height) =>
        File.WriteAllBytes(Path.Combine(_resources.Folder, path + ".png").EnsureFolder(), TestImages.Png(width, height));

    /// <summary>
    /// Returns the live texture object, so callers can compare identity across a scene change. The
    /// path must lead to a node with an Image that has a sprite; otherwise this throws.
    /// </summary>
    private static Texture TextureOf(Node root, string path) => root.Find(path)!.GetComponent<Image>()!.Sprite!.Texture;

    [Fact]
    public void LoadAsyncFromAComponentSwitchesAtTheEndOfTheDocumentedFrameWithProgressRisingToOne()
    {
        using var host = new Host(services: _resources.Services);
        host.LoadScene("scenes/lobby");
        host.StepFrame(); // frame 1: the loader's first-frame entry asks for the machine (three images)
        SceneLoad load = SceneLoader.LastLoad!;
        Assert.Equal(SceneLoadState.Preparing, load.State);

        // Read in frame 1, one image in each of frames 2 to 4, parsed in frame 5: the switch ends frame 5.
        host.StepFrames(3);
        // This is frame 4, with all three images handled but no switch yet. The count of three
        // includes the shared image that the lobby already shows.
        Assert.Null(host.World.FindNode("machine"));
        Assert.NotNull(host.World.FindNode("lobby"));
        Assert.True(load.Progress is > 0f and < 1f, $"progress {load.Progress} while preparing");
        host.StepFrame();

        Assert.Equal(SceneLoadState.Loaded, load.State);
        Assert.Equal(5, load.LoadedFrame);
        Assert.Equal(1f, load.Progress);
        Assert.NotNull(host.World.FindByPath("machine/reel"));
        Assert.Null(host.World.FindNode("lobby"));
        Assert.Equal("scenes/machine", Scenes.Current);
        // Old hooks end before new ones start, all at the switch point, and the new scene's first frame is the next.
        Assert.Equal(new[] { "loader:create@0", "loader:first@1", "loader:destroy@5", "machine:create@5" },
            Recorder.Log.Where(l => !l.Contains(":frame")));
        host.StepFrame();
        Assert.Contains("machine:first@6", Recorder.Log);

        float[] progress = SceneLoader.Samples.Select(s => s.Progress).ToArray();
        // The watching routine takes its first sample in the frame of the request. It still runs
        // in frame 5, because the switch comes at the end of that frame, so the last sample stays
        // below 1 although the handle then reads 1. The loader is destroyed at the switch, so
        // there is no sample for frame 6.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, SceneLoader.Samples.Select(s => s.Frame));
        Assert.Equal(0f, progress[0]);
        // Zipping the list with itself shifted by one compares neighbours: five samples give four
        // pairs, and each must rise strictly.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First < p.Second), "progress rises every frame: " + string.Join(", ", progress));
        Assert.True(progress[^1] < 1f);
    }

    [Fact]
    public void NodesMarkedToStaySurviveAndTheImagesTheyUseAreKept()
    {
        using var host = new Host(services: _resources.Services);
        host.LoadScene("scenes/lobby");
        Node lobby = host.World.FindNode("lobby")!;
        Texture oldOnly = TextureOf(lobby, "logo");
        Texture shared = TextureOf(lobby, "frame");
        // Only the root is marked to stay; the badge survives as its child. The badge shows
        // old_only, which the new scene does not use, so that texture is kept on the badge's
        // account alone.
        var hud = new Node("hud", ui: true) { KeepAcrossLoads = true };
        hud.AddComponent<Recorder>().Tag = "hud";
        Texture hudImage = Assets.LoadTexture("images/old_only");
        new Node("badge", ui: true).Placement.SetParent(hud.Placement);
        hud.Find("badge")!.AddComponent<Image>().Sprite = Sprite.Whole(hudImage, new(0.5f, 0.5f));

        // The loader asks in frame 1 and the switch ends frame 5, so five steps land just after
        // it.
        host.StepFrames(5);

        Assert.NotNull(host.World.FindNode("machine"));
        Assert.Same(hud, host.World.FindNode("hud"));
        // Joining the log turns this into a substring search, which catches a destroy entry with
        // any frame number.
        Assert.DoesNotContain("hud:destroy", string.Join(" ", Recorder.Log));
        Assert.Same(oldOnly, hudImage);
        Assert.False(oldOnly.IsDestroyed, "an image a node that stays still shows is kept");
        Assert.Same(oldOnly, Assets.LoadTexture("images/old_only"));
        Assert.Same(shared, TextureOf(host.World.FindNode("machine")!, "frame"));
    }

    [Fact]
    public void ImagesOnlyTheOldSceneUsedAreReleasedAndSharedOnesKept()
    {
        using var host = new Host(services: _resources.Services);
        host.LoadScene("scenes/lobby");
        Node lobby = host.World.FindNode("lobby")!;
        Texture oldOnly = TextureOf(lobby, "logo");
        Texture shared = TextureOf(lobby, "frame");
        // The template also refers to old_only but has no copy in the world. Having been loaded
        // must not keep the image alive, and the template itself must be dropped too.
        Template panel = WritePanelTemplate("AssetBundleRes/lobby_panel", "images/old_only");

        host.StepFrames(5);

        Assert.True(oldOnly.IsDestroyed, "the old scene's own image is released");
        // Loading the path again has to produce a new texture, which shows that the destroyed one
        // is no longer handed out.
        Assert.NotSame(oldOnly, Assets.LoadTexture("images/old_only"));
        Assert.False(shared.IsDestroyed);
        Assert.Same(shared, TextureOf(host.World.FindNode("machine")!, "frame"));
        Assert.NotSame(panel, Assets.LoadTemplate("AssetBundleRes/lobby_panel"));
        Assert.False(TextureOf(host.World.FindNode("machine")!, "reel").IsDestroyed);
    }

    [Fact]
    public void ATemplateCopiedByTheNewSceneKeepsItsImagesThoughTheOldSceneLoadedThem()
    {
        using var host = new Host(services: _resources.Services);
        host.LoadScene("scenes/plain");
        Template panel = WritePanelTemplate("AssetBundleRes/popup", "images/old_only");
        // The copy stands in the old scene without being marked to stay, so it does not hold the
        // image through the change.
        Texture image = TextureOf(panel.Instantiate(), "pic");
        // The old scene parsed the template and made a copy; the new scene asks for it after the change.
        _resources.Write("scenes/machine", """{ "nodes": [ { "name": "machine", "components": [ { "type": "Recorder", "Tag": "machine" } ] } ] }""");
        // Overwriting the machine scene leaves it with no images, so nothing in the new scene
        // could keep old_only alive. Scenes.Load completes within the single step that follows.
        SceneLoad load = Scenes.Load("scenes/machine");
        host.StepFrame();
        Assert.Equal(SceneLoadState.Loaded, load.State);
        Template again = Assets.LoadTemplate("AssetBundleRes/popup");

        // The template is parsed anew after the change, so its copies get a freshly loaded
        // texture. Handing back the old template would give copies that show the destroyed image.
        Assert.NotSame(panel, again);
        Node copy = again.Instantiate();
        Assert.False(TextureOf(copy, "pic").IsDestroyed, "a template read again after the change uses a live image");
        Assert.True(image.IsDestroyed);
    }

    /// <summary>
    /// Writes a one-image template and loads it straight away, so a Host must be running. The
    /// doubled dollar sign makes {{image}} the placeholder and leaves the single JSON braces
    /// literal.
    /// </summary>
    private Template WritePanelTemplate(string path, string image)
    {
        _resources.Write(path, $$"""
            { "name": "panel", "rect": { "size": [100, 100] }, "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "pic", "rect": { "size": [8, 8] }, "components": [ { "type": "Image", "sprite": "{{image}}" } ] } ] }
            """);
        return Assets.LoadTemplate(path);
    }

    /// <summary>
    /// Each row holds a label for failure output, the scene text, and a fragment the error must
    /// contain. Empty text means no file is written, which produces the missing-file case.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes() => new()
    {
        { "missing file", "", "not found" },
        { "bad JSON", """{ "nodes": [ { "name": "x", } """, "line 1" },
        { "unknown component", """{ "nodes": [ { "name": "x", "components": [ { "type": "NoSuchThing" } ] } ] }""", "NoSuchThing" },
        { "component that cannot be built", """{ "nodes": [ { "name": "x", "components": [ { "type": "Exploding", "Fuse": true } ] } ] }""", "node 'x'" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void ASceneThatCannotLoadLeavesTheOldSceneRunningAndNamesTheFile(string kind, string json, string detail)
    {
        if (json.Length > 0)
            _resources.Write("scenes/broken", json);
        using var log = new LogCapture();
        using var host = new Host(services: _resources.Services);
        host.LoadScene("scenes/plain");
        Texture oldOnly = TextureOf(host.World.FindNode("lobby")!, "logo");

        // Both ways of loading run against the same Host, so the second pass also shows that a
        // failed load does not block a later request.
        foreach (bool async in new[] { true, false })
        {
            SceneLoad load = async ? Scenes.LoadAsync("scenes/broken") : Scenes.Load("scenes/broken");
            // Ten frames cap the wait, so a load that hangs fails the state check below instead of
            // looping forever.
            for (int i = 0; i < 10 && !load.IsDone; i++)
                host.StepFrame();
            // One more frame after the failure shows that the old scene keeps running past it.
            host.StepFrame();

            Assert.Equal(SceneLoadState.Failed, load.State);
            Assert.Contains("scenes/broken", load.Error);
            Assert.Contains(detail, load.Error);
            // The handle's error must equal a whole logged entry, not merely be part of one.
            Assert.Contains(load.Error, log.Errors);
            Assert.NotNull(host.World.FindByPath("lobby/logo"));
            Assert.Equal("scenes/plain", Scenes.Current);
            Assert.False(oldOnly.IsDestroyed, kind);
        }
    }

    [Fact]
    public void ALaterLoadReplacesOneThatHasNotSwitched()
    {
        using var host = new Host(services: _resources.Services);
        host.LoadScene("scenes/machine");
        _resources.Write("scenes/end", """{ "nodes": [ { "name": "end" } ] }""");
        // Both requests are made before any frame is stepped, so the first has had no chance to
        // switch. Its error names the scene that took its place.
        SceneLoad first = Scenes.LoadAsync("scenes/plain");
        SceneLoad second = Scenes.Load("scenes/end");
        host.StepFrame();

        Assert.Equal(SceneLoadState.Replaced, first.State);
        Assert.Contains("scenes/end", first.Error);
        Assert.Equal(SceneLoadState.Loaded, second.State);
        Assert.Equal("end", Assert.Single(host.World.Roots).Name);
        // The extra frames would expose a replaced load that went on preparing and switched late.
        host.StepFrames(5);
        Assert.Equal("end", Assert.Single(host.World.Roots).Name);
    }

    [Fact]
    public void WithAWindowTheWorkRunsOnAWorkerAndSwitchesOnceDone()
    {
        using var host = new Host(services: _resources.Services);
        host.LoadScene("scenes/machine");
        // With the world following the wall clock, the number of frames a load takes is not fixed.
        // The loop is therefore bounded by ten seconds of real time, and the short sleep gives
        // background work time to advance between frames.
        host.World.FollowsWallClock = true;
        SceneLoad load = Scenes.LoadAsync("scenes/plain");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!load.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.StepFrame();
            Thread.Sleep(1);
        }

        Assert.Equal(SceneLoadState.Loaded, load.State);
        Assert.NotNull(host.World.FindByPath("lobby/logo"));
        // The loop ends right after the step in which the load completes, so the world's current
        // frame must be the recorded one.
        Assert.Equal(host.World.Frame, load.LoadedFrame);
    }
}
