/*
 * Checks that what the UI keeps between frames never goes stale and is not rebuilt without need.
 * Scene sets up one fixed scene; a test draws it, changes it, draws it again, and Picture turns
 * each result into lines of text that can be compared later. The kept frame has to be taken first
 * and only then InvalidateAll called for the full build it is compared with, or two full builds
 * would be compared. Other tests read MeshBuilds, Collects and Version to bound the work a change
 * causes, while Ticker and the matrix test look at one graphic and one placement.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The render pass keeps its draw list, meshes and entries between frames. After any change, the next frame must be
/// exactly what a pass that rebuilds everything makes of the same scene, and a frame where nothing changed must
/// rebuild nothing.
/// </summary>
public class UiInvalidationTests
{
    /// <summary>A scene with something of every kind the pass keeps: masks, groups, sorting, labels, a slider, a button, two cameras.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists before the first
        /// node. Nodes are made without naming a world, yet this host's world draws them.
        /// </summary>
        public readonly Host Host = new();
        public readonly Camera Back, Front;
        public readonly Canvas Main, Overlay, OverlayTop;
        public readonly LayoutRect Panel, Group, Holder;
        public readonly RectMask Mask;
        public readonly ImageMask Window;
        public readonly Image Stretched, Sliced, Framed, Inside, Faded, Turned, Clicked, First, Second, OnTop;
        public readonly Label Text;
        public readonly Slider Bar;
        public readonly GroupOpacity Opacity;
        public readonly SortingGroup SortA, SortB;
        public readonly Button Button;
        public readonly SpriteSet Icons = new();
        public readonly Sprite Red, Blue, Circle;
        public readonly Material Tinted = new("tinted");

        public Scene()
        {
            Red = Whole(Color.Red, "red");
            Blue = Whole(Color.Blue, "blue");
            Circle = CircleSprite();
            Back = UiScene.Camera("back", 0, CameraClearMode.SolidColor, new Color(0.1f, 0.1f, 0.1f, 1));
            // Layer 3 is left out so that moving Faded to it takes the image out of the frame;
            // this camera draws the main canvas.
            Back.CullingMask = ~(1 << 3);
            Front = UiScene.Camera("front", 1, CameraClearMode.SolidColor, new Color(0.2f, 0.3f, 0.4f, 1));
            Main = UiScene.Canvas("main", Back);
            UiScene.Image(UiScene.Canvas("front canvas", Front), "front image", new Vector2(50, 50), new Vector2(0, -500));
            Overlay = UiScene.Canvas("overlay", order: 1);
            // Has the same sorting order as the overlay before it, so the order of the two roots
            // decides which is in front. Their images overlap from 200 to 250 right of the centre.
            OverlayTop = UiScene.Canvas("overlay top", order: 1);
            UiScene.Image(Overlay, "overlay image", new Vector2(100, 100), new Vector2(200, -300), Color.Green);
            UiScene.Image(OverlayTop, "overlay top image", new Vector2(100, 100), new Vector2(250, -300), Color.Blue);

            Panel = UiScene.Rect(Main, "panel", new Vector2(400, 300), new Vector2(0, 300));
            Mask = Panel.Node.AddComponent<RectMask>();
            Stretched = UiScene.Image(Panel, "stretched", Vector2.Zero);
            // Anchors at opposite corners with a zero size delta make the image as large as the
            // panel, so resizing the panel changes its mesh. Its siblings are anchored at the
            // centre and keep their size.
            Stretched.Layout.AnchorMin = Vector2.Zero;
            Stretched.Layout.AnchorMax = Vector2.One;
            Stretched.Color = new Color(1, 1, 1, 0.5f);
            Sliced = UiScene.Image(Panel, "sliced", new Vector2(200, 80), new Vector2(-150, 100));
            Sliced.Sprite = Red;
            Sliced.Type = ImageType.Sliced;
            // The borders take 3 + 3 = 6 along each axis, so a width or height of 6 leaves nothing
            // for the middle column or row. The resizing changes rely on that.
            Sliced.Border = new Vector4(3, 3, 3, 3);
            // It is 500 tall in a panel 300 tall, so 100 sticks out at the top and at the bottom
            // for the mask to cut. Without that, switching the mask off would change less of what
            // can be seen.
            Inside = UiScene.Image(Panel, "tall", new Vector2(100, 500), new Vector2(150, 0), Color.Green);
            Inside.Maskable = true;
            Text = UiScene.Rect(Panel, "text", new Vector2(200, 100), new Vector2(0, -80)).Node.AddComponent<Label>();
            Icons.Add("red", Red);
            Text.SpriteSet = Icons;
            // The set holds "red" but not "star". Adding "star" later touches the set and not the
            // label, and the label must still be laid out again.
            Text.Text = "Win <sprite name=\"red\"> and <sprite name=\"star\" tint=1> big prizes tonight";
            Text.FontSize = 20;

            LayoutRect track = UiScene.Rect(Main, "track", new Vector2(400, 20), new Vector2(0, 0));
            Image fill = UiScene.Image(track, "fill", Vector2.Zero);
            fill.Layout.AnchorMin = Vector2.Zero;
            // With a zero size delta the fill is as wide as the distance between its anchors,
            // which is zero here; the slider's value has to widen it.
            fill.Layout.AnchorMax = new Vector2(0, 1);
            fill.Layout.Pivot = new Vector2(0, 0.5f);
            fill.Sprite = Blue;
            Bar = track.Node.AddComponent<Slider>();
            Bar.FillRect = fill.Layout;
            Bar.NormalizedValue = 0.25f;

            Window = UiScene.Rect(Main, "window", new Vector2(200, 200), new Vector2(-200, -200)).Node.AddComponent<ImageMask>();
            Framed = Window.Node.AddComponent<Image>();
            // The mask on this same node cuts with this image's shape, so a new sprite here must
            // change the clip region as well as the drawn item.
            Framed.Sprite = Circle;
            // It is 300 wide in a window of 200, so 50 on each side falls outside the mask.
            UiScene.Image(Window, "behind window", new Vector2(300, 300), color: Color.Red);

            Group = UiScene.Rect(Main, "group", new Vector2(100, 100), new Vector2(200, -200));
            Opacity = Group.Node.AddComponent<GroupOpacity>();
            Opacity.Alpha = 0.8f;
            Faded = UiScene.Image(Group, "faded", new Vector2(80, 80), color: Color.White);
            // No other graphic starts with this material, so destroying it has to be noticed
            // through Faded.
            Faded.Material = Tinted;

            Holder = UiScene.Rect(Main, "holder", new Vector2(100, 100), new Vector2(0, -400));
            First = UiScene.Image(Holder, "first", new Vector2(60, 60), new Vector2(-20, 0), Color.Red);
            // First spans -50 to 10 and this one -10 to 50; in the shared strip of 20 their
            // sorting groups decide which is in front.
            Second = UiScene.Image(Holder, "second", new Vector2(60, 60), new Vector2(20, 0), Color.Blue);
            SortA = First.Node.AddComponent<SortingGroup>();
            SortB = Second.Node.AddComponent<SortingGroup>();
            OnTop = UiScene.Image(Holder, "on top", new Vector2(20, 20), new Vector2(0, 40), Color.White);

            Turned = UiScene.Image(Main, "turned", new Vector2(80, 40), new Vector2(250, 450), Color.Green);
            Turned.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
            Clicked = UiScene.Image(Main, "button", new Vector2(120, 60), new Vector2(-250, 450), Color.White);
            Button = Clicked.Node.AddComponent<Button>();
        }

        /// <summary>
        /// Hands over the same metrics object each time, because a different one makes the labels
        /// lay out again and would blur what a test's own change did.
        /// </summary>
        public DrawList Build() => Host.World.BuildFrame(UiScene.Metrics.Instance);

        public void Dispose() => Host.Dispose();

        private static Sprite Whole(Color color, string name)
        {
            // Picture prints a texture's name and not its pixels, so the name is what tells a red
            // sprite from a blue one there.
            var texture = new Texture(8, 8) { Name = name };
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    texture.SetPixel(x, y, color);
            texture.Apply();
            return Sprite.Whole(texture, new Vector2(0.5f, 0.5f));
        }

        private static Sprite CircleSprite()
        {
            var texture = new Texture(16, 16) { Name = "circle" };
            // 7.5 is the middle of the indices 0 to 15, and 64 is a radius of 8 squared. Pixel (0,
            // 7) gives 56.25 + 0.25 = 56.5 and is white; the corner (0, 0) gives 112.5 and is
            // clear, which leaves the mask corners to cut away.
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                    texture.SetPixel(x, y, (x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f) <= 64 ? Color.White : Color.Clear);
            texture.Apply();
            return Sprite.Whole(texture, new Vector2(0.5f, 0.5f));
        }
    }

    /// <summary>Everything the renderer and the pointer see of a frame: clear colour, items, clip regions and what each point of a grid hits.</summary>
    private static List<string> Picture(Scene s, DrawList frame)
    {
        // Text is kept instead of the items, since the next build refills the same list and a
        // saved reference would change with it. A missing texture or material prints as nothing.
        var lines = new List<string> { $"clear {frame.ClearColor}" };
        foreach (DrawItem i in frame.Items)
            lines.Add($"{i.Kind} {i.Dest} {i.Color} {i.Texture?.Name} {i.Source} {i.Text} {i.FontSize} {i.Rotation} {i.Blend} {i.Material?.Name} clip {i.Clip}");
        // Starts at 1, so region 0 is never listed. The shapes are written out because an item's
        // line has only its clip value, which can stay the same while the mask behind it moves.
        for (int r = 1; r < frame.Clips.Count; r++)
            lines.Add($"region {r} {frame.Clips.Bounds(r)} {string.Join(";", frame.Clips.Shapes(r).ToArray().Select(c => $"{c.Origin} {c.AxisX} {c.AxisY} {c.Texture?.Name} {c.Source} {c.AlphaThreshold}"))}");
        // Points lie 40 apart, starting 20 in: 18 across and 32 down on the 720 x 1280 canvas, 576
        // in all.
        for (int y = 20; y < Display.DesignHeight; y += 40)
        {
            for (int x = 20; x < Display.DesignWidth; x += 40)
            {
                // The hit test asks the world as it is now and not the frame passed in, so Picture
                // must run before the scene is changed again. A point that hits nothing adds no
                // line, so a lost hit shows as a missing one.
                if (s.Host.World.HitTestUI(new Vector2(x, y)) is { } hit)
                    lines.Add($"hit {x},{y} {hit.Node.Path}");
            }
        }
        return lines;
    }

    /// <summary>
    /// Hands out only the names; the test looks the action up by name, so a new entry in
    /// ChangeKinds is a new case without further work.
    /// </summary>
    public static TheoryData<string> Changes() => new(ChangeKinds.Keys);

    /// <summary>
    /// Each action gets a scene of its own that has been drawn once. It must alter something
    /// Picture prints, or the test fails for having changed nothing.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> ChangeKinds = new()
    {
        // layout
        ["move a masked panel"] = s => s.Panel.AnchoredPosition += new Vector2(30, -20),
        ["resize a parent of a stretched image"] = s => s.Panel.SizeDelta = new Vector2(300, 200),
        ["pivot of a sliced image"] = s => s.Sliced.Layout.Pivot = Vector2.Zero,
        ["turn a panel"] = s => s.Panel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f),
        ["scale a group"] = s => s.Group.LocalScale = new Vector3(1.5f, 0.5f, 1),
        ["slider value"] = s => s.Bar.NormalizedValue = 0.8f,
        ["resize a sliced image"] = s => s.Sliced.Layout.SizeDelta = new Vector2(260, 90),
        ["shrink a sliced image inside its borders"] = s => s.Sliced.Layout.SizeDelta = new Vector2(6, 80),
        ["resize a sliced image and change its material"] = s =>
        {
            // Two kinds of change to one graphic before the same frame: handling the new size must
            // not swallow the new material.
            s.Sliced.Layout.SizeDelta = new Vector2(260, 90);
            s.Sliced.Material = s.Tinted;
        },
        ["resize an image and fade its group"] = s =>
        {
            // The size concerns the image's mesh and the opacity comes from its parent, so both
            // have to arrive in the same frame.
            s.Faded.Layout.SizeDelta = new Vector2(90, 70);
            s.Opacity.Alpha = 0.4f;
        },
        ["scale a label"] = s => s.Text.Layout.LocalScale = new Vector3(1.5f, 1.5f, 1),
        ["flatten a label"] = s => s.Text.Layout.LocalScale = new Vector3(1, 0, 1),
        ["move an image mask"] = s => s.Window.Node.Rect!.AnchoredPosition = new Vector2(-150, -250),
        // colour and opacity
        ["graphic colour"] = s => s.Sliced.Color = new Color(0.5f, 1, 1, 0.7f),
        ["label colour"] = s => s.Text.Color = Color.Red,
        ["group opacity"] = s => s.Opacity.Alpha = 0.3f,
        ["group opacity to nothing"] = s => s.Opacity.Alpha = 0f,
        ["button disabled"] = s => s.Button.Interactable = false,
        ["button tint"] = s => s.Button.NormalColor = Color.Red,
        // draw order
        ["sibling index"] = s => s.Stretched.Placement.SiblingIndex = 10,
        ["sorting group order"] = s => s.SortA.SortingOrder = 5,
        ["canvas sorting order"] = s => s.Overlay.SortingOrder = 3,
        ["camera depth"] = s => s.Front.Depth = -1,
        ["root order"] = s => s.OverlayTop.Placement.SiblingIndex = 0,
        // hierarchy
        ["deactivate a node"] = s => s.Group.Node.SetActive(false),
        ["reparent an image"] = s => s.Faded.Placement.SetParent(s.Panel, keepWorldPlacement: false),
        ["add an image"] = s => UiScene.Image(s.Holder, "new", new Vector2(30, 30), new Vector2(0, -40), Color.Green),
        ["destroy a node"] = s => s.Host.World.DestroyNow(s.Holder.Node),
        ["destroy a graphic"] = s => s.Host.World.DestroyNow(s.Second),
        ["disable a graphic"] = s => s.Inside.Enabled = false,
        ["suppress drawing"] = s => s.Panel.Node.DrawSuppressed = true,
        ["layer the camera leaves out"] = s => s.Faded.Node.Layer = 3,
        ["camera culling mask"] = s => s.Back.CullingMask = -1 & ~(1 << 0),
        ["disable a camera"] = s => s.Front.Enabled = false,
        ["canvas camera"] = s => s.Main.Camera = s.Front,
        ["raycast target off"] = s => s.Clicked.RaycastTarget = false,
        ["group blocks no hits"] = s => s.Opacity.BlocksRaycasts = false,
        // content
        ["sprite"] = s => s.Sliced.Sprite = s.Blue,
        ["no sprite"] = s => s.Sliced.Sprite = null,
        ["image type"] = s => s.Sliced.Type = ImageType.Simple,
        ["border"] = s => s.Sliced.Border = new Vector4(2, 10, 2, 10),
        ["text"] = s => s.Text.Text = "Lose",
        ["font size"] = s => s.Text.FontSize = 30,
        ["alignment"] = s => s.Text.Alignment = LabelAlignment.Center,
        ["word wrap"] = s => s.Text.WordWrap = false,
        ["sprite set gains a sprite"] = s => s.Icons.Add("star", s.Blue),
        ["no sprite set"] = s => s.Text.SpriteSet = null,
        ["material"] = s => s.Sliced.Material = s.Tinted,
        ["destroyed material"] = s => s.Host.World.DestroyNow(s.Tinted),
        ["destroyed sprite"] = s => s.Host.World.DestroyNow(s.Red),
        ["rect mask disabled"] = s => s.Mask.Enabled = false,
        ["image mask disabled"] = s => s.Window.Enabled = false,
        ["image mask hides its image"] = s => s.Window.ShowGraphic = false,
        ["image mask's sprite"] = s => s.Framed.Sprite = s.Blue,
        ["image mask threshold"] = s => s.Window.AlphaThreshold = 0.9f,
        ["maskable off"] = s => s.Inside.Maskable = false,
        ["camera background"] = s => s.Front.BackgroundColor = Color.White,
        ["camera clear mode"] = s => s.Back.ClearMode = CameraClearMode.DepthOnly,
    };

    /// <summary>
    /// Takes three pictures: before the change, after it with whatever the pass kept, and after
    /// InvalidateAll. A difference between the last two means that the change did not mark
    /// something it affects.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeAfterAFrameShowsInTheNextFrameAsInAFreshBuild(string change)
    {
        using var s = new Scene();
        s.Host.StepFrame();
        List<string> before = Picture(s, s.Build());

        ChangeKinds[change](s);
        // No StepFrame comes between the change and this build, so the change has to show through
        // the build alone.
        List<string> kept = Picture(s, s.Build());
        s.Host.World.Ui.InvalidateAll();
        List<string> fresh = Picture(s, s.Build());

        // Guards against an empty check: if the change had no visible effect, the kept and fresh
        // pictures would agree whatever the pass did.
        Assert.NotEqual(before, fresh);
        Assert.Equal(fresh, kept);
    }

    /// <summary>
    /// Mixes several changes per frame. Each round ends with a full build, so the kept picture of
    /// round f is always one step away from a complete one, and a failure points at the step from f
    /// - 1 to f.
    /// </summary>
    [Fact]
    public void ChangesOverSeveralFramesStayInStepWithAFreshBuild()
    {
        using var s = new Scene();
        for (int f = 0; f < 12; f++)
        {
            s.Bar.NormalizedValue = f / 12f;
            s.Panel.AnchoredPosition = new Vector2(f * 3, 300);
            // The length runs 1, 2, 3, 4 and starts over, so the label both grows and shrinks.
            s.Text.Text = new string('x', f % 4 + 1);
            // Growing keeps the nine pieces; then too narrow for the middle column, then as many pieces but too low
            // for the middle row.
            s.Sliced.Layout.SizeDelta = (f % 5) switch
            {
                3 => new Vector2(6, 80),
                4 => new Vector2(200, 6),
                _ => new Vector2(100 + f * 20, 80),
            };
            // Flat in rounds 8 and 9 and upright again in 10: the label must stay right through
            // two flat frames in a row and then come back.
            s.Text.Layout.LocalScale = new Vector3(1, f is 8 or 9 ? 0 : 1, 1);
            // Done once; the group stays off from round 6 on, and later rounds must not bring its
            // image back.
            if (f == 6)
                s.Group.Node.SetActive(false);
            s.Host.StepFrame();
            List<string> kept = Picture(s, s.Build());
            s.Host.World.Ui.InvalidateAll();
            Assert.Equal(Picture(s, s.Build()), kept);
        }
    }

    /// <summary>
    /// Rendering one camera by itself may take note of the new colour before the screen's frame is
    /// built. The screen's list must still pick the colour up afterwards.
    /// </summary>
    [Fact]
    public void ACameraRenderInBetweenLeavesTheScreensListRight()
    {
        using var s = new Scene();
        s.Build();
        s.Sliced.Color = Color.Green;
        s.Back.Render();
        List<string> kept = Picture(s, s.Build());
        s.Host.World.Ui.InvalidateAll();
        Assert.Equal(Picture(s, s.Build()), kept);
    }

    [Fact]
    public void AListChangedFromOutsideIsBuiltWholeAgain()
    {
        using var s = new Scene();
        DrawList frame = s.Build();
        List<string> first = Picture(s, frame);
        // Empties the very list the world keeps. Nothing in the scene has changed, so the next
        // build must notice from the list itself that it can't be reused.
        frame.Clear();
        Assert.Equal(first, Picture(s, s.Build()));
    }

    [Fact]
    public void NewTextMetricsLayLabelsOutAgain()
    {
        using var s = new Scene();
        // Copied to an array because the second build writes into the same list; without the copy
        // both sides would show the later layout.
        DrawItem[] before = s.Build().Items.ToArray();
        DrawItem[] after = s.Host.World.BuildFrame(ApproximateTextMetrics.Instance).Items.ToArray();
        // Only the text items' rectangles are compared, as the metrics are the only thing that
        // differs between the two builds.
        Assert.NotEqual(before.Where(i => i.Kind == DrawKind.Text).Select(i => i.Dest), after.Where(i => i.Kind == DrawKind.Text).Select(i => i.Dest));
    }

    [Fact]
    public void AFrameWhereNothingChangedRebuildsNoMeshAndCollectsNothing()
    {
        using var s = new Scene();
        // Two steps and a build let first-time work finish before the counters are read, so that
        // it isn't blamed on the idle frames.
        s.Host.StepFrames(2);
        DrawList frame = s.Build();
        UiSystem ui = s.Host.World.Ui;
        (long meshes, long collects, long version) = (ui.MeshBuilds, ui.Collects, frame.Version);

        for (int f = 0; f < 5; f++)
        {
            // The pointer is set anew each frame but rests at one spot, which lies over no image:
            // the button, the nearest one, spans y 160 to 220. Handling it must not cause a
            // rebuild.
            s.Host.World.Pointer = UiScene.At(new Vector2(100, 100), down: false);
            s.Host.StepFrame();
            s.Build();
        }

        // The version is read from the list obtained before the loop, so an equal number means
        // that the kept list was not written again.
        Assert.Equal((meshes, collects, version), (ui.MeshBuilds, ui.Collects, frame.Version));
    }

    /// <summary>
    /// The numbers are the mesh builds and collections allowed for the whole scene. Moving a group
    /// needs neither, as only placements change. Resizing the panel costs one mesh, that of the
    /// stretched image, because the other children are anchored at the centre. Opacity costs a
    /// collection but no mesh.
    /// </summary>
    [Theory]
    [InlineData("slider value", 1, 0)]
    [InlineData("move a group", 0, 0)]
    [InlineData("graphic colour", 1, 0)]
    [InlineData("resize a parent of a stretched image", 1, 1)]
    [InlineData("group opacity", 0, 1)]
    public void AChangeRebuildsOnlyTheMeshesItTouches(string change, int meshes, int collects)
    {
        using var s = new Scene();
        s.Host.StepFrame();
        s.Build();
        UiSystem ui = s.Host.World.Ui;
        (long meshesBefore, long collectsBefore) = (ui.MeshBuilds, ui.Collects);

        // These actions are separate from those in ChangeKinds, even where the names match:
        // "graphic colour" here changes Faded and not Sliced. A new InlineData name needs a case
        // of its own, or nothing is changed.
        switch (change)
        {
            case "slider value":
                s.Bar.NormalizedValue = 0.6f;
                break;
            case "move a group":
                s.Group.AnchoredPosition += new Vector2(10, 10);
                break;
            case "graphic colour":
                s.Faded.Color = Color.Red;
                break;
            case "resize a parent of a stretched image":
                // The panel is a mask: its region is collected again.
                s.Panel.SizeDelta = new Vector2(300, 200);
                break;
            case "group opacity":
                s.Opacity.Alpha = 0.5f;
                break;
        }
        s.Host.StepFrame();
        s.Build();

        // The counters are long and the expected values int, so the differences are cast to give
        // both tuples the same type.
        Assert.Equal((meshes, collects), ((int)(ui.MeshBuilds - meshesBefore), (int)(ui.Collects - collectsBefore)));
    }

    /// <summary>
    /// Hit tests must use the placements as they are now, even when no frame was built since the
    /// move; only the collected entries may be old.
    /// </summary>
    [Fact]
    public void HitTestsFollowAMovedParentWithoutACollection()
    {
        using var s = new Scene();
        s.Build();
        Vector2 old = UiLayout.ScreenCenter(s.Second.Node);
        Assert.Same(s.Second, s.Host.World.HitTestUI(old));
        long collects = s.Host.World.Ui.Collects;

        // Second starts centred at (380, 1040). Raising the holder by 200 and doubling it puts
        // Second at (400, 840): its offset of 20 becomes 40 across, while its height offset is
        // zero and stays so.
        s.Holder.AnchoredPosition += new Vector2(0, 200);
        s.Holder.LocalScale = new Vector3(2, 2, 1);

        Vector2 moved = UiLayout.ScreenCenter(s.Second.Node);
        Assert.Equal(old.Y - 200, moved.Y, 3);
        Assert.Same(s.Second, s.Host.World.HitTestUI(moved));
        Assert.Null(s.Host.World.HitTestUI(old));
        Assert.Equal(collects, s.Host.World.Ui.Collects);
    }

    /// <summary>
    /// Only the parent is changed after the first call, so the child's inverse has to be dropped
    /// when something above it moves. Each step asks again to catch a stale result.
    /// </summary>
    [Fact]
    public void TheCachedInverseFollowsTheWorldMatrix()
    {
        using var host = new Host();
        var parent = new Node("parent");
        var child = new Node("child");
        child.Placement.SetParent(parent.Placement);
        child.Placement.LocalPosition = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(0, 0, 0), child.Placement.InverseTransformPoint(new Vector3(5, 0, 0)));

        // The child's offset of 5 is doubled, so its origin is now at x = 10 in the world.
        parent.Placement.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(0, 0, 0), child.Placement.InverseTransformPoint(new Vector3(10, 0, 0)));

        // A zero scale flattens everything to a point and has no inverse, so the call must report
        // false. Once the scale is back, that failure must not stick: the child sits at 5 again
        // and world x = 6 is its local x = 1.
        parent.Placement.LocalScale = Vector3.Zero;
        Assert.False(child.Placement.TryGetWorldToLocal(out _));
        parent.Placement.LocalScale = Vector3.One;
        Assert.True(child.Placement.TryGetWorldToLocal(out Matrix4x4 inverse));
        Assert.Equal(new Vector3(1, 0, 0), Vector3.Transform(new Vector3(6, 0, 0), inverse));
    }

    /// <summary>A graphic that keeps no mesh is asked every frame it draws; one that does, only after it says its mesh changed.</summary>
    private sealed class Ticker : Graphic
    {
        public int Calls;
        /// <summary>
        /// A plain field: writing it marks nothing as changed, which lets a test tell a kept mesh
        /// from one asked for again.
        /// </summary>
        public int Width = 10;

        public Ticker(bool caches) => CachesMesh = caches;

        /// <summary>
        /// The only way here to change the width and also announce it through SetMeshDirty.
        /// </summary>
        public void Grow()
        {
            Width += 10;
            SetMeshDirty();
        }

        /// <summary>
        /// The quad takes its width from the field and not from the node's rectangle, so the drawn
        /// width tells which call produced it.
        /// </summary>
        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            Calls++;
            mesh.AddQuad(new RectF(0, 0, Width, 10), Color.White);
        }
    }

    /// <summary>
    /// Four frames are built. Without a kept mesh each one asks, giving 4 calls and the width 40
    /// set directly. With one, the first frame asks at width 10, the next two miss the silent 40,
    /// and Grow makes it 50 and causes the second call.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 40)]
    [InlineData(true, 2, 50)]
    public void AGraphicThatKeepsNoMeshIsAskedEveryFrame(bool caches, int calls, float width)
    {
        using var host = new Host();
        var ticker = new Ticker(caches);
        UiScene.Rect(UiScene.Canvas(), "t", new Vector2(10, 10)).Node.AddComponent(ticker);
        host.World.BuildFrame(UiScene.Metrics.Instance);
        ticker.Width = 40;
        host.World.BuildFrame(UiScene.Metrics.Instance);
        host.World.BuildFrame(UiScene.Metrics.Instance);
        if (caches)
            ticker.Grow();
        else
            ticker.Width = 40;
        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);

        Assert.Equal(calls, ticker.Calls);
        Assert.Equal(width, frame.Items[0].Dest.Width, 3);
    }
}
