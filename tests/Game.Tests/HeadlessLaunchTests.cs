using System.Globalization;

namespace Game.Tests;

/// <summary>The real executable, headless: the launch's hooks in order, and how it fails.</summary>
public class HeadlessLaunchTests
{
    private sealed record TraceLine(long Frame, double Time, string Node, string Component, string Event, string Details);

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

        TraceLine Find(string node, string evt) =>
            lines.FirstOrDefault(l => l.Node == node && l.Event == evt) ?? throw new Xunit.Sdk.XunitException($"no {evt} of {node} in:\n{r.Stdout}");

        var loadingHooks = lines.Where(l => l.Component == "ui_gameloading" && l.Event is "OnShow" or "RegistEvents" or "RefreshUI" or "AfterShow").ToList();
        Assert.Equal(new[] { "OnShow@0", "RegistEvents@0", "RefreshUI@0", "AfterShow@1" }, loadingHooks.Select(l => $"{l.Event}@{l.Frame}"));

        TraceLine fill = Find("ui_gameloading/Panel_Root/Slider", "TweenStart");
        Assert.Contains("duration=5 ease=Linear", fill.Details);
        float end = float.Parse(fill.Details.Split(' ').Single(p => p.StartsWith("end=")).Substring(4), CultureInfo.InvariantCulture);
        Assert.InRange(end, 0.3f, 0.8f);
        TraceLine filled = Find("ui_gameloading/Panel_Root/Slider", "TweenComplete");
        Assert.Equal(5.0, filled.Time - 1 / 60.0, 3);

        var promptHooks = lines.Where(l => l.Component == "ui_prompt" && l.Event is "OnShow" or "RegistEvents" or "RefreshUI" or "AfterShow").ToList();
        Assert.Equal(
            new[] { $"OnShow@{filled.Frame}", $"RegistEvents@{filled.Frame}", $"RefreshUI@{filled.Frame}", $"AfterShow@{filled.Frame + 1}" },
            promptHooks.Select(l => $"{l.Event}@{l.Frame}"));
        Assert.Single(lines, l => l.Component == "ui_prompt" && l.Event == "Create");
        TraceLine pop = Find("ui_prompt/Panel_Root", "TweenStart");
        Assert.Contains("end=1 duration=0.3 ease=InOutSine", pop.Details);

        // Nothing hides or destroys either screen before the application quits.
        TraceLine quit = Find("-", "Quit");
        Assert.DoesNotContain(lines, l => l.Event is "Destroy" or "OnHide" && l.Frame < quit.Frame);
        Assert.Equal(360, quit.Frame);
    }

    [Fact]
    public void TheSameSeedDrawsTheSameFill()
    {
        string[] args = { "--headless", "--run-for", "0.1", "--trace", "--seed", "5" };
        string Fill(GameProcess.Result r) => r.TraceLines.Single(l => l.Contains("TweenStart"));
        Assert.Equal(Fill(GameProcess.Run(args)), Fill(GameProcess.Run(args)));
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
        GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--trace", "--click", "button_close@5.5" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains(r.TraceLines, l => l.EndsWith("\tApp\tQuit"));
    }

    [Theory]
    [InlineData("settings.json", "{ \"gameName\": \"Quillmoss\" }", "needs an object \"attribution\"")]
    [InlineData("settings.json", "not json", "is not valid JSON")]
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
    public void AWindowSettingThatIsNotTrueOrFalseStopsTheStartWithExitCodeOne(string entry, string expected)
    {
        using var resources = new GameProcess.ResourcesCopy();
        resources.Write("settings.json", resources.Read("settings.json").Replace("\"firstScene\"", entry + " \"firstScene\""));
        GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--run-for", "1" }, resources.Env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("resources/settings.json: " + expected, r.Stderr);
    }

    [Fact]
    public void APromptTemplateWithoutAButtonEndsItsCreationButTheGameGoesOn()
    {
        using var resources = new GameProcess.ResourcesCopy();
        const string file = "AssetBundleRes/Prompt/ui_prompt.json";
        resources.Write(file, resources.Read(file).Replace("\"button_close\"", "\"button_closed\""));
        GameProcess.Result r = GameProcess.Run(new[] { "--headless", "--run-for", "6", "--trace" }, resources.Env);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("(from AssetBundleRes/Prompt/ui_prompt) has no child at path 'button_close'", r.Stderr);
        List<TraceLine> lines = Parse(r);
        Assert.Contains(lines, l => l.Component == "ui_prompt" && l.Event == "OnShow");
        Assert.DoesNotContain(lines, l => l.Component == "ui_prompt" && l.Event is "RegistEvents" or "AfterShow");
    }
}
