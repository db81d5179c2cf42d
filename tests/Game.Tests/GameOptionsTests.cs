/*
 * Pins down how GameOptions.Parse turns a command line into settings, and the messages it gives
 * when it refuses one. Parsing is tested directly, without starting the game: good arguments are
 * compared property by property, bad ones must throw an ArgumentException. One further test checks
 * that DevRun finds the resources folder in the source checkout.
 */
namespace Game.Tests;

public class GameOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        GameOptions o = GameOptions.Parse(new[]
        {
            "--run-for", "6.5", "--trace", "--seed", "42", "--screenshot", "2.5=out/b.png", "--screenshot", "0.1=a.png",
            "--click", "Canvas/Panel_Root/button_close@6", "--click", "button_contact@7.25", "--scene", "scenes/gallery", "--data-dir", "saves/one", "--fixed-step",
        });
        Assert.False(o.Headless);
        Assert.Equal(6.5f, o.RunFor);
        Assert.True(o.Trace);
        Assert.Equal(42, o.Seed);
        // Repeated options add up and keep the order they were given in: 2.5 stays ahead of 0.1,
        // so they are not sorted by time.
        Assert.Equal(new[] { (2.5f, "out/b.png"), (0.1f, "a.png") }, o.Screenshots);
        // The argument has the node path before the @ and the seconds after it, while the parsed
        // pair holds the seconds first.
        Assert.Equal(new[] { (6f, "Canvas/Panel_Root/button_close"), (7.25f, "button_contact") }, o.Clicks);
        Assert.Equal("scenes/gallery", o.Scene);
        // A relative folder is resolved against the current directory while parsing; without the
        // option the value is null.
        Assert.Equal(Path.GetFullPath("saves/one"), o.DataDir);
        Assert.Null(GameOptions.Parse(Array.Empty<string>()).DataDir);
        Assert.True(o.FixedStep);
    }

    /// <summary>
    /// The arguments after the second go into args, so the last row parses an empty command line.
    /// The third row shows that --preview turns Dev on without --dev.
    /// </summary>
    [Theory]
    [InlineData(true, null, "--dev")]
    [InlineData(true, null, "--watch")]
    [InlineData(true, "AssetBundleRes/Prompt/ui_prompt", "--preview", "AssetBundleRes/Prompt/ui_prompt")]
    [InlineData(false, null)]
    public void DevAndPreviewOptions(bool dev, string? preview, params string[] args)
    {
        GameOptions o = GameOptions.Parse(args);
        Assert.Equal(dev, o.Dev);
        Assert.Equal(preview, o.Preview);
    }

    [Fact]
    public void TheDevelopmentRunFindsTheCheckoutsResourcesFolder()
    {
        string? source = DevRun.SourceResources();
        Assert.NotNull(source);
        Assert.True(File.Exists(Path.Combine(source, "settings.json")), source);
        // The build output holds a resources folder too, so the path must not start with the
        // folder the tests run from.
        Assert.False(source.StartsWith(AppContext.BaseDirectory, StringComparison.Ordinal), "the source folder, not the copy beside the program");
    }

    /// <summary>
    /// The first value is a fragment looked for in the message, so a row may give just part of it.
    /// For --run-for the rows go through a missing value, one that is not a number and one below
    /// zero. Two rows join options that do not go together: --headless with --screenshot, and
    /// --preview with --scene. A blank value such as " " is refused like an empty one.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--run-for needs a value", "--run-for")]
    [InlineData("--run-for needs a number of seconds of 0 or more, got 'soon'", "--run-for", "soon")]
    [InlineData("--run-for needs a number of seconds of 0 or more, got '-1'", "--run-for", "-1")]
    [InlineData("--seed needs a whole number, got '1.5'", "--seed", "1.5")]
    [InlineData("--screenshot needs SECONDS=FILE.png, got 'shot.png'", "--screenshot", "shot.png")]
    [InlineData("does not end in .png", "--screenshot", "1=shot.jpg")]
    [InlineData("--click needs NODE_PATH@SECONDS, got 'button_close'", "--click", "button_close")]
    [InlineData("--click needs a number of seconds", "--click", "button_close@x")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "1=a.png")]
    [InlineData("--scene needs a resource path", "--scene", " ")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--preview needs a value", "--preview")]
    [InlineData("--preview needs a template's resource path", "--preview", "")]
    [InlineData("--preview shows one template instead of a scene", "--preview", "ui/x", "--scene", "scenes/launch")]
    [InlineData("--data-dir needs a folder path, got an empty one", "--data-dir", " ")]
    [InlineData("--data-dir needs a folder path, got 'a\0b'", "--data-dir", "a\0b")]
    public void RefusesBadCommandLinesWithAClearMessage(string expected, params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
        Assert.Contains(expected, e.Message);
    }
}
