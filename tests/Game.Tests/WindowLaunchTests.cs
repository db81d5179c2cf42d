using System.Globalization;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The real executable in a window (under xvfb-run in CI): what a player sees, read back from screenshots.</summary>
public class WindowLaunchTests : IDisposable
{
    // The bar's fill area in the design canvas (720 x 1280, y down): the slider is 560 wide at y 960, inset 8.
    private const int FillLeft = 88;
    private const int FillRight = 632;
    private const int FillRow = 960;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillmoss-shots-" + Guid.NewGuid().ToString("N"));

    public WindowLaunchTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool IsFill(Color c) => c.R > 0.8f && c.G > 0.45f && c.B < 0.5f;

    private static int FillWidth(Texture shot)
    {
        int width = 0;
        for (int x = FillLeft; x < FillRight; x++)
        {
            if (IsFill(shot.GetPixel(x, shot.Height - 1 - FillRow)))
                width++;
        }
        return width;
    }

    [SkippableFact]
    public void TheBarFillsThenThePromptPopsInAndAButtonQuits()
    {
        Skip.IfNot(GameProcess.HasDisplay, "needs an X display (run the tests through ./run-tests, which uses xvfb-run)");
        string s0 = Path.Combine(_dir, "s0.png"), s1 = Path.Combine(_dir, "s1.png"), s2 = Path.Combine(_dir, "s2.png");
        GameProcess.Result r = GameProcess.Run(new[]
        {
            "--trace", "--seed", "3", "--screenshot", $"0.1={s0}", "--screenshot", $"2.5={s1}", "--screenshot", $"5.6={s2}",
            "--click", "button_contact@6",
        });
        Assert.True(r.ExitCode == 0, r.Stderr);

        string start = r.TraceLines.Single(l => l.Contains("\tTweenStart\t") && l.Contains("Slider"));
        float end = float.Parse(start.Split('\t')[5].Split(' ').Single(p => p.StartsWith("end=")).Substring(4), CultureInfo.InvariantCulture);
        const int span = FillRight - FillLeft;

        Assert.InRange(FillWidth(Texture.Load(s0)), 0, 12);
        Assert.InRange(FillWidth(Texture.Load(s1)), span * end / 2 - 6, span * end / 2 + 6);

        Texture prompt = Texture.Load(s2);
        Color close = prompt.GetPixel(222, prompt.Height - 1 - 778);
        Color contact = prompt.GetPixel(498, prompt.Height - 1 - 778);
        Assert.True(close.R > 0.6f && close.G < 0.45f, $"close button pixel {close}");
        Assert.True(contact.G > 0.5f && contact.R < 0.4f, $"contact button pixel {contact}");

        // The quit follows the click at once: the trace's last lines are the quit at about 6 s of game time.
        string quit = r.TraceLines.First(l => l.EndsWith("\tApp\tQuit"));
        Assert.InRange(double.Parse(quit.Split('\t')[1], CultureInfo.InvariantCulture), 6.0, 6.3);
    }

    [SkippableFact]
    public void WithAFixedStepASeededWindowedRunRepeatsExactly()
    {
        Skip.IfNot(GameProcess.HasDisplay, "needs an X display (run the tests through ./run-tests, which uses xvfb-run)");
        string[] args = ["--fixed-step", "--seed", "11", "--trace", "--run-for", "5.5"];
        GameProcess.Result first = GameProcess.Run(args), second = GameProcess.Run(args);
        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.Stderr + second.Stderr);
        Assert.Equal(first.TraceLines, second.TraceLines);
        // Frames and times are those of a headless run: frame 330 is the last, at 5.5 s.
        Assert.StartsWith("330\t5.500\t", first.TraceLines.Last(l => l.EndsWith("\tApp\tQuit")));
    }

    [SkippableFact]
    public void AWindowedRunKeepsItsJitProfileAndReportsItsStartupPhasesInOrder()
    {
        Skip.IfNot(GameProcess.HasDisplay, "needs an X display (run the tests through ./run-tests, which uses xvfb-run)");
        string dataDir = Path.Combine(_dir, "data");
        var env = new Dictionary<string, string> { ["QUILLMOSS_DATA_DIR"] = dataDir, ["QUILLMOSS_STARTUP_TIMES"] = "1" };

        GameProcess.Result first = GameProcess.Run(new[] { "--run-for", "0" }, env);
        Assert.True(first.ExitCode == 0, first.Stderr);
        var profile = new FileInfo(Path.Combine(dataDir, "startup.jitprofile"));
        Assert.True(profile.Exists && profile.Length > 0, "the first run wrote no JIT start-up profile");

        GameProcess.Result second = GameProcess.Run(new[] { "--run-for", "0" }, env);
        Assert.True(second.ExitCode == 0, second.Stderr);
        var phases = second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("startup ", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^startup (\S+) ms=([0-9.]+) at=([0-9.]+) jit-methods=\d+ jit-ms=[0-9.]+$"))
            .ToList();
        Assert.All(phases, m => Assert.True(m.Success, $"a malformed line: {m.Value}"));
        string[] names = phases.Select(m => m.Groups[1].Value).ToArray();
        // The settings are read on a worker while the window opens; the host waits for them.
        Assert.Equal(["runtime", "window-open", "font-atlas", "x11-input", "host", "scene", "first-frame", "close"], names.Where(n => n != "settings"));
        Assert.InRange(Array.IndexOf(names, "settings"), 1, Array.IndexOf(names, "host") - 1);
        double[] at = phases.Select(m => double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(at.Order(), at);
        Assert.DoesNotContain("startup ", second.Stdout); // standard output stays the trace's
    }

    // The X library keeps compiled compose tables only for a user who is not root: as root (CI, containers) the game
    // runs as the unprivileged user 65534 for this, in folders given to that user.
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AWindowedStartLeavesTheXLibrarysCompiledComposeTableInTheEnginesCacheFolder()
    {
        Skip.IfNot(GameProcess.HasDisplay, "needs an X display (run the tests through ./run-tests, which uses xvfb-run)");
        string home = Path.Combine(_dir, "home"), cache = Path.Combine(_dir, "cache"), data = Path.Combine(_dir, "data");
        foreach (string d in new[] { home, cache, data })
            Directory.CreateDirectory(d);
        var env = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CACHE_HOME"] = cache,
            ["XCOMPOSECACHE"] = "",
            ["QUILLMOSS_DATA_DIR"] = data,
        };
        string[]? under = null;
        if (Environment.UserName == "root")
        {
            // The display's cookie file is root's own (xvfb-run makes it so): the other user gets a copy.
            if (Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } cookie && File.Exists(cookie))
            {
                env["XAUTHORITY"] = Path.Combine(home, ".Xauthority");
                File.Copy(cookie, env["XAUTHORITY"]);
            }
            under = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"];
            string game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
            Skip.IfNot(Exits0([.. under, "test", "-r", game]), $"the unprivileged user cannot run setpriv or read {game}");
            Assert.True(Exits0(["chown", "-R", "65534:65534", _dir]), $"cannot give {_dir} to the unprivileged user");
        }

        GameProcess.Result r = GameProcess.Run(["--run-for", "0"], env, under: under);

        Assert.True(r.ExitCode == 0, r.Stderr);
        string folder = Path.Combine(cache, "quillmoss", "x11-compose");
        Assert.True(Directory.Exists(folder), $"no cache folder at {folder}");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.NotEmpty(Directory.GetFiles(folder)); // the X library accepted the folder and wrote its table
    }

    private static bool Exits0(string[] command)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string word in command.Skip(1))
            psi.ArgumentList.Add(word);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // not installed
        }
    }

    // The window opens while the settings are read on another thread: a bad file still stops the start with its
    // message, whether it is found before the window opens (it may ask for multisampling) or only after.
    [SkippableTheory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("+\"multisample\": 1,", "\"multisample\" must be true or false, got number")]
    [InlineData("{ \"gameName\": \"Quillmoss\" }", "needs an object \"attribution\"")]
    public void ABadSettingsFileStopsAWindowedStartWithExitCodeOne(string content, string expected)
    {
        Skip.IfNot(GameProcess.HasDisplay, "needs an X display (run the tests through ./run-tests, which uses xvfb-run)");
        using var resources = new GameProcess.ResourcesCopy();
        // "+entry": the game's own settings with that entry added.
        resources.Write("settings.json", content.StartsWith('+') ? resources.Read("settings.json").Replace("\"firstScene\"", content[1..] + " \"firstScene\"") : content);
        GameProcess.Result r = GameProcess.Run(new[] { "--run-for", "1" }, resources.Env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Game: cannot start: resources/settings.json", r.Stderr);
        Assert.Contains(expected, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [SkippableFact]
    public void ClosingTheWindowQuitsWithExitCodeZero()
    {
        Skip.IfNot(GameProcess.HasDisplay, "needs an X display (run the tests through ./run-tests, which uses xvfb-run)");
        // A title of its own, so the close request cannot reach another test's window on the same display.
        using var resources = new GameProcess.ResourcesCopy();
        string title = "Quillmoss close " + Guid.NewGuid().ToString("N")[..8];
        resources.Write("settings.json", resources.Read("settings.json").Replace("\"gameName\": \"Quillmoss\"", $"\"gameName\": \"{title}\""));
        GameProcess.Result r = GameProcess.Run(new[] { "--trace" }, resources.Env, timeoutSeconds: 60, whileRunning: game =>
        {
            // Ask again until the game has gone: a request that arrives while the window is still opening may be lost.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                X11Close.RequestClose(title);
                game.WaitForExit(500);
            }
        });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains(r.TraceLines, l => l.EndsWith("\tApp\tQuit"));
        Assert.Contains(r.TraceLines, l => l.Contains("\tui_gameloading\tQuit"));
    }
}
