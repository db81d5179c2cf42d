/*
 * Checks that edits to templates, images and scenes on disk reach a running world, and that a
 * broken file shows a banner without stopping the game. The constructor writes the files, loads
 * the scene and only then starts LiveReload. Each test changes a file and calls StepUntil, because
 * changes are noticed in real time but show up as frames are stepped. Tests wait on a visible
 * effect, such as a destroyed node or a new texture version, before asserting the rest.
 */
using System.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Tests.Platform;
using Engine.Tests.Scene;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.Resources;

public class LiveReloadTests : IDisposable
{
    private const string Card = """
        {
          "name": "card",
          "rect": { "size": [100, 40] },
          "components": [ { "type": "Label", "text": "one" } ]
        }
        """;

    private readonly TempResources _resources = new();
    private readonly LogCapture _log = new();
    private readonly Host _host;
    private readonly LiveReload _reload;

    public LiveReloadTests()
    {
        _host = _resources.Host;
        // The log is static and would otherwise still hold entries from earlier tests.
        Recorder.Log.Clear();
        _resources.Write("ui/card", Card);
        WriteImage("images/pic", 8, 8, 0x10);
        _resources.Write("scenes/main", """
            { "nodes": [
              { "name": "canvas", "rect": { "size": [720, 1280] }, "components": [ { "type": "Canvas" } ],
                "children": [ { "name": "pic", "rect": { "size": [8, 8] }, "components": [ { "type": "Image", "sprite": "images/pic" } ] } ] },
              { "name": "title", "components": [ { "type": "Recorder", "Tag": "one" } ] }
            ] }
            """);
        _host.LoadScene("scenes/main");
        _reload = LiveReload.Start(_host.World, TimeSpan.FromMilliseconds(30));
    }

    public void Dispose()
    {
        // The reloader stops before its world goes, and the folder is deleted last. The host is
        // disposed here and again by _resources, so Host.Dispose has to tolerate a second call.
        _reload.Dispose();
        _host.Dispose();
        _log.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// Sets the blue byte, the third of each four-byte pixel, to one value, so that a test can tell
    /// versions of an image apart by any single pixel. Saving replaces an existing file.
    /// </summary>
    private void WriteImage(string path, int width, int height, byte blue)
    {
        byte[] png = TestImages.Png(width, height);
        var texture = Texture.Decode(png, path);
        for (int i = 2; i < texture.Pixels.Length; i += 4)
            texture.Pixels[i] = blue;
        PngWriter.Save(texture, Path.Combine(_resources.Folder, path + ".png"));
    }

    /// <summary>Steps frames (with a little real time for the watcher) until <paramref name="done"/> holds, for at most five seconds.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"not applied within five seconds: {what}");
            Thread.Sleep(5);
            _host.StepFrame();
        }
    }

    /// <summary>
    /// The card sits between two siblings so that a rebuilt copy put at the end of the list would
    /// be noticed.
    /// </summary>
    private Node Holder()
    {
        var holder = new Node("holder", ui: true);
        new Node("before", ui: true).Placement.SetParent(holder.Placement);
        Assets.LoadTemplate("ui/card").Instantiate(holder.Placement);
        new Node("after", ui: true).Placement.SetParent(holder.Placement);
        return holder;
    }

    [Fact]
    public void AChangedTemplateRebuildsEachCopyAtItsPlace()
    {
        Node holder = Holder();
        Node old = holder.Find("card")!;

        _resources.Write("ui/card", Card.Replace("\"one\"", "\"two\""));
        // The lookups allow for null, since the card may be absent at the moment of checking.
        StepUntil(() => holder.Find("card")?.GetComponent<Label>()?.Text == "two", "template text");

        Assert.True(old.IsDestroyed);
        Assert.Equal(new[] { "before", "card", "after" }, Enumerable.Range(0, holder.Placement.ChildCount).Select(i => holder.Placement.GetChild(i).Node.Name));
        // Later copies must come from the new template too, not only those already placed.
        Assert.Equal("two", Assets.LoadTemplate("ui/card").Instantiate().GetComponent<Label>()!.Text);
        Assert.Null(_reload.Overlay);
    }

    [Fact]
    public void AnImageOfTheSameSizeChangesInPlaceAndOneOfAnotherSizeReplacesItInEverySprite()
    {
        Image pic = _host.World.FindByPath("canvas/pic")!.GetComponent<Image>()!;
        Texture texture = pic.Sprite!.Texture;
        int version = texture.Version;

        WriteImage("images/pic", 8, 8, 0xC0);
        // The texture object stays the same here, so its version number is what tells that new
        // pixels have arrived.
        StepUntil(() => texture.Version != version, "same-size image");
        Assert.Same(texture, pic.Sprite!.Texture);
        Assert.Equal(0xC0, texture.GetPixel(3, 3).B8);

        WriteImage("images/pic", 12, 6, 0x80);
        // A new size needs a new texture object, so this wait compares references. The old one
        // must end up destroyed and the asset cache must hand out the replacement.
        StepUntil(() => pic.Sprite!.Texture != texture, "resized image");
        Assert.Equal((12, 6), (pic.Sprite!.Texture.Width, pic.Sprite.Texture.Height));
        Assert.True(texture.IsDestroyed);
        Assert.Same(pic.Sprite.Texture, Assets.LoadTexture("images/pic"));
    }

    [Fact]
    public void AChangedSceneLoadsAgainAndNodesMarkedToStaySurvive()
    {
        var kept = new Node("kept") { KeepAcrossLoads = true };
        Node title = _host.World.FindNode("title")!;

        File.WriteAllText(Path.Combine(_resources.Folder, "scenes/main.json"),
            File.ReadAllText(Path.Combine(_resources.Folder, "scenes/main.json")).Replace("\"one\"", "\"two\""));
        // A scene is reloaded as a whole, so an old node being destroyed marks the change; only
        // nodes with KeepAcrossLoads outlive it.
        StepUntil(() => title.IsDestroyed, "scene");

        Assert.Contains("two:create", string.Join(" ", Recorder.Log));
        Assert.Same(kept, _host.World.FindNode("kept"));
        Assert.Equal("scenes/main", _host.World.ScenePath);
    }

    /// <summary>
    /// Columns are the file, its broken content and how the banner must begin. Removing "]" breaks
    /// the JSON itself at the size array, while NoSuchThing is valid JSON that fails on an unknown
    /// component and so can name the node. An image has no line to report.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { "ui/card.json", Card.Replace("]", ""), "ui/card.json, line 3" },
        { "ui/card.json", Card.Replace("Label", "NoSuchThing"), "ui/card.json, line 2, node 'card'" },
        { "scenes/main.json", "{ \"nodes\": [\n { \"name\": \"x\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "scenes/main.json, line 2, node 'x'" },
        { "images/pic.png", "not a picture", "images/pic.png" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileShowsTheBannerWhileTheGameGoesOnAndFixingItRemovesTheBanner(string file, string bad, string where)
    {
        Node holder = Holder();
        Node copy = holder.Find("card")!;
        Node title = _host.World.FindNode("title")!;
        string path = Path.Combine(_resources.Folder, file);
        // Kept as raw bytes so that the same restore works for the PNG as for the JSON files.
        byte[] good = File.ReadAllBytes(path);

        File.WriteAllText(path, bad);
        StepUntil(() => _reload.Overlay is not null, "the banner");
        string banner = _reload.Overlay!.Find("Banner/Text")!.GetComponent<Label>()!.Text;
        Assert.StartsWith(where, banner);
        Assert.Contains(banner, string.Join("\n", _log.Errors));
        Assert.False(copy.IsDestroyed, "the old copy stays");
        Assert.False(title.IsDestroyed, "the old scene stays");
        // The frame counter must advance by exactly the three steps, which shows that the world
        // keeps running under the banner.
        long frame = _host.World.Frame;
        _host.StepFrames(3);
        Assert.Equal(frame + 3, _host.World.Frame);
        Assert.Contains(_reload.Overlay!, _host.World.Roots);

        File.WriteAllBytes(path, good);
        StepUntil(() => _reload.Overlay is null, "the banner going");
        Assert.Empty(_reload.Errors);
    }
}
