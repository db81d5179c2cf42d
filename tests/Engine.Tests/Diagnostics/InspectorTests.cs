/*
 * Drives the diagnostic inspector overlay through a real host and checks its key handling, tree,
 * pointer look-up, input capture and draw statistics. Most tests build a small UI scene, pass
 * input to Frame, which runs one step and builds the draw list, and then read the inspector's
 * state or the items drawn. Positions are in screen pixels on a 720 x 1280 canvas with y growing
 * downwards, while node offsets are measured from the parent's centre with y growing upwards. The
 * scene is laid out so that one button lies under the inspector's panel and another lies clear of
 * it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Diagnostics;

public class InspectorTests
{
    // The inspector's panel covers the top of the screen; the scene's panel sits below it.
    private static readonly Vector2 OkAt = new(360, 940);
    /// <summary>
    /// The caption sits 160 below the panel's centre: 940 + 160 = 1100.
    /// </summary>
    private static readonly Vector2 CaptionAt = new(360, 1100);

    /// <summary>
    /// Focused in a test to show which key presses get past the inspector to the game; key releases
    /// are not recorded.
    /// </summary>
    private sealed class Keys : Behaviour, IInputReceiver
    {
        public List<Key> Got { get; } = new();

        public void OnInput(in InputEvent e)
        {
            if (e.Kind == InputEventKind.KeyDown)
                Got.Add(e.Key);
        }
    }

    /// <summary>
    /// Canvas / panel (400 x 400, centred at 360, 940) / button_ok (100 x 100, centred on the panel) and caption (a
    /// label taking no hits, below the button); Canvas / hidden, switched off, with a child. The clicks of
    /// button_ok and of a button under the inspector's panel are counted.
    /// </summary>
    private sealed class Scene
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the canvas exists when the nodes
        /// below are attached to it. A host must already be live, since nodes join the current
        /// world.
        /// </summary>
        public Canvas Canvas = UiScene.Canvas();
        public Node Panel, Ok, Caption, Hidden, Top;
        public int OkClicks, TopClicks;

        public Scene()
        {
            // The canvas centre is (360, 640), so an offset of -300 puts the panel's centre at y =
            // 640 + 300 = 940 and its top left corner at (160, 740).
            Panel = UiScene.Image(Canvas, "panel", new Vector2(400, 400), new Vector2(0, -300)).Node;
            Ok = UiScene.Image(Panel.GetComponent<Image>()!, "button_ok", new Vector2(100, 100)).Node;
            Ok.AddComponent<Button>().OnClick.AddListener(() => OkClicks++);
            Caption = UiScene.Rect(Panel.GetComponent<Image>()!, "caption", new Vector2(300, 40), new Vector2(0, -160)).Node;
            // Takes the label out of hit testing, so finding it under the pointer shows that the
            // inspector does not rely on the game's raycasts.
            Caption.AddComponent<Label>().RaycastTarget = false;
            Hidden = UiScene.Rect(Canvas, "hidden", new Vector2(50, 50)).Node;
            UiScene.Rect(Hidden.Rect!, "inner", new Vector2(10, 10));
            // Only the parent is switched off; its child keeps its own flag, which lets the tree
            // test tell "(off)" from "(parent off)".
            Hidden.SetActive(false);
            Top = UiScene.Image(Canvas, "button_top", new Vector2(100, 100), new Vector2(0, 500)).Node; // centred at 360, 140
            Top.AddComponent<Button>().OnClick.AddListener(() => TopClicks++);
        }
    }

    /// <summary>
    /// Input is queued first so that this step consumes it. The draw list is built after the step,
    /// because LastFrame and the inspector's drawing figures are read from that build.
    /// </summary>
    private static void Frame(Host host, params InputEvent[] events)
    {
        foreach (InputEvent e in events)
            host.InjectInput(e);
        host.StepFrame();
        host.World.BuildFrame(UiScene.Metrics.Instance);
    }

    private static InputEvent[] Click(Vector2 at) => [InputEvent.PointerDown(at, 0), InputEvent.PointerUp(at, 0)];

    [Fact]
    public void F1TogglesTheOverlayOnlyWhenEnabledAndNeverReachesTheGame()
    {
        using var host = new Host();
        var scene = new Scene();
        Keys keys = scene.Ok.AddComponent<Keys>();
        host.World.Input.Focus(keys);
        Inspector inspector = host.World.Inspector;

        Frame(host, InputEvent.KeyDown(Key.F1, 0), InputEvent.KeyUp(Key.F1, 0));
        Assert.False(inspector.Visible);
        Assert.Equal([Key.F1], keys.Got); // not enabled: the key is the game's

        keys.Got.Clear();
        inspector.Enabled = true;
        // A held key repeats as key downs: one switch until it comes up.
        Frame(host, InputEvent.KeyDown(Key.F1, 0), InputEvent.KeyDown(Key.F1, 0.1), InputEvent.KeyDown(Key.Space, 0.2));
        Assert.True(inspector.Visible);
        // The release re-arms the key, so the next press counts as a new one and hides the overlay
        // again.
        Frame(host, InputEvent.KeyUp(Key.F1, 0.3), InputEvent.KeyDown(Key.F1, 0.4), InputEvent.KeyUp(Key.F1, 0.5));
        Assert.False(inspector.Visible);
        // With the inspector enabled, neither the first F1 press nor its repeat was passed on,
        // while Space in the same frame was.
        Assert.Equal([Key.Space], keys.Got);

        inspector.Visible = true;
        inspector.Enabled = false;
        // Switching Enabled off also hides an overlay that is showing.
        Assert.False(inspector.Visible);
    }

    [Fact]
    public void HiddenOverlayAddsNoDrawItemsAndShownOneDrawsAfterTheGame()
    {
        using var host = new Host();
        _ = new Scene();
        Frame(host);
        // Copied to an array as the baseline, since later frames replace what LastFrame holds.
        DrawItem[] game = host.World.LastFrame.Items.ToArray();

        Inspector inspector = host.World.Inspector;
        inspector.Enabled = true;
        Frame(host, InputEvent.KeyDown(Key.F1, 0), InputEvent.KeyUp(Key.F1, 0));
        Assert.True(inspector.DrawnItems > 10);
        Assert.Equal(game.Length + inspector.DrawnItems, host.World.LastFrame.Count);
        // The game's items must come first and unchanged: the overlay is appended, which puts it
        // on top.
        Assert.Equal(game, host.World.LastFrame.Items[..game.Length].ToArray());
        // The statistics cover the game's items alone. They form a single batch with no breaks,
        // even though the overlay adds more items to the same list.
        Assert.Equal(new DrawListStats(game.Length, 1, 0, 0, 0), inspector.Stats.Draw);
        Assert.Equal(0, host.World.SecondsUntilFrameNeeded()); // shown, its figures stay live

        Frame(host, InputEvent.KeyDown(Key.F1, 0), InputEvent.KeyUp(Key.F1, 0));
        Assert.Equal(0, inspector.DrawnItems);
        Assert.Equal(game, host.World.LastFrame.Items.ToArray());
        // Once hidden, the overlay no longer asks for frames, and a scene at rest can wait more
        // than a second.
        Assert.True(host.World.SecondsUntilFrameNeeded() > 1);
    }

    [Fact]
    public void EnabledButHiddenFramesAllocateNothing()
    {
        using var host = new Host();
        _ = new Scene();
        host.World.Inspector.Enabled = true;
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // Moves the pointer by 0 to 6 pixels, which stays inside the 100 pixel wide button
                // while still changing from frame to frame.
                host.World.Pointer = UiScene.At(OkAt + new Vector2(f % 7, 0), down: false);
                host.InjectInput(InputEvent.KeyDown(Key.Space, f));
                Frame(host);
            }
        }
        // Warm-up frames, so that one-time costs such as first-use caches and growing buffers fall
        // before the measurement.
        Run(20);
        // Counts allocations of this thread only, so other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each row gives a label for failures, the pointer position, and the expected path and
    /// rectangle. The last row points at the inspector itself, away from any tree row, where both
    /// must be null.
    /// </summary>
    public static TheoryData<string, Vector2, string?, RectF?> Pointers => new()
    {
        { "a button", OkAt, "Canvas/panel/button_ok", new RectF(310, 890, 100, 100) },
        { "the panel around it", OkAt + new Vector2(150, 0), "Canvas/panel", new RectF(160, 740, 400, 400) },
        { "a label that takes no hits", CaptionAt, "Canvas/panel/caption", new RectF(210, 1080, 300, 40) },
        { "nothing but the canvas", new Vector2(40, 1250), "Canvas", new RectF(0, 0, 720, 1280) },
        { "the inspector's own panel, off the rows", new Vector2(360, 30), null, null },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void ThePathAndRectangleUnderThePointerAreFound(string what, Vector2 at, string? path, RectF? rect)
    {
        using var host = new Host();
        _ = new Scene();
        Inspector inspector = host.World.Inspector;
        // Set directly, without Enabled: the overlay can be shown from code even when the F1 key
        // is not armed.
        inspector.Visible = true;
        Frame(host, InputEvent.PointerMove(at, 0));
        Assert.True(path == inspector.PathUnderPointer, $"{what}: {inspector.PathUnderPointer}");
        Assert.Equal(rect, inspector.RectUnderPointer);
        if (rect is { } r) // outlined: a strip along its top edge
            Assert.Contains(host.World.LastFrame.Items.ToArray(), i => i.Kind == DrawKind.Rect && i.Dest == new RectF(r.X, r.Y, r.Width, 2));
    }

    [Fact]
    public void TheTreeListsNodesWithTheirFlagsAndFoldsOnAClick()
    {
        using var host = new Host();
        var scene = new Scene();
        Inspector inspector = host.World.Inspector;
        inspector.Visible = true;
        Frame(host);

        // Writes each row as depth:name, with "(off)" for a node inactive in the hierarchy and "+"
        // for a folded one, so a whole tree compares as one string.
        string Rows() => string.Join(" ", inspector.Rows.Select(r =>
            $"{r.Depth}:{r.Node.Name}{(r.Node.ActiveInHierarchy ? "" : "(off)")}{(r.Folded ? "+" : "")}"));
        Assert.Equal("0:Canvas 1:panel 2:button_ok 2:caption 1:hidden(off) 2:inner(off) 1:button_top", Rows());
        // Seven nodes counting the canvas; hidden and its child are the two that are not active.
        Assert.Equal(7, inspector.Stats.Nodes);
        Assert.Equal(5, inspector.Stats.ActiveNodes);
        // The drawn rows say the same: the components, and the node's own flag.
        string[] texts = host.World.LastFrame.Items.ToArray().Where(i => i.Kind == DrawKind.Text).Select(i => i.Text!).ToArray();
        Assert.Contains("button_ok  Image, Button", texts);
        Assert.Contains("hidden  (off)", texts);
        Assert.Contains("inner  (parent off)", texts);
        Assert.Equal(3, texts.Count(t => t == "[-]")); // Canvas, panel, hidden

        // The pointer over a row outlines that row's node; a click on it folds it, and the press is not the game's.
        Vector2 panelRow = new(200, inspector.PanelRect.Y + 124 + 22 * 1 + 11);
        // panelRow is the middle of the second row: 124 pixels of header, one row of 22, then half
        // a row, 11.
        Frame(host, InputEvent.PointerMove(panelRow, 0));
        Assert.Equal(scene.Panel, inspector.NodeUnderPointer);
        Assert.Equal(new RectF(160, 740, 400, 400), inspector.RectUnderPointer);
        Frame(host, Click(panelRow));
        // Folding takes the panel's two children out of the list, but leaves the branch under
        // hidden as it was.
        Assert.Equal("0:Canvas 1:panel+ 1:hidden(off) 2:inner(off) 1:button_top", Rows());
        Assert.Null(host.World.Input.Focused);
        Frame(host, Click(panelRow));
        Assert.False(inspector.IsFolded(scene.Panel));

        // The title row folds the whole tree: the panel shrinks to the figures.
        float openHeight = inspector.PanelRect.Height;
        // y = 110 lies in the header above the rows, which start 124 pixels below the panel's top.
        Frame(host, Click(new Vector2(360, 110)));
        Assert.False(inspector.TreeOpen);
        Assert.True(inspector.PanelRect.Height < openHeight / 3);
    }

    [Fact]
    public void TheWheelScrollsTheTreeWithinItsRows()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        // With the canvas itself this makes 41 rows, the number the scroll limit below is worked
        // out from.
        for (int i = 0; i < 40; i++)
            UiScene.Rect(canvas, $"n{i}", new Vector2(10, 10));
        Inspector inspector = host.World.Inspector;
        inspector.Visible = true;
        Frame(host);
        Vector2 over = new(360, 300);
        Frame(host, InputEvent.WheelStep(over, new Vector2(0, -2), 0));
        // Two wheel steps move six rows, so one step is three rows, and a negative y scrolls down.
        Assert.Equal(6, inspector.ScrollRow);
        Frame(host, InputEvent.WheelStep(over, new Vector2(0, -100), 0));
        // A step of -100 would go 300 rows further; it stops where the last row is at the bottom
        // of the view.
        Assert.Equal(41 - Inspector.VisibleRows, inspector.ScrollRow);
        Frame(host, InputEvent.WheelStep(over, new Vector2(0, 100), 0));
        Assert.Equal(0, inspector.ScrollRow);
    }

    [Fact]
    public void ClicksReachTheGameExceptOnTheVisiblePanel()
    {
        using var host = new Host();
        var scene = new Scene();
        Inspector inspector = host.World.Inspector;
        inspector.Enabled = true;
        Vector2 topAt = UiLayout.ScreenCenter(scene.Top);

        Frame(host, Click(topAt));
        Assert.Equal(1, scene.TopClicks); // hidden: the game's button under the panel's place is clicked

        inspector.Visible = true;
        Frame(host, Click(topAt));
        Frame(host, Click(OkAt));
        // The press over the panel was swallowed, so the count stays at the 1 from the click made
        // while hidden.
        Assert.Equal(1, scene.TopClicks);
        Assert.Equal(1, scene.OkClicks);

        // A press that started on the panel keeps its release, even one off the panel.
        Frame(host, InputEvent.PointerDown(topAt, 0), InputEvent.PointerMove(OkAt, 0), InputEvent.PointerUp(OkAt, 0));
        Frame(host, Click(OkAt));
        // One earlier click plus this full one makes 2: the release over button_ok, whose press
        // began on the panel, added nothing.
        Assert.Equal(2, scene.OkClicks);
    }

    [Fact]
    public void BatchBreaksAreCountedByTextureMaterialBlendAndClip()
    {
        // Two textures of equal size, because batches split on which texture is used and not on
        // its dimensions.
        var a = new Texture(2, 2);
        var b = new Texture(2, 2);
        var glow = new Material("Glow", Shaders.MotionBlur);
        DrawItem Sprite(Texture t) => new() { Kind = DrawKind.Sprite, Texture = t };
        DrawItem[] items =
        [
            Sprite(a), Sprite(a),                                   // one batch
            Sprite(b),                                              // texture
            new() { Kind = DrawKind.Text, Text = "x" },             // texture (the font)
            new() { Kind = DrawKind.Text, Text = "y" },
            new() { Kind = DrawKind.Rect },                         // texture (none)
            new() { Kind = DrawKind.Rect, Material = glow },        // material
            new() { Kind = DrawKind.Rect, Material = glow, Clip = 1 }, // clip
            new() { Kind = DrawKind.Rect, Material = glow, Clip = 1, Blend = DrawBlend.Additive },
        ];
        // Nine items in seven batches: the first batch plus 3 texture breaks, 1 material break and
        // 2 breaks for clip and blend, which share the last figure.
        Assert.Equal(new DrawListStats(9, 7, 3, 1, 2), DrawListStats.Of(items));
        // An empty list has no batches at all, so the first batch is not counted blindly.
        Assert.Equal(default, DrawListStats.Of([]));
    }
}
