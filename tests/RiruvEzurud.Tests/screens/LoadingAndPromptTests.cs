/*
 * Drives the game's first scene on a headless host and checks the loading bar, the prompt that
 * opens when the bar's fill ends, and the prompt's quit buttons. Time moves as the tests step the
 * host, so they can name exact frames: frame 301 is 5.017 s, or 60 frames a second. LaunchFixture
 * gives each test a new host and is disposed after it. The tests that call ui_prompt.Show
 * themselves load no scene, so the prompt they count is their own.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace RiruvEzurud.Tests.screens;

public sealed class LoadingAndPromptTests : IDisposable
{
    private readonly LaunchFixture _launch = new(seed: 4);

    public void Dispose() => _launch.Dispose();

    /// <summary>
    /// Looked up again on every read; the scene must be loaded first, as a missing node fails here
    /// with a null reference.
    /// </summary>
    private Slider Bar => _launch.World.FindByPath("ui_gameloading/Panel_Root/Slider")!.GetComponent<Slider>()!;

    /// <summary>
    /// Null until a root named ui_prompt exists, which lets a test assert that the prompt has not
    /// opened. The box is found even while it is inactive.
    /// </summary>
    private Node? PromptBox => _launch.World.Roots.FirstOrDefault(r => r.Name == "ui_prompt")?.Find("Panel_Root");

    [Fact]
    public void TheBarStaysEmptyUntilTheFillStartsThenFillsLinearlyForFiveSecondsAndStops()
    {
        _launch.Load();
        Assert.Equal(0f, Bar.NormalizedValue);
        _launch.Host.StepFrames(1);                   // frame 1: AfterShow starts the fill
        Assert.Equal(0f, Bar.NormalizedValue);
        // Taken after frame 1, when the fill starts, so the times below count from the fill's
        // start and not from the scene's load.
        float startTime = _launch.World.Time;

        _launch.Host.StepUntil(startTime + 2.5f);
        float half = Bar.NormalizedValue;
        _launch.Host.StepUntil(startTime + 5f);
        float end = Bar.NormalizedValue;
        // The fill stops part of the way along the bar. The range leaves the exact target to the
        // game, while the next check ties the midpoint to it: a target of 0.5 would need 0.25
        // after 2.5 s.
        Assert.InRange(end, 0.3f, 0.8f);
        Assert.Equal(end / 2, half, 3);

        // Two more seconds show that the finished fill neither runs on nor starts over.
        _launch.Host.StepUntil(startTime + 7f);
        Assert.Equal(end, Bar.NormalizedValue);
    }

    [Fact]
    public void TheFillsEndOpensThePromptOnceWithItsBoxHiddenAtScaleZeroUntilAfterShow()
    {
        _launch.Load();
        // The fill starts on frame 1 and lasts 5 s, or 300 frames, so it ends on frame 301. At 5.0
        // s, frame 300, there must be no prompt yet.
        _launch.Host.StepUntil(5.0f);
        Assert.Null(PromptBox);
        _launch.Host.StepUntil(5.01f);                // the fill completes on frame 301 (5.017 s)
        Node box = PromptBox!;
        Assert.False(box.ActiveSelf);
        Assert.Equal(Vector3.Zero, box.Placement.LocalScale);
        Assert.Equal(8, box.Layer);

        _launch.Host.StepFrame();                     // AfterShow: the box appears at scale zero
        Assert.True(box.ActiveSelf);
        Assert.Equal(Vector3.Zero, box.Placement.LocalScale);

        // Nine frames are 0.15 s of a 0.3 s pop. InOutSine is symmetric, so its value at half time
        // is 0.5; nine more frames must land on exactly one.
        _launch.Host.StepFrames(9);                   // 0.15 s: half the pop
        Vector3 mid = box.Placement.LocalScale;
        Assert.Equal(Easing.Evaluate(Ease.InOutSine, 0.5f), mid.X, 2);
        Assert.Equal(mid.X, mid.Y);
        Assert.Equal(mid.X, mid.Z);
        _launch.Host.StepFrames(9);
        Assert.Equal(Vector3.One, box.Placement.LocalScale);

        // About three seconds past the fill's end, a completion that fired twice would have left a
        // second root.
        _launch.Host.StepUntil(8f);
        Assert.Single(_launch.World.Roots, r => r.Name == "ui_prompt");
    }

    [Fact]
    public void TheDialogsDimLayerIsFirstDrawnOnTheFrameItsBoxStartsToPopIn()
    {
        _launch.Load();
        _launch.Host.StepUntil(5.01f);                // frame 301: the prompt is made
        // BuildFrame needs text metrics, and the launch host is headless, so a renderer made here
        // supplies them.
        ITextMetrics text = new SoftwareRenderer().Text;
        Node prompt = Assert.Single(_launch.World.Roots, r => r.Name == "ui_prompt");
        Color dim = prompt.Find("Mask")!.GetComponent<Image>()!.Color;
        // Builds a fresh draw list on each call, so it reflects the world as it is now. Alpha is
        // left out of the match so that the layer counts at any strength.
        bool DimDrawn() => _launch.World.BuildFrame(text).Items.ToArray().Any(i => i.Color.R == dim.R && i.Color.G == dim.G && i.Color.B == dim.B);

        Assert.False(DimDrawn());
        _launch.Host.StepFrame();                     // frame 302: AfterShow shows the box at scale zero and starts the pop
        Assert.True(PromptBox!.ActiveSelf);
        Assert.True(DimDrawn());
    }

    [Fact]
    public void ShowTwiceMakesOneDialogEvenWhileItsBoxIsHidden()
    {
        ui_prompt.Show();
        // No frame has run since the first call, so the box is still inactive. The second call
        // must recognise the live dialog by its existence, not by its visibility.
        ui_prompt.Show();
        Assert.Single(_launch.World.Roots, r => r.Name == "ui_prompt");
    }

    [Fact]
    public void TheLabelsKeepTheTemplatesTexts()
    {
        _launch.Load();
        _launch.Host.StepUntil(6f);
        Label tips = _launch.World.FindByPath("ui_gameloading/Panel_Root/Image_TipsBg/Text_Tips")!.GetComponent<Label>()!;
        Label version = _launch.World.FindByPath("ui_gameloading/Panel_Root/Text_Version")!.GetComponent<Label>()!;
        Assert.StartsWith("Tip:", tips.Text);
        Assert.Equal($"Version {GameSettings.Current.Version}", version.Text);
    }

    [Theory]
    [InlineData("button_close")]
    [InlineData("button_contact")]
    public void EachButtonQuitsOnItsFirstClick(string button)
    {
        _launch.Load();
        // The prompt opens at 5.017 s, starts its pop a frame later and reaches full size at about
        // 5.33 s, so the button is at its final size when clicked.
        _launch.Host.StepUntil(5.5f);
        Node node = _launch.World.FindNode(button)!;
        UiLayout.QueueClick(_launch.Host, node);
        _launch.Host.StepFrames(2);
        Assert.True(_launch.Host.HasQuit);
    }

    [Fact]
    public void APromptTemplateThatCarriesThePanelGetsNoSecondOne()
    {
        string root = Path.Combine(Path.GetTempPath(), "quillmoss-prompt-" + Guid.NewGuid().ToString("N"));
        // Works on a full copy, so the edited template sits among the other resources and the ones
        // beside the test program stay unchanged.
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "resources"), root);
        string file = Path.Combine(root, "AssetBundleRes", "Prompt", "ui_prompt.json");
        // The searched text must match the template character for character, spacing included,
        // because Replace returns the text unchanged when it finds no match.
        File.WriteAllText(file, File.ReadAllText(file).Replace(
            "\"components\": [ { \"type\": \"Canvas\", \"sortingOrder\": 10 } ]",
            "\"components\": [ { \"type\": \"Canvas\", \"sortingOrder\": 10 }, { \"type\": \"ui_prompt\" } ]"));
        try
        {
            Assets.Root = root;
            ui_prompt.Show();
            Node prompt = Assert.Single(_launch.World.Roots, r => r.Name == "ui_prompt");
            var panels = new List<ui_prompt>();
            prompt.GetComponents(panels);
            Assert.Single(panels);
            Assert.False(prompt.Find("Panel_Root")!.ActiveSelf);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AMissingTemplateIsOneLogLineLeavesNoPromptAndALaterShowTriesAgain()
    {
        string empty = Path.Combine(Path.GetTempPath(), "quillmoss-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        using var log = new LogRecorder(quiet: true);
        try
        {
            Assets.Root = empty;
            ui_prompt.Show();
            Assert.DoesNotContain(_launch.World.Roots, r => r.Name == "ui_prompt");
            // The template error is the first line logged; ending the run without a display can
            // log more after it.
            string error = log.Errors()[0];
            Assert.StartsWith("ui_prompt: template 'AssetBundleRes/Prompt/ui_prompt' cannot be used: ", error);
            Assert.DoesNotContain('\n', error);
            Assert.Equal(PanelErrorDialog.ExitCode, App.ExitCode); // no display here: the run ends with exit code 1
            Assets.Root = Path.Combine(AppContext.BaseDirectory, "resources");
            ui_prompt.Show();
            Assert.Single(_launch.World.Roots, r => r.Name == "ui_prompt");
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    /// <summary>
    /// Copies files first, then calls itself for each subfolder. File.Copy without an overwrite
    /// flag throws if the target exists, so the destination must be new, as the GUID in its name
    /// ensures.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from))
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from))
            CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
