using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Hosting;

/// <summary>
/// Automation of a run from its command line, checked at the end of every frame of a host: screenshots at game
/// times, pointer clicks on nodes, and the end of a timed run. The game executable and any game built on the engine
/// use it for their <c>--screenshot SECONDS=FILE.png</c>, <c>--click NODE_PATH@SECONDS</c> and <c>--run-for SECONDS</c>.
/// </summary>
/// <example>
/// <code>
/// var actions = new TimedActions(host, [(2.5f, "spin.png")], [(1f, "button_spin")], runFor: 6f);
/// host.RunWindow(window);
/// if (actions.Failure is { } failure) { Console.Error.WriteLine(failure); return 2; }
/// </code>
/// </example>
public sealed class TimedActions
{
    private readonly Host _host;
    private readonly List<(float Time, string File)> _screenshots;
    private readonly List<(float Time, string NodePath)> _clicks;
    private readonly float? _runFor;

    /// <summary>
    /// Hangs the actions on <paramref name="host"/>'s frame end. Each action happens after the first frame whose game
    /// time reaches its time; actions of one frame go screenshots first, then clicks, then the end of the run.
    /// </summary>
    public TimedActions(Host host, IEnumerable<(float Time, string File)> screenshots, IEnumerable<(float Time, string NodePath)> clicks, float? runFor)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _screenshots = screenshots.OrderBy(s => s.Time).ToList();
        _clicks = clicks.OrderBy(c => c.Time).ToList();
        _runFor = runFor;
        host.FrameEnded += OnFrameEnded;
        // A window that has nothing to draw sleeps; these times still need their frames.
        foreach (var s in _screenshots)
            host.World.RequestFrameAt(s.Time);
        foreach (var c in _clicks)
            host.World.RequestFrameAt(c.Time);
        if (_runFor is { } end)
            host.World.RequestFrameAt(end);
    }

    /// <summary>Set when a click named a node that does not exist (the application is asked to quit); callers exit with code 2.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Reads <c>SECONDS=FILE.png</c>, the value of a <c>--screenshot</c> option.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not of that form, the time is not a number of seconds of 0 or more, or the file is not a PNG; the message names the option.</exception>
    public static (float Time, string File) ParseScreenshot(string value, string option = "--screenshot")
    {
        int eq = value.IndexOf('=');
        if (eq <= 0 || eq == value.Length - 1)
            throw new ArgumentException($"{option} needs SECONDS=FILE.png, got '{value}'.");
        string file = value[(eq + 1)..];
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{option} writes PNG files; '{file}' does not end in .png.");
        return (ParseSeconds(value[..eq], option), file);
    }

    /// <summary>Reads <c>NODE_PATH@SECONDS</c>, the value of a <c>--click</c> option.</summary>
    /// <exception cref="ArgumentException">The text is not of that form or the time is not a number of seconds of 0 or more; the message names the option.</exception>
    public static (float Time, string NodePath) ParseClick(string value, string option = "--click")
    {
        int at = value.LastIndexOf('@');
        if (at <= 0 || at == value.Length - 1)
            throw new ArgumentException($"{option} needs NODE_PATH@SECONDS, got '{value}'.");
        return (ParseSeconds(value[(at + 1)..], option), value[..at]);
    }

    /// <summary>Reads a number of game seconds, 0 or more, written with a full stop.</summary>
    /// <exception cref="ArgumentException">Not such a number; the message names the option.</exception>
    public static float ParseSeconds(string text, string option)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0)
            throw new ArgumentException($"{option} needs a number of seconds of 0 or more, got '{text}'.");
        return s;
    }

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
        return UI.UiLayout.ScreenRect(rect).Center;
    }
}
