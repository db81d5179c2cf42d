/*
 * Plays FrameAnimation components inside a stepped Host and checks which frame they show, which
 * events they raise and which quads they draw. The helpers build a sequence of small sprites and
 * put an animation, already playing, on a canvas node. Each test creates its Host first, then the
 * animation, and moves time only by stepping, so the expected values are exact frame numbers. The
 * last test takes the other way in, through an atlas and a JSON template.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Tests.Resources;
using Engine.Tests.Tweening;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Animation;

public class FrameAnimationTests
{
    private static readonly Texture Sheet = new(64, 16) { Name = "sheet" };

    /// <summary>Frames f0..f(n-1), 16 x 16 each; f1 is trimmed to its right half and pivoted at its lower-left corner.</summary>
    private static FrameSequence Frames(int n, float fps = 60f)
    {
        var frames = new List<Sprite>();
        for (int i = 0; i < n; i++)
        {
            // Cell 1 of the sheet starts at x = 16, so its right half is the 8 wide rect at x =
            // 24. The size of 16 x 16 and the offset (8, 0) say where that half sits in the
            // untrimmed frame. From index 4 on, frames reuse the four cells of the 64 wide sheet.
            frames.Add(i == 1
                ? new Sprite(Sheet, new RectF(24, 0, 8, 16), Vector2.Zero, 100, new Vector2(16, 16), new Vector2(8, 0), Vector4.Zero) { Name = "f1" }
                : new Sprite(Sheet, new RectF(i % 4 * 16, 0, 16, 16), new Vector2(0.5f, 0.5f)) { Name = $"f{i}" });
        }
        return new FrameSequence("run", frames, fps);
    }

    /// <summary>
    /// The animation is already playing when it is returned, so a test that needs frame 0 must
    /// pause it before the first step.
    /// </summary>
    private static FrameAnimation Animation(FrameSequence sequence, FramePlayMode mode)
    {
        Canvas canvas = UiScene.Canvas();
        FrameAnimation a = UiScene.Rect(canvas, "anim", new Vector2(16, 16)).Node.AddComponent<FrameAnimation>();
        a.Play(sequence, mode);
        return a;
    }

    [Theory]
    [InlineData(FramePlayMode.Once, "0 1 2 2 2 2 2 2", 1)]
    [InlineData(FramePlayMode.Loop, "0 1 2 0 1 2 0 1", 2)]
    [InlineData(FramePlayMode.PingPong, "0 1 2 1 0 1 2 1", 2)]
    public void EachModeShowsItsFramesInTurnAndCompletesAtTheEndOfAPass(FramePlayMode mode, string shown, int completions)
    {
        using var host = new Host();
        FrameAnimation a = Animation(Frames(3), mode);
        int completed = 0;
        a.Completed += _ => completed++;
        var frames = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            host.StepFrame(); // one frame of the animation per game frame at 60 a second
            // Eight steps are recorded but only seven are compared, because the prepended 0 takes
            // the first place. The eighth still counts towards the completions.
            frames.Add(a.CurrentFrame);
        }
        // The first step enters frame 0 and moves on one: shown after step k is frame k of the pattern, so prepend 0.
        Assert.Equal(shown, "0 " + string.Join(' ', frames.Take(7)));
        // A loop of three frames wraps at steps 3 and 6, which makes two. PingPong repeats every
        // four frames (0 1 2 1), so eight steps hold two rounds.
        Assert.Equal(completions, completed);
        Assert.Equal(completions, a.CompletedCount);
        // The repeating modes count their passes but do not become complete.
        Assert.Equal(mode == FramePlayMode.Once, a.IsComplete);
    }

    [Fact]
    public void EventsOnNamedFramesAreRaisedInOrderEvenWhenAFrameSkipsSeveral()
    {
        using var host = new Host();
        FrameAnimation a = Animation(Frames(4), FramePlayMode.Loop);
        // The part before the colon is a sprite name or a frame index. The list is deliberately
        // out of frame order: events follow the frames as they are reached, and only the two on f1
        // keep their order in the list.
        a.FrameEvents = ["f1:land", "0:start", "3:bell", "f1:dust"];
        var heard = new List<string>();
        // Reading CurrentFrame inside the handler shows that each event is raised while its own
        // frame is current, not after the whole step has been taken.
        a.EventReached += (_, e) => heard.Add($"{e}@{a.CurrentFrame}");
        a.Completed += _ => heard.Add("done");

        host.StepFrame(); // enters 0, then 1
        Assert.Equal(["start@0", "land@1", "dust@1"], heard);
        heard.Clear();
        host.World.Step(5f / 60f); // one long frame: 2, 3, (done) 0, 1, 2
        Assert.Equal(["bell@3", "done", "start@0", "land@1", "dust@1"], heard);
    }

    [Fact]
    public void TimeScalesOfTheAnimationAndTheWorldBothSlowIt()
    {
        using var host = new Host();
        FrameAnimation a = Animation(Frames(8, fps: 30), FramePlayMode.Loop);
        a.TimeScale = 0.5f;
        host.StepFrames(8); // 8/60 s at half speed, 30 fps: 2 frames
        Assert.Equal(2, a.CurrentFrame);
        host.World.TimeScale = 0;
        // A stopped world holds the animation although its own scale is still 0.5, since the two
        // scales multiply.
        host.StepFrames(10);
        Assert.Equal(2, a.CurrentFrame);
        host.World.TimeScale = 2;
        a.TimeScale = 1;
        host.StepFrames(3); // 6/60 s at 30 fps: 3 more
        Assert.Equal(5, a.CurrentFrame);
        a.Pause();
        host.StepFrames(5);
        Assert.Equal(5, a.CurrentFrame);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.FrameRate = float.NaN);
    }

    [Fact]
    public void AFrameIsDrawnAtItsSizeWithItsPivotOnTheNodesPivot()
    {
        using var host = new Host();
        FrameAnimation a = Animation(Frames(3), FramePlayMode.Loop);
        a.Pause();
        var mesh = new MeshBuilder();
        a.CallPopulateMesh(mesh);
        // Frame 0 has a centred pivot, so its 16 x 16 quad reaches 8 to each side of the node's
        // pivot.
        Assert.Equal(new RectF(-8, -8, 16, 16), Assert.Single(mesh.Quads.ToArray()).Rect);

        a.Play();
        host.StepFrame(); // frame 1: pivot at its lower-left corner, only its right half kept
        mesh.Clear();
        a.CallPopulateMesh(mesh);
        MeshQuad q = Assert.Single(mesh.Quads.ToArray());
        // With the pivot at the lower-left corner the untrimmed frame would span 0 to 16, and the
        // kept half starts 8 into it.
        Assert.Equal(new RectF(8, 0, 8, 16), q.Rect);
        Assert.Equal(new RectF(24, 0, 8, 16), q.Source);

        a.StretchToRect = true;
        a.Layout.SizeDelta = new Vector2(32, 32);
        mesh.Clear();
        a.CallPopulateMesh(mesh);
        // Stretching ignores the sprite's pivot: the frame fills the node's rect, -16 to 16 both
        // ways. The trim doubles with it, so the kept half covers x from 0 to 16.
        Assert.Equal(new RectF(0, -16, 16, 32), mesh.Quads[0].Rect);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheAnimationGoesOn()
    {
        using var log = new LogCapture();
        using var host = new Host();
        FrameAnimation a = Animation(Frames(2), FramePlayMode.Loop);
        a.Completed += _ => throw new InvalidOperationException("boom");
        host.StepFrames(4);
        // Two frames wrap at steps 2 and 4, and the handler throws each time, yet the count below
        // still reaches 2.
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("anim (FrameAnimation) Completed", log.Errors[0]);
        Assert.Equal(2, a.CompletedCount);
    }

    [Fact]
    public void TemplatesPlayAtlasSequencesAndRefuseEventsOnFramesTheSequenceLacks()
    {
        using var resources = new TempResources();
        Rendering.SpriteAtlasTests.WriteAtlas(resources, "images/sheet", 64, 16, """
            { "frames": { "a": { "rect": [0, 0, 16, 16] }, "b": { "rect": [16, 0, 16, 16] } },
              "sequences": { "ab": { "frames": ["a", "b"], "fps": 60 } } }
            """);
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // events. The events stand before the sequence, so their frame names can be checked only
        // once both are known.
        string Template(string events) => $$"""
            { "name": "canvas", "rect": { "size": [720, 1280] }, "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "anim", "rect": { "size": [16, 16] }, "components": [
                { "type": "FrameAnimation", "frameEvents": {{events}}, "sequence": "images/sheet#ab", "mode": "PingPong", "timeScale": 1 } ] } ] }
            """;
        resources.Write("good", Template("""["b:hit"]"""));
        resources.Write("bad", Template("""["c:hit"]"""));

        Host host = resources.Host;
        FrameAnimation a = Assets.LoadTemplate("good").Instantiate().Find("anim")!.GetComponent<FrameAnimation>()!;
        Assert.Equal(FramePlayMode.PingPong, a.Mode);
        int hits = 0;
        a.EventReached += (_, _) => hits++;
        host.StepFrames(4); // 0 1 0 1 0
        // Frame b is entered at steps 1 and 3.
        Assert.Equal(2, hits);

        var e = Assert.Throws<TemplateException>(() => Assets.LoadTemplate("bad").Instantiate());
        Assert.Contains("canvas/anim", e.Message);
        Assert.Contains("names frame 'c', which sequence 'ab' (2 frames) does not have", e.Message);
    }
}
