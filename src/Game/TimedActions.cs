using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Automation from the command line, checked after every frame: screenshots at game times, pointer clicks on nodes,
/// and the end of a timed run.
/// </summary>
internal sealed class TimedActions
{
    private readonly Host _host;
    private readonly List<(float Time, string File)> _screenshots;
    private readonly List<(float Time, string NodePath)> _clicks;
    private readonly float? _runFor;

    public TimedActions(Host host, GameOptions options)
    {
        _host = host;
        _screenshots = options.Screenshots.OrderBy(s => s.Time).ToList();
        _clicks = options.Clicks.OrderBy(c => c.Time).ToList();
        _runFor = options.RunFor;
        host.FrameEnded += OnFrameEnded;
        // A window that has nothing to draw sleeps; these times still need their frames.
        foreach (var s in _screenshots)
            host.World.RequestFrameAt(s.Time);
        foreach (var c in _clicks)
            host.World.RequestFrameAt(c.Time);
        if (_runFor is { } end)
            host.World.RequestFrameAt(end);
    }

    /// <summary>Set when a click named a node that does not exist; the game then exits with code 2.</summary>
    public string? Failure { get; private set; }

    private void OnFrameEnded(World world)
    {
        double now = world.TimeExact + 1e-6;
        while (_screenshots.Count > 0 && _screenshots[0].Time <= now)
        {
            Save(_screenshots[0].File);
            _screenshots.RemoveAt(0);
        }
        while (_clicks.Count > 0 && _clicks[0].Time <= now)
        {
            Click(world, _clicks[0].NodePath);
            _clicks.RemoveAt(0);
        }
        if (_runFor is { } limit && now >= limit)
            App.Quit();
    }

    private void Save(string file)
    {
        if (_host.Graphics is not { } graphics)
            return;
        Texture shot = graphics.RenderToTexture(_host.World.LastFrame, Display.DesignWidth, Display.DesignHeight, PixelFormat.Rgba32);
        PngWriter.Save(shot, file);
        GameLog.Info($"Screenshot at {_host.World.TimeExact:0.000} s saved to {file}.");
    }

    private void Click(World world, string nodePath)
    {
        Node? node = world.FindByPath(nodePath);
        if (node is null)
        {
            Failure = $"--click: no active node matches '{nodePath}' at {world.TimeExact:0.000} s.";
            App.Quit();
            return;
        }
        Vector2 centre = ScreenCentre(node);
        // Press on one frame and release on the next, through the same input path as a real pointer.
        _host.InjectPointer(new PointerState { Position = centre, Down = true, OverCanvas = true });
        _host.InjectPointer(new PointerState { Position = centre, Down = false, OverCanvas = true });
        GameLog.Info($"Click on '{node.Path}' at ({centre.X:0}, {centre.Y:0}).");
    }

    private static Vector2 ScreenCentre(Node node)
    {
        if (node.Rect is not { } rect)
            return new Vector2(Display.DesignWidth / 2f, Display.DesignHeight / 2f);
        return Engine.UI.UiLayout.ScreenRect(rect).Center;
    }
}
