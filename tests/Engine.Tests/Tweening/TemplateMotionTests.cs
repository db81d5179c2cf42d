/*
 * Tests the motion and sound components that a JSON template can declare: TweenPlayer and
 * ClickSound. Each test writes a template into a TempResources folder, instantiates it through
 * Assets and lets that folder's host step frames, mostly sixty to the second. Results are read
 * from the nodes, from the static Trace output or from the static GameLog event, and tests that
 * touch those two undo it in a finally block. Faulty fields must raise TemplateException, while a
 * missing Button only logs a warning.
 */
using System.Numerics;
using Engine.Core;
using Engine.Resources;
using Engine.Scene;
using Engine.Tests.Resources;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TemplateMotionTests
{
    /// <summary>
    /// The double dollar sign makes {{ }} the placeholder, so the single braces of the JSON stay as
    /// text.
    /// </summary>
    private static string Canvas(string child) => $$"""
        { "name": "canvas", "rect": { "size": [720, 1280] }, "components": [ { "type": "Canvas" } ],
          "children": [ {{child}} ] }
        """;

    /// <summary>
    /// The player is pasted in as raw JSON beside an Image, so the caller supplies a whole
    /// component object.
    /// </summary>
    private static string Dot(string player) => Canvas($$"""
        { "name": "dot", "rect": { "size": [10, 10] }, "components": [ { "type": "Image" }, {{player}} ] }
        """);

    [Theory]
    [InlineData("Linear", "Restart")]
    [InlineData("InQuad", "Restart")]
    [InlineData("OutBack", "Yoyo")]
    [InlineData("OutBounce", "Incremental")]
    public void APlayerFromATemplateMovesItsNodeAlongTheEaseAndLoops(string ease, string loopType)
    {
        using var resources = new TempResources();
        resources.Write("dot", Dot($$"""
            { "type": "TweenPlayer", "property": "Position", "relative": true, "vector": [120, 0, 0],
              "duration": 0.1, "ease": "{{ease}}", "loops": 3, "loopType": "{{loopType}}" }
            """));
        Node dot = Assets.LoadTemplate("dot").Instantiate().Find("dot")!;
        Ease e = Enum.Parse<Ease>(ease);
        LoopType type = Enum.Parse<LoopType>(loopType);

        // Frames of 1/60 s: 6 to a loop, 18 in all.
        for (int frame = 1; frame <= 20; frame++)
        {
            resources.Host.StepFrame();
            // Integer division puts frame 6 in loop 1 with t = 0, so a restart is already back at
            // its start there, while a yoyo reads the ease at 1 and is at its far end. The cap at
            // 2 keeps frame 18 in the last loop with t = 1, and frames 19 and 20 check that the
            // end value holds.
            int loop = Math.Min(frame / 6, 2); // a restart jumps back at each loop's end
            float t = Math.Min((frame - 6f * loop) / 6f, 1f);
            // Odd yoyo loops read the ease backward, so the way back retraces the way out.
            // Incremental loops add a full 120 for each finished loop: frame 9 is at 120 * (1 +
            // ease(0.5)).
            float expected = type switch
            {
                LoopType.Restart => 120f * Easing.Evaluate(e, t),
                LoopType.Yoyo => 120f * Easing.Evaluate(e, loop % 2 == 0 ? t : 1f - t),
                _ => 120f * (loop + Easing.Evaluate(e, t)),
            };
            // A condition with a message is used so that a failure names the frame, ease and loop
            // type.
            Assert.True(Math.Abs(expected - dot.Placement.LocalPosition.X) < 0.01f,
                $"frame {frame}: x is {dot.Placement.LocalPosition.X}, {ease} {loopType} gives {expected}");
        }
        // Three loops of six frames end at frame 18, so by frame 20 the player must have stopped
        // by itself.
        Assert.False(dot.GetComponent<TweenPlayer>()!.IsPlaying);
    }

    [Fact]
    public void APlayerTweensScaleRotationAndAlphaAfterItsDelayAndDiesWithItsNode()
    {
        using var resources = new TempResources();
        resources.Write("pulse", Canvas("""
            { "name": "dot", "rect": { "size": [10, 10] }, "components": [ { "type": "Image", "color": "#ffffffff" },
              { "type": "TweenPlayer", "property": "Alpha", "value": 0, "duration": 0.1, "delay": 0.05, "ease": "Linear" } ],
              "children": [
                { "name": "spin", "rect": { "size": [4, 4] }, "components": [
                  { "type": "TweenPlayer", "property": "Rotation", "value": 90, "duration": 0.1, "ease": "Linear", "loops": -1 } ] },
                { "name": "grow", "rect": { "size": [4, 4] }, "components": [
                  { "type": "TweenPlayer", "property": "Scale", "vector": [2, 2, 1], "duration": 0.1, "ease": "Linear", "playOnCreate": false } ] } ] }
            """));
        Node dot = Assets.LoadTemplate("pulse").Instantiate().Find("dot")!;
        Image image = dot.GetComponent<Image>()!;
        TweenPlayer grow = dot.Find("grow")!.GetComponent<TweenPlayer>()!;

        // Three frames use up the delay with alpha still at 1. The next three are half of the 0.1
        // s duration, so alpha falls to 0.5.
        resources.Host.StepFrames(3); // the 0.05 s delay
        Assert.Equal(1f, image.Color.A, 3);
        resources.Host.StepFrames(3);
        Assert.Equal(0.5f, image.Color.A, 2);
        Assert.Equal(Vector3.One, grow.Node.Placement.LocalScale); // not played on create
        grow.Play();
        resources.Host.StepFrames(3);
        Assert.Equal(1.5f, grow.Node.Placement.LocalScale.X, 2);
        // Stopping leaves the scale where it was, 1.5 after three of six frames; it neither jumps
        // to the end nor returns to the start.
        grow.Stop();
        resources.Host.StepFrames(3);
        Assert.Equal(1.5f, grow.Node.Placement.LocalScale.X, 2);

        TweenPlayer spin = dot.Find("spin")!.GetComponent<TweenPlayer>()!;
        Assert.True(spin.IsPlaying);
        // The tween is fetched while its node still lives, so that its state can be read after the
        // node is destroyed.
        TweenBase forever = spin.Tween!;
        // The endless tween belongs to a child of the destroyed node, so this also shows that
        // destruction reaches down the tree. The check follows one more frame.
        resources.Host.World.Destroy(dot);
        resources.Host.StepFrame();
        Assert.Equal(TweenState.Killed, forever.State);
    }

    /// <summary>
    /// Each field is a JSON fragment dropped into an otherwise bare player. Some problems are named
    /// in words, such as "loop count" for "loops", hence the comparison that ignores case.
    /// </summary>
    [Theory]
    [InlineData("\"ease\": \"Wobbly\"", "ease")]
    [InlineData("\"loopType\": \"Sideways\"", "loopType")]
    [InlineData("\"property\": \"Height\"", "property")]
    [InlineData("\"loops\": 0", "loop count")]
    [InlineData("\"duration\": 0", "duration")]
    [InlineData("\"delay\": -1", "delay")]
    [InlineData("\"vector\": \"up\"", "vector")]
    public void BadPlayerFieldsNameTheFileAndTheField(string field, string named)
    {
        using var resources = new TempResources();
        resources.Write("bad_tween", Dot($$"""{ "type": "TweenPlayer", {{field}} }"""));
        // Loading and instantiating share one lambda, so the test does not settle which of the two
        // reports the error.
        var e = Assert.Throws<TemplateException>(() => Assets.LoadTemplate("bad_tween").Instantiate());
        Assert.Contains("bad_tween", e.Message);
        Assert.Contains("TweenPlayer", e.Message);
        Assert.Contains(named, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AClickSoundPlaysItsClipOnEachClickInTheEffectsGroup()
    {
        using var resources = new TempResources();
        Directory.CreateDirectory(Path.Combine(resources.Folder, "sounds"));
        // The temporary folder starts without sounds, so the real clip is copied in under the name
        // the template uses.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "resources", "sounds", "click.wav"), Path.Combine(resources.Folder, "sounds", "click.wav"));
        resources.Write("buttons", Canvas("""
            { "name": "spin", "rect": { "size": [200, 80] }, "components": [ { "type": "Image" }, { "type": "Button" },
              { "type": "ClickSound", "clip": "sounds/click", "volume": 0.5 } ] }
            """));
        var trace = new StringWriter();
        // The writer is static, so the previous one is kept and put back even if a step throws.
        TextWriter before = Trace.Writer;
        Trace.Writer = trace;
        Trace.Enabled = true;
        try
        {
            Node spin = Assets.LoadTemplate("buttons").Instantiate().Find("spin")!;
            resources.Host.StepFrame();
            // Two frames follow each queued click before the next is queued, so the two clicks are
            // handled apart and must give two plays.
            UiLayout.QueueClick(resources.Host, spin);
            resources.Host.StepFrames(2);
            UiLayout.QueueClick(resources.Host, spin);
            resources.Host.StepFrames(2);
        }
        finally
        {
            Trace.Enabled = false;
            Trace.Writer = before;
        }

        // The tabs on both sides match PlayOneShot as a whole column, not as part of another
        // value.
        string[] plays = trace.ToString().Split('\n').Where(l => l.Contains("\tPlayOneShot\t")).ToArray();
        Assert.Equal(2, plays.Length);
        // The volume of 0.5 comes from the template, and the group is Effects although the
        // template does not name one.
        Assert.All(plays, l => Assert.EndsWith("canvas/spin\tAudioSource\tPlayOneShot\tclip=sounds/click length=0.04 volume=0.5 pitch=1 group=Effects", l));
    }

    [Fact]
    public void BadClickSoundFieldsAndAMissingButtonAreReported()
    {
        using var resources = new TempResources();
        resources.Write("loud", Canvas("""
            { "name": "b", "rect": { "size": [10, 10] }, "components": [ { "type": "Button" }, { "type": "ClickSound", "volume": 2 } ] }
            """));
        // A volume of 2 is out of range and stops the instantiation, with the message naming both
        // the template and the field.
        var e = Assert.Throws<TemplateException>(() => Assets.LoadTemplate("loud").Instantiate());
        Assert.Contains("loud", e.Message);
        Assert.Contains("ClickSound.Volume", e.Message);

        resources.Write("lonely", Canvas("""
            { "name": "b", "rect": { "size": [10, 10] }, "components": [ { "type": "ClickSound", "clip": "sounds/none" } ] }
            """));
        var warnings = new List<string>();
        void OnLogged(LogLevel level, string message)
        {
            if (level == LogLevel.Warning)
                warnings.Add(message);
        }
        GameLog.MessageLogged += OnLogged;
        try
        {
            // Without a Button the template must still instantiate; an exception here would fail
            // the test.
            Assets.LoadTemplate("lonely").Instantiate();
        }
        finally
        {
            GameLog.MessageLogged -= OnLogged;
        }
        // Other warnings may be logged as well, so the test looks for one that holds both the
        // node's path and the reason.
        Assert.Contains(warnings, w => w.Contains("canvas/b") && w.Contains("ClickSound needs a Button"));
    }
}
