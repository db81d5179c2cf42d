/*
 * Runs the game as a separate process through GameProcess.Run and judges it from outside: by exit
 * code, error text, trace lines and files left on disk. Parse turns the trace into records for the
 * tests that check order and timing. Game time moves in frames of 1/60 s, so frame numbers can be
 * compared exactly: the loading fill completes in frame 301 and the prompt opens in that same
 * frame. In these runs 0 is a normal end, 1 means game content that cannot be used and 2 an
 * argument that cannot be used.
 */
using System.Globalization;

namespace Game.Tests;

/// <summary>The real executable, headless: the launch's hooks in order, and how it fails.</summary>
public class HeadlessLaunchTests
{
    private sealed record TraceLine(long Frame, double Time, string Node, string Component, string Event, string Details);

    /// <summary>
    /// Relies on TraceLines having kept just lines with five fields or more. The sixth, the
    /// details, may be absent and then becomes an empty string. Numbers are read with the invariant
    /// culture so that the machine's locale does not matter.
    /// </summary>
    private static List<TraceLine> Parse(GameProcess.Result r) =>
        r.TraceLines.Select(l => l.Split('\t')).Select(f => new TraceLine(
            long.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[1], CultureInfo.InvariantCulture),
            f[2], f[3], f[4], f.Length > 5 ? f[5] : "")).ToList();

    [Fact]
    public void TraceShowsTheLaunchInOrderWithItsFrames()
    {
        GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--run-for", "6", "--trace", "--seed", "11" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        List<TraceLine> lines = Parse(r);

        // Returns the first match in trace order; on a miss it fails with the full output, which
        // shows what happened instead.
        TraceLine Find(string node, string evt) =>
            lines.FirstOrDefault(l => l.Node == node && l.Event == evt) ?? throw new Xunit.Sdk.XunitException($"no {evt} of {node} in:\n{r.Stdout}");

        // The "or" words belong to the pattern after "is", so this reads as the component matching
        // and the event being one of the four. AfterShow is expected one frame after the other
        // three.
        var loadingHooks = lines.Where(l => l.Component == "ui_gameloading" && l.Event is "OnShow" or "RegistEvents" or "RefreshUI" or "AfterShow").ToList();
        Assert.Equal(new[] { "OnShow@0", "RegistEvents@0", "RefreshUI@0", "AfterShow@1" }, loadingHooks.Select(l => $"{l.Event}@{l.Frame}"));

        TraceLine fill = Find("ui_gameloading/Panel_Root/Slider", "TweenStart");
        Assert.Contains("duration=5 ease=Linear", fill.Details);
        // Details are words separated by spaces; the number follows the four characters of "end=",
        // so "end=0.5" gives 0.5. The value depends on the seed, so a range is checked.
        float end = float.Parse(fill.Details.Split(' ').Single(p => p.StartsWith("end=")).Substring(4), CultureInfo.InvariantCulture);
        Assert.InRange(end, 0.3f, 0.8f);
        TraceLine filled = Find("ui_gameloading/Panel_Root/Slider", "TweenComplete");
        // Completion is traced one frame past the five seconds: 301 / 60 = 5.0167, and taking off
        // 1 / 60 leaves 5.0.
        Assert.Equal(5.0, filled.Time - 1 / 60.0, 3);

        var promptHooks = lines.Where(l => l.Component == "ui_prompt" && l.Event is "OnShow" or "RegistEvents" or "RefreshUI" or "AfterShow").ToList();
        // The prompt's frames are given relative to the fill's last frame, which proves that it
        // opens in that frame and not a later one.
        Assert.Equal(
            new[] { $"OnShow@{filled.Frame}", $"RegistEvents@{filled.Frame}", $"RefreshUI@{filled.Frame}", $"AfterShow@{filled.Frame + 1}" },
            promptHooks.Select(l => $"{l.Event}@{l.Frame}"));
        Assert.Single(lines, l => l.Component == "ui_prompt" && l.Event == "Create");
        TraceLine pop = Find("ui_prompt/Panel_Root", "TweenStart");
        Assert.Contains("end=1 duration=0.3 ease=InOutSine", pop.Details);

        // Nothing hides or destroys either screen before the application quits.
        TraceLine quit = Find("-", "Quit");
        // Events in the quit frame itself are left out, since closing down may destroy the screens
        // there.
        Assert.DoesNotContain(lines, l => l.Event is "Destroy" or "OnHide" && l.Frame < quit.Frame);
        // 6 seconds at 60 frames a second.
        Assert.Equal(360, quit.Frame);
    }

    [Fact]
    public void DataDirPutsTheInstallRecordInThatFolderAndABadOneIsExitCodeTwo()
    {
        string root = Path.Combine(Path.GetTempPath(), "quillmoss-data-dir-" + Guid.NewGuid().ToString("N"));
        try
        {
            string folder = Path.Combine(root, "saves");
            // The install record is written on a worker, which a quit does not wait for; 600 game seconds (well
            // under a second headless) give it the time.
            GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--run-for", "600", "--data-dir", folder });
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.True(File.Exists(Path.Combine(folder, "install_tracker.json")), $"nothing written into {folder}");

            // An existing file cannot serve as a folder. Its parent exists by now because the
            // first run created the saves folder below it.
            string aFile = Path.Combine(root, "a-file");
            File.WriteAllText(aFile, "");
            GameProcess.Result bad = GameProcess.Run(new[] { "--headless", "--run-for", "0.5", "--data-dir", aFile });
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains($"--data-dir: cannot use '{aFile}' as the data folder", bad.Stderr);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void TheSameSeedDrawsTheSameFill()
    {
        string[] args = { "--headless", "--run-for", "0.1", "--trace", "--seed", "5" };
        // Single also checks that just one tween starts within 0.1 s, long before the prompt's.
        // The whole line is compared, so frame and time must match as well as the drawn end value.
        string Fill(GameProcess.Result r) => r.TraceLines.Single(l => l.Contains("TweenStart"));
        Assert.Equal(Fill(GameProcess.Run(args)), Fill(GameProcess.Run(args)));
    }

    [Fact]
    public void TheSameSeedGivesTheSameTraceConversionIncluded()
    {
        string[] args = { "--headless", "--run-for", "0.5", "--trace", "--seed", "9" };
        GameProcess.Result first = GameProcess.Run(args), second = GameProcess.Run(args);
        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.Stderr + second.Stderr);
        // Without this check two traces that both lacked the conversion would still be equal and
        // the test would prove nothing about it.
        Assert.Contains(first.TraceLines, l => l.Contains("\tInstallTrackerReceiver\tConversion\t"));
        Assert.Equal(first.TraceLines, second.TraceLines);
    }

    [Fact]
    public void EvenAOneFrameRunLeavesTheInstallRecordOnDisk()
    {
        // A folder named by the test outlives GameProcess.Run, which deletes just the one it made
        // itself, so the record can be read afterwards.
        string dataDir = Path.Combine(Path.GetTempPath(), "quillmoss-record-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 0.01 s is shorter than one frame of 1/60 s, or about 0.0167 s.
            GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--run-for", "0.01" }, new Dictionary<string, string> { ["QUILLMOSS_DATA_DIR"] = dataDir });
            Assert.True(r.ExitCode == 0, r.Stderr);
            string record = File.ReadAllText(Path.Combine(dataDir, "install_tracker.json"));
            Assert.Contains("\"Launches\":1", record);
            Assert.False(File.Exists(Path.Combine(dataDir, "install_tracker.json.tmp")));
        }
        finally
        {
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// The codes separate a template that is not there (1) from a path that is refused as an
    /// argument (2). An empty message is contained in any text, so the first row checks the exit
    /// code alone.
    /// </summary>
    [Theory]
    [InlineData("AssetBundleRes/Prompt/ui_prompt", 0, "")]
    [InlineData("AssetBundleRes/nothing", 1, "--preview: AssetBundleRes/nothing")]
    [InlineData("../settings", 2, "--preview '../settings'")]
    public void PreviewShowsOneTemplateAndAMissingOneIsExitCodeOne(string template, int exitCode, string message)
    {
        GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--preview", template, "--run-for", "0.5" });
        Assert.True(r.ExitCode == exitCode, r.Stderr);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void AClickOnANodeThatDoesNotExistIsExitCodeTwo()
    {
        GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--click", "Canvas/nowhere@1" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no active node matches 'Canvas/nowhere'", r.Stderr);
    }

    [Fact]
    public void AHeadlessClickOnAPromptButtonQuits()
    {
        // There is no --run-for, so it is the click that has to end the run. It comes at 5.5 s
        // because the prompt with the button opens at about 5.02 s.
        GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--trace", "--click", "button_close@5.5" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains(r.TraceLines, l => l.EndsWith("\tApp\tQuit"));
    }

    /// <summary>
    /// Each row replaces one whole file: settings lacking a required object, text that is not JSON,
    /// a first scene whose path climbs out of the resources, and a scene naming an unknown
    /// component.
    /// </summary>
    [Theory]
    [InlineData("settings.json", "{ \"gameName\": \"Quillmoss\" }", "needs an object \"attribution\"")]
    [InlineData("settings.json", "not json", "is not valid JSON")]
    [InlineData("settings.json", "{ \"gameName\": \"g\", \"version\": \"1\", \"firstScene\": \"../../etc/passwd\", \"attribution\": { \"developerKey\": \"k\", \"appId\": \"a\", \"receiverNode\": \"r\" } }", "\"firstScene\" is not a usable resource path")]
    [InlineData("scenes/launch.json", "{ \"nodes\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Nope\" } ] } ] }", "unknown component type 'Nope'")]
    public void ABadSettingsFileOrFirstSceneStopsTheStartWithExitCodeOne(string file, string content, string expected)
    {
        using var resources = new GameProcess.ResourcesCopy();
        resources.Write(file, content);
        GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--run-for", "1" }, resources.Env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(expected, r.Stderr);
    }

    [Theory]
    [InlineData("\"multisample\": \"yes\",", "\"multisample\" must be true or false, got string")]
    [InlineData("\"continuousFrames\": 1,", "\"continuousFrames\" must be true or false, got number")]
    [InlineData("\"fullRedraw\": null,", "\"fullRedraw\" must be true or false, got null")]
    public void AWindowSettingThatIsNotTrueOrFalseStopsTheStartWithExitCodeOne(string entry, string expected)
    {
        using var resources = new GameProcess.ResourcesCopy();
        // The entry goes in just before the "firstScene" key and brings its own comma, so the file
        // stays valid JSON and the value's type is the one thing wrong.
        resources.Write("settings.json", resources.Read("settings.json").Replace("\"firstScene\"", entry + " \"firstScene\""));
        GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--run-for", "1" }, resources.Env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("resources/settings.json: " + expected, r.Stderr);
    }

    [Theory]
    [InlineData("no button", "ui_prompt.OnShow failed (template 'AssetBundleRes/Prompt/ui_prompt'), so the panel was removed: KeyNotFoundException: Node 'ui_prompt/Panel_Root' (from AssetBundleRes/Prompt/ui_prompt) has no child at path 'button_close'.")]
    [InlineData("missing", "ui_prompt: template 'AssetBundleRes/Prompt/ui_prompt' cannot be used: ")]
    [InlineData("not json", "ui_prompt: template 'AssetBundleRes/Prompt/ui_prompt' cannot be used: ")]
    public void APromptThatCannotBeBuiltIsOneLogLineAndAHeadlessRunEndsWithExitCodeOne(string fault, string expected)
    {
        using var resources = new GameProcess.ResourcesCopy();
        const string file = "AssetBundleRes/Prompt/ui_prompt.json";
        switch (fault)
        {
            // The template stays valid JSON with its button renamed, so it loads and the failure
            // comes later, when OnShow looks the button up. The other two cases leave no usable
            // template at all.
            case "no button": resources.Write(file, resources.Read(file).Replace("\"button_close\"", "\"button_closed\"")); break;
            case "missing": File.Delete(Path.Combine(resources.Root, file)); break;
            case "not json": resources.Write(file, "{ \"name\": "); break;
        }
        GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--run-for", "8", "--trace" }, resources.Env);

        Assert.Equal(1, r.ExitCode);
        string[] errors = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("[error]")).ToArray();
        // The order counts: first the line naming the panel's failure, then the one giving the
        // exit code, and no third.
        Assert.StartsWith("[error] " + expected, errors[0]);
        Assert.Contains("exit code 1", errors[1]);
        Assert.Equal(2, errors.Length);
        Assert.DoesNotContain("   at ", r.Stderr);               // no stack trace
        List<TraceLine> lines = Parse(r);
        // Once building the prompt has failed, its later hooks must not run.
        Assert.DoesNotContain(lines, l => l.Component == "ui_prompt" && l.Event is "RegistEvents" or "AfterShow");
        TraceLine quit = lines.Single(l => l.Event == "Quit" && l.Component == "App");
        // The five-second fill completes in frame 301. The run was allowed 8 s, or 480 frames, so
        // stopping here shows that the failure ended it.
        Assert.Equal(301, quit.Frame);                            // the frame the prompt was to open in
        // OnShow is reached in this case alone; the others fail on the template before the hook
        // can run.
        if (fault == "no button")
            Assert.Contains(lines, l => l.Component == "ui_prompt" && l.Event == "BuildFailed" && l.Details == "OnShow");
    }
}
