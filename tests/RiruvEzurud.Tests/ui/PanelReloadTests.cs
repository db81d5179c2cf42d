/*
 * Checks that LiveReload rebuilds a live panel when its template changes, keeping the panel's data
 * and its hidden or shown state. The constructor writes a template 720 wide, makes its folder the
 * asset root and starts the reload on the host's world. The test then writes width 500, passes the
 * file name to Apply itself and steps one frame.
 */
using Engine.Hosting;
using Engine.Resources;
using Engine.Scene;

namespace RiruvEzurud.Tests.ui;

public sealed class PanelReloadTests : IDisposable
{
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "quillmoss-reload-" + Guid.NewGuid().ToString("N"));
    private readonly Host _host = new();
    private readonly LiveReload _reload;

    public PanelReloadTests()
    {
        win_panel.Seen.Clear();
        Singleton<GameEventManager>.Destory();
        Directory.CreateDirectory(_resources);
        WriteTemplate(720);
        Assets.Root = _resources;
        _reload = LiveReload.Start(_host.World);
    }

    public void Dispose()
    {
        // Stopped before the host whose world it was started on.
        _reload.Dispose();
        _host.Dispose();
        Directory.Delete(_resources, recursive: true);
    }

    private void WriteTemplate(int width) =>
        File.WriteAllText(Path.Combine(_resources, "win_panel.json"), $$"""{ "name": "win_panel", "rect": { "size": [{{width}}, 1280] } }""");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChangedTemplateShowsTheLivePanelAgainWithItsDataAndKeepsItHiddenWhenItWas(bool hidden)
    {
        win_panel first = win_panel.OpenFrom("win_panel", 1250)!;
        _host.StepFrame();
        if (hidden)
            win_panel.Hide();
        win_panel.Seen.Clear();

        WriteTemplate(500);
        _reload.Apply(["win_panel.json"]);
        _host.StepFrame();

        Assert.True(first.Node.IsDestroyed);
        // The hidden case expects the same four hooks: the new panel goes through its full show,
        // and its hidden state is checked separately below.
        Assert.Equal(new[] { "OnShow 1250", "RegistEvents 1250", "RefreshUI 1250", "AfterShow 1250" }, win_panel.Seen);
        // Destroyed nodes are filtered out in case the old panel is still visited; Single then
        // fails unless exactly one live panel remains.
        Node again = _host.World.VisitAll().Single(n => n.Name == "win_panel" && !n.IsDestroyed);
        Assert.Equal(500, again.Rect!.SizeDelta.X);
        Assert.Equal(!hidden, win_panel.isShow());
        Assert.Null(_reload.Overlay);
    }
}

internal static class WorldNodes
{
    /// <summary>
    /// Gathers the nodes that the callback-based VisitNodes reports into a new list, so tests can
    /// query them with LINQ.
    /// </summary>
    public static List<Node> VisitAll(this World world)
    {
        var all = new List<Node>();
        world.VisitNodes(all.Add);
        return all;
    }
}
