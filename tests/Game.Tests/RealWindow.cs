using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Game.Tests;

/// <summary>
/// The real game in its window, driven with real X pointer events through xdotool (XTest), as a player's mouse or a
/// remote-desktop client would send them. The window has a title of its own so no other test's window is touched.
/// </summary>
internal sealed class RealWindow : IDisposable
{
    private readonly GameProcess.ResourcesCopy _resources = new();
    private readonly Process _game;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<string> _seen = new();

    public RealWindow()
    {
        Title = "Quillmoss input " + Guid.NewGuid().ToString("N")[..8];
        _resources.Write("settings.json", _resources.Read("settings.json").Replace("\"gameName\": \"Quillmoss\"", $"\"gameName\": \"{Title}\""));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        psi.ArgumentList.Add("--trace");
        foreach (var (k, v) in _resources.Env)
            psi.Environment[k] = v;
        psi.Environment["QUILLMOSS_DATA_DIR"] = Path.Combine(_resources.Root, "data");
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue("stderr: " + e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    public static bool HasXdotool => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    public string Title { get; }

    public nuint Window { get; private set; }

    public bool HasExited => _game.HasExited;

    public int ExitCode => _game.ExitCode;

    /// <summary>Every line the game printed so far (trace lines and standard error).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            while (_lines.TryDequeue(out string? l))
                _seen.Add(l);
            return _seen;
        }
    }

    /// <summary>Waits until the prompt has popped in and stands still, and finds the window.</summary>
    public void WaitForPrompt()
    {
        WaitForLine(l => l.Contains("ui_prompt/Panel_Root\tLayoutRect\tTweenComplete"), TimeSpan.FromSeconds(60));
        string id = Xdotool("search", "--name", "^" + Title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Window = nuint.Parse(id, CultureInfo.InvariantCulture);
        Thread.Sleep(200);
    }

    public void WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!Lines.Any(match))
        {
            if (_game.HasExited || clock.Elapsed > timeout)
                throw new TimeoutException($"The game never printed the line waited for (exited: {_game.HasExited}). Output:\n{string.Join('\n', Lines.TakeLast(20))}");
            Thread.Sleep(50);
        }
    }

    public (int X, int Y, int Width, int Height) Geometry()
    {
        var values = Xdotool("getwindowgeometry", "--shell", Window.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Window pixels of a design-canvas point (720 x 1280), by the letterbox of the window's size now.</summary>
    public (int X, int Y) ToWindow(float designX, float designY)
    {
        var (_, _, w, h) = Geometry();
        float scale = Math.Min(w / 720f, h / 1280f);
        float ox = (w - 720 * scale) / 2, oy = (h - 1280 * scale) / 2;
        return ((int)MathF.Round(ox + designX * scale), (int)MathF.Round(oy + designY * scale));
    }

    public void MoveTo(float designX, float designY)
    {
        var (x, y) = ToWindow(designX, designY);
        Xdotool("mousemove", "--window", Window.ToString(CultureInfo.InvariantCulture), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
    }

    /// <summary>Resizes the window, moved to the screen's top left corner so all of it can be read back.</summary>
    public void Resize(int width, int height)
    {
        string id = Window.ToString(CultureInfo.InvariantCulture);
        Xdotool("windowmove", id, "0", "0");
        var clock = Stopwatch.StartNew();
        var g = Geometry();
        // Asked again until the X server reports the new size: a request sent while the window is busy may not take.
        for (int attempt = 0; (g.Width != width || g.Height != height) && clock.Elapsed < TimeSpan.FromSeconds(10); attempt++)
        {
            Xdotool("windowsize", id, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(200);
            g = Geometry();
        }
        if (g.Width != width || g.Height != height)
            throw new InvalidOperationException($"The window stayed {g.Width} x {g.Height} after being resized to {width} x {height}.");
    }

    public int[] Capture()
    {
        var (_, _, w, h) = Geometry();
        return X11Pixels.Capture(Window, w, h) ?? throw new InvalidOperationException($"Window {Window} could not be read.");
    }

    public static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        return output;
    }

    public bool WaitForExit(TimeSpan timeout) => _game.WaitForExit((int)timeout.TotalMilliseconds);

    public void Dispose()
    {
        if (!_game.HasExited)
        {
            _game.Kill(entireProcessTree: true);
            _game.WaitForExit();
        }
        _game.Dispose();
        _resources.Dispose();
    }
}
