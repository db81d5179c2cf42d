/*
 * Turns built frames into lines of text and compares them. The nested Quadded graphic draws one
 * table of quads either through OnPopulateMesh or through OnWriteItems, as its constructor is
 * told. For the kept list a test builds a frame, takes its lines, calls InvalidateAll and builds
 * again; the lines must be taken before that call, or two fresh builds would be compared. Further
 * tests cover a camera picture, a writer that throws, a writer used too late and live particles.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Graphics that write their screen items themselves: the items must be those the same quads make through a mesh,
/// wherever the graphic sits, and a graphic whose number of items changes must leave the kept list as a fresh
/// build of the same scene would be.
/// </summary>
public class ItemWriterTests
{
    /// <summary>
    /// Named because the compared lines identify a texture by its name.
    /// </summary>
    private static readonly Texture Atlas = new(64, 32) { Name = "atlas" };

    /// <summary>The quads both graphics of a pair draw: every kind, a turned sprite, one fully transparent.</summary>
    private static readonly MeshQuad[] Quads =
    [
        new() { Kind = DrawKind.Rect, Rect = new RectF(-40, -10, 30, 20), Color = new Color(1, 0, 0, 0.5f) },
        new() { Kind = DrawKind.Sprite, Rect = new RectF(0, 0, 16, 16), Texture = Atlas, Source = new RectF(8, 0, 8, 8), Color = Color.White },
        new() { Kind = DrawKind.Sprite, Rect = new RectF(10, -20, 24, 12), Texture = Atlas, Source = new RectF(0, 8, 16, 8), Color = new Color(0.2f, 1, 1, 1), Rotation = 30, Blend = DrawBlend.Additive },
        new() { Kind = DrawKind.Rect, Rect = new RectF(0, 0, 5, 5), Color = new Color(1, 1, 1, 0) },
        new() { Kind = DrawKind.Text, Rect = new RectF(-30, 20, 60, 14), Text = "WIN", FontSize = 14, Color = Color.White },
    ];

    /// <summary>
    /// Both methods must go through the table in the same order with the same arguments; a
    /// difference between them would show up as a failure of the code under test.
    /// </summary>
    private sealed class Quadded : MaskableGraphic
    {
        public Quadded(bool writes) => WritesItems = writes;

        /// <summary>
        /// May be larger than the table, as the index wraps round. The transparent quad makes no
        /// item, so 7 quads give 6 items and 14 give 11. Setting this plain field notifies nobody,
        /// so a build sees the new number only by calling the graphic again.
        /// </summary>
        public int Count = Quads.Length;

        /// <summary>
        /// Keeps the writer after the call is over, so a test can try to use it too late.
        /// </summary>
        public ItemWriter? Kept;

        public bool Throws;

        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            for (int i = 0; i < Count; i++)
            {
                MeshQuad q = Quads[i % Quads.Length];
                switch (q.Kind)
                {
                    case DrawKind.Rect:
                        mesh.AddQuad(q.Rect, q.Color);
                        break;
                    case DrawKind.Sprite:
                        mesh.AddSprite(q.Rect, q.Texture!, q.Source, q.Color, q.Rotation, q.Blend);
                        break;
                    default:
                        mesh.AddText(q.Rect, q.Text!, q.FontSize, q.Color);
                        break;
                }
            }
        }

        protected override void OnWriteItems(ItemWriter items)
        {
            Kept = items;
            // Thrown before anything is reserved or added, so this call leaves no items of its
            // own.
            if (Throws)
                throw new InvalidOperationException("boom");
            // Counts quads, not items: with the full table five are reserved and four drawn.
            items.Reserve(Count);
            for (int i = 0; i < Count; i++)
            {
                MeshQuad q = Quads[i % Quads.Length];
                switch (q.Kind)
                {
                    case DrawKind.Rect:
                        items.AddQuad(q.Rect, q.Color);
                        break;
                    // Sends the plain sprite through the short overload and the turned, additive
                    // one through the full overload, so both get compared with the mesh.
                    case DrawKind.Sprite when q.Rotation == 0 && q.Blend == DrawBlend.Normal:
                        items.AddSprite(q.Rect, q.Texture!, q.Source, q.Color);
                        break;
                    case DrawKind.Sprite:
                        items.AddSprite(q.Rect, q.Texture!, q.Source, q.Color, q.Rotation, q.Blend);
                        break;
                    default:
                        items.AddText(q.Rect, q.Text!, q.FontSize, q.Color);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Only what is printed here gets compared, so a new property of DrawItem that matters to these
    /// tests has to be added.
    /// </summary>
    private static string Line(in DrawItem i) =>
        $"{i.Kind} {i.Dest} {i.Color} {i.Texture?.Name} {i.Source} {i.Text} {i.FontSize} {i.Rotation} {i.Blend} {i.Material?.Name} clip {i.Clip}";

    /// <summary>
    /// The strings are made at once, so a later build cannot change what was taken from this frame.
    /// </summary>
    private static List<string> Lines(DrawList frame) => frame.Items.ToArray().Select(i => Line(i)).ToList();

    /// <summary>
    /// "plain" has no case of its own, and the last two names are handled where the graphics are
    /// made, since they concern the graphic and not its parent.
    /// </summary>
    public static TheoryData<string> Places() => new("plain", "moved and scaled", "turned", "faded and clipped", "tinted by a button", "own material");

    [Theory]
    [MemberData(nameof(Places))]
    public void WrittenItemsAreThoseOfTheSameQuadsThroughAMesh(string place)
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        // Placed away from the centre and shared by both graphics, so a transform, opacity or mask
        // set on it reaches both alike.
        LayoutRect holder = UiScene.Rect(canvas, "holder", new Vector2(300, 300), new Vector2(40, -60));
        switch (place)
        {
            case "moved and scaled":
                holder.LocalScale = new Vector3(1.5f, 0.75f, 1);
                break;
            case "turned":
                holder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                break;
            case "faded and clipped":
                holder.Node.AddComponent<GroupOpacity>().Alpha = 0.4f;
                holder.Node.AddComponent<RectMask>();
                break;
        }
        var graphics = new List<Quadded>();
        // The meshed graphic comes first, which the two halves compared at the end rely on.
        foreach (bool writes in new[] { false, true })
        {
            var graphic = new Quadded(writes);
            // Same size and same place for both, so even the destinations have to be equal.
            UiScene.Rect(holder, writes ? "written" : "meshed", new Vector2(100, 100)).Node.AddComponent(graphic);
            if (place == "tinted by a button")
                graphic.Node.AddComponent<Button>().NormalColor = new Color(0.5f, 0.8f, 1, 1);
            if (place == "own material")
                graphic.Material = new Material("glow") { Blend = MaterialBlend.Additive };
            graphics.Add(graphic);
        }

        List<string> lines = Lines(host.World.BuildFrame(UiScene.Metrics.Instance));

        // Four quads draw (the transparent one does not), meshed first, then written.
        Assert.Equal(8, lines.Count);
        Assert.Equal(lines[..4], lines[4..]);
    }

    [Fact]
    public void AGraphicWhoseItemCountChangesStaysInStepWithAFreshBuild()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        UiScene.Image(canvas, "before", new Vector2(50, 50), new Vector2(-200, 0), Color.Red);
        var growing = new Quadded(writes: true);
        UiScene.Rect(canvas, "growing", new Vector2(100, 100)).Node.AddComponent(growing);
        Image after = UiScene.Image(canvas, "after", new Vector2(50, 50), new Vector2(200, 0), Color.Blue);
        UiScene.Image(canvas, "last", new Vector2(20, 20), new Vector2(0, 300), Color.Green);
        host.World.BuildFrame(UiScene.Metrics.Instance);
        // Read after the first build, so that the walk it needs is not counted.
        long collects = host.World.Ui.Collects;

        // The number grows, shrinks, falls to zero, stays there and jumps from 3 to 14, so the
        // items behind it have to move both ways.
        foreach (int count in new[] { 9, 2, 0, 0, 3, 14, 1 })
        {
            growing.Count = count;
            // A graphic after it changes in the same frame, and again in the next: its items land where they now belong.
            after.Color = new Color(0, 0, count / 14f, 1);
            host.World.BuildFrame(UiScene.Metrics.Instance);
            after.Color = new Color(0, 1, count / 14f, 1);
            // Second build with the same count: it would show items that the first one had put in
            // the wrong place.
            List<string> kept = Lines(host.World.BuildFrame(UiScene.Metrics.Instance));
            host.World.Ui.InvalidateAll();
            List<string> fresh = Lines(host.World.BuildFrame(UiScene.Metrics.Instance));
            Assert.Equal(fresh, kept);
            // Allows for one walk in each pass, the one InvalidateAll forces. The two builds
            // before it must add none.
            collects++;
        }
        // Only the fresh builds walked the scene again; the changes in number were fitted in place.
        Assert.Equal(collects, host.World.Ui.Collects);
    }

    [Fact]
    public void ACameraPictureHasTheWrittenItemsAndLeavesTheScreensListAlone()
    {
        using var host = new Host();
        Camera camera = UiScene.Camera("camera", 0);
        Canvas canvas = UiScene.Canvas("canvas", camera);
        var graphic = new Quadded(writes: true) { Count = 2 };
        UiScene.Rect(canvas, "written", new Vector2(100, 100)).Node.AddComponent(graphic);
        List<string> screen = Lines(host.World.BuildFrame(UiScene.Metrics.Instance));

        // Changed after the screen was built, so a camera picture that reused the screen's items
        // would show two instead of six.
        graphic.Count = 7;
        List<string> picture = Lines(host.World.Ui.BuildCameraFrame(camera, UiScene.Metrics.Instance));

        Assert.Equal(2, screen.Count);
        Assert.Equal(6, picture.Count);
        // The first two quads are the same in both, so the picture has to begin with the lines of
        // the screen.
        Assert.Equal(screen, picture[..2]);
        // The screen's cache still counts two items: the picture was written without storing its
        // own number there.
        Assert.Equal(2, graphic.Cache.ItemCount);
    }

    [Fact]
    public void AThrowingWriterIsLoggedWithItsPathAndDrawsNothing()
    {
        using var host = new Host();
        using var log = new LogCapture();
        Canvas canvas = UiScene.Canvas("Canvas");
        var graphic = new Quadded(writes: true);
        UiScene.Rect(canvas, "fx", new Vector2(100, 100)).Node.AddComponent(graphic);
        UiScene.Image(canvas, "next", new Vector2(10, 10));
        // Four items from the written graphic and one from the image beside it.
        Assert.Equal(5, host.World.BuildFrame(UiScene.Metrics.Instance).Count);

        graphic.Throws = true;
        // The exception must not get out of the frame, or the test would end here.
        host.StepFrame();

        // Only the image is left: the items written before the failure are gone, and the graphic
        // after it still draws.
        Assert.Equal(1, host.World.BuildFrame(UiScene.Metrics.Instance).Count);
        Assert.Contains(log.Errors, e => e.Contains("Canvas/fx") && e.Contains("OnWriteItems") && e.Contains("boom"));
    }

    [Fact]
    public void AWriterKeptPastItsCallRefusesWithAClearMessage()
    {
        using var host = new Host();
        var graphic = new Quadded(writes: true);
        UiScene.Rect(UiScene.Canvas(), "fx", new Vector2(100, 100)).Node.AddComponent(graphic);
        // Runs OnWriteItems, which fills Kept. By the next line that call has returned.
        host.World.BuildFrame(UiScene.Metrics.Instance);

        var error = Assert.Throws<InvalidOperationException>(() => graphic.Kept!.AddQuad(new RectF(0, 0, 1, 1), Color.White));
        Assert.Contains("only inside Graphic.OnWriteItems", error.Message);
    }

    [Fact]
    public void ParticlesInTheKeptListFollowTheLiveOnesAsAFreshBuildDoes()
    {
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        ParticleEmitter fx = UiScene.Rect(canvas, "fx", new Vector2(10, 10)).Node.AddComponent<ParticleEmitter>();
        // A fixed seed makes the run repeatable, so a failure can be reproduced.
        fx.RandomSeed = 3;
        fx.Rate = 120;
        // At 120 particles a second living 0.05 to 0.4 s, some are born and others die during the
        // 40 frames, which changes the number of items.
        fx.Lifetime = new Vector2(0.05f, 0.4f);
        fx.Spin = new Vector2(-90, 90);
        fx.ColorOverLife = [Color.White, new Color(1, 0.5f, 0, 0)];
        // Drawn after the particles, so its item has to move whenever their number changes.
        UiScene.Image(canvas, "over", new Vector2(40, 40), color: Color.Green);
        var counts = new HashSet<int>();
        for (int f = 0; f < 40; f++)
        {
            host.StepFrame();
            List<string> kept = Lines(host.World.BuildFrame(UiScene.Metrics.Instance));
            host.World.Ui.InvalidateAll();
            // No time passes between the two builds, so both see the same particles and any
            // difference comes from the kept list.
            Assert.Equal(Lines(host.World.BuildFrame(UiScene.Metrics.Instance)), kept);
            counts.Add(kept.Count);
        }
        // Without this the comparison would also pass with no particles at all. The image adds a
        // constant one to each count.
        Assert.True(counts.Count > 5, "the number of live particles should change from frame to frame");
    }
}
