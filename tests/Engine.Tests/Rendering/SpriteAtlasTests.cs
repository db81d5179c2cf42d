/*
 * Checks how a packed image and its JSON description become sprites and frame sequences. The parse
 * tests hand SpriteAtlas.Parse a texture held in memory, while the path tests write real files
 * with WriteAtlas into a TempResources folder and load them by "atlas#name" paths. Good and Sheet
 * are shared by these tests, and most expected rectangles are worked out from their numbers. The
 * JSON counts y from the top of the image, whereas Sprite.Rect and TrimOffset count from the
 * bottom, so many assertions come down to that flip.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Tests.Resources;
using Engine.Tests.Tweening;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class SpriteAtlasTests
{
    /// <summary>
    /// Its 64 x 32 size must agree with "size" in Good, since Parse refuses a mismatch, and the
    /// out-of-bounds row of the bad data relies on it too.
    /// </summary>
    private static readonly Texture Sheet = new(64, 32) { Name = "sheet" };

    /// <summary>
    /// The gem is trimmed: 20 x 12 pixels kept from a 32 x 32 picture. The panel gives no "size",
    /// so its picture is just its 24 x 24 rect, which leaves it free to carry a border. Changing a
    /// number here means working out the expected values of several tests again.
    /// </summary>
    private const string Good = """
        {
          "size": [64, 32],
          "frames": {
            "gem":   { "rect": [10, 4, 20, 12], "size": [32, 32], "offset": [6, 2], "pivot": [0.5, 0] },
            "panel": { "rect": [40, 0, 24, 24], "border": [8, 6, 8, 6] }
          },
          "sequences": { "shine": { "frames": ["gem", "panel", "gem"], "fps": 20 } }
        }
        """;

    [Fact]
    public void FramesKeepTheirTrimPivotAndBorderWithYCountedFromTheBottom()
    {
        SpriteAtlas atlas = SpriteAtlas.Parse("a", Good, Sheet);

        Sprite gem = atlas.GetSprite("gem");
        Assert.Same(Sheet, gem.Texture);
        // Rows 4..15 from the top of a 32-row image are rows 16..27 from the bottom.
        Assert.Equal(new RectF(10, 16, 20, 12), gem.Rect);
        // SourceTopDown keeps y as the JSON has it, whereas Rect above flips it: 32 - 4 - 12 = 16.
        Assert.Equal(new RectF(10, 4, 20, 12), gem.SourceTopDown);
        Assert.Equal(new Vector2(32, 32), gem.NativeSize);
        // Two rows of margin above the kept pixels leave 32 - 2 - 12 = 18 below them.
        Assert.Equal(new Vector2(6, 18), gem.TrimOffset);
        Assert.Equal(new Vector2(0.5f, 0), gem.Pivot);
        Assert.True(gem.IsTrimmed);
        // The target is as large as the native size, so the scale is 1 and the result is simply
        // the trim offset with the kept size.
        Assert.Equal(new RectF(6, 18, 20, 12), gem.VisibleRectIn(new RectF(0, 0, 32, 32)));
        // The whole 32 x 32 frame is placed with its pivot at the origin: x starts at -0.5 * 32 =
        // -16 and y at 0, trimmed margins included.
        Assert.Equal(new RectF(-16, 0, 32, 32), gem.FrameAboutPivot);

        Sprite panel = atlas.GetSprite("panel");
        Assert.False(panel.IsTrimmed);
        Assert.Equal(new Vector4(8, 6, 8, 6), panel.Border);

        FrameSequence shine = atlas.GetSequence("shine");
        Assert.Equal(20f, shine.FramesPerSecond);
        // A sequence may name a frame more than once, and the order of the JSON is kept.
        Assert.Equal(new[] { gem, panel, gem }, shine.Frames);
    }

    /// <summary>
    /// Each row holds one fault and a fragment of its message. The numbers only just break the
    /// rule: 60 + 10 passes the width 64, offset 4 + 10 passes the size 12, and borders 6 + 6 pass
    /// the width 10.
    /// </summary>
    [Theory]
    [InlineData("""{ "frames": { "f": { "rect": [60, 0, 10, 10] } } }""", "frame \"f\": rect [60, 0, 10, 10] does not lie inside the 64 x 32 image")]
    [InlineData("""{ "frames": { "f": { "rect": [0, 0, 10, 10], "size": [12, 12], "offset": [4, 0] } } }""", "frame \"f\": the kept 10 x 10 pixels at offset (4, 0) do not fit its size 12 x 12")]
    [InlineData("""{ "frames": { "f": { "rect": [0, 0, 10, 10], "size": [12, 12], "border": [2, 2, 2, 2] } } }""", "frame \"f\" is trimmed and has a border")]
    [InlineData("""{ "frames": { "f": { "rect": [0, 0, 10, 10], "border": [6, 0, 6, 0] } } }""", "frame \"f\": Sprite")]
    [InlineData("""{ "frames": { "f": { "rect": [0, 0, 10, 10], "pivto": [0, 0] } } }""", "frame \"f\": unknown key \"pivto\"")]
    [InlineData("""{ "frames": { "f": { "rect": [0, 0, 10] } } }""", "frame \"f\" \"rect\" must be an array of 4 numbers")]
    [InlineData("""{ "frames": { "f": { "rect": [0, 0, 8, 8] } }, "sequences": { "s": { "frames": ["f", "g"] } } }""", "sequence \"s\" names frame \"g\", which the atlas does not have")]
    [InlineData("""{ "frames": { "f": { "rect": [0, 0, 8, 8] } }, "sequences": { "s": { "frames": ["f"], "fps": 0 } } }""", "sequence \"s\": \"fps\" must be a positive number")]
    [InlineData("""{ "size": [64, 64], "frames": {} }""", "packed for a 64 x 64 image, but the image is 64 x 32")]
    [InlineData("""{ "frames": [] }""", "\"frames\" must be an object")]
    [InlineData("""{ "frames": { }, "fps": 3 }""", "unknown key \"fps\"")]
    [InlineData("""{ "frames": { "f": """, "not valid JSON")]
    public void BadDataIsRefusedNamingTheFileAndTheFrame(string json, string expected)
    {
        // Assert.Throws accepts this exact exception type only, so a JSON parser's own exception
        // escaping from Parse would fail the last row.
        var e = Assert.Throws<InvalidDataException>(() => SpriteAtlas.Parse("images/a", json, Sheet));
        Assert.StartsWith("Atlas 'images/a': ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AtlasPathsResolveFramesAndSequencesAndSayWhatIsMissing()
    {
        using var resources = new TempResources();
        WriteAtlas(resources, "images/sheet", 64, 32, Good);

        Sprite gem = Assets.LoadSprite("images/sheet#gem");
        // Loading twice must give one atlas object; the next line relies on that to find the
        // identical sprite through either route.
        Assert.Same(SpriteAtlas.Load("images/sheet"), SpriteAtlas.Load("images/sheet"));
        Assert.Same(gem, SpriteAtlas.Load("images/sheet").GetSprite("gem"));
        // The count is of steps, not of distinct frames: gem, panel, gem makes 3.
        Assert.Equal(3, Assets.LoadSequence("images/sheet#shine").Count);

        // Errors list the names that do exist, so a misspelt path can be corrected from the
        // message alone.
        Assert.Contains("has no frame 'ruby' (it has: gem, panel)", Assert.Throws<InvalidDataException>(() => Assets.LoadSprite("images/sheet#ruby")).Message);
        Assert.Contains("has no sequence 'glow' (it has: shine)", Assert.Throws<InvalidDataException>(() => Assets.LoadSequence("images/sheet#glow")).Message);
        Assert.Contains("atlas#sequence", Assert.Throws<InvalidDataException>(() => Assets.LoadSequence("images/sheet")).Message);
        Assert.Contains("one '#'", Assert.Throws<InvalidDataException>(() => Assets.LoadSprite("images/sheet#a#b")).Message);
        Assert.Contains("its data file cannot be read", Assert.Throws<InvalidDataException>(() => SpriteAtlas.Load("images/none")).Message);
    }

    [Fact]
    public void TemplatesNameAtlasFramesAndAMissingFrameIsLoggedAndDrawsNothing()
    {
        using var resources = new TempResources();
        WriteAtlas(resources, "images/sheet", 64, 32, Good);
        resources.Write("t", """
            { "name": "canvas", "rect": { "size": [720, 1280] }, "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "gem", "rect": { "size": [64, 64] }, "components": [ { "type": "Image", "sprite": "images/sheet#gem" } ] },
                { "name": "lost", "rect": { "size": [64, 64] }, "components": [ { "type": "Image", "sprite": "images/sheet#ruby" } ] }
              ] }
            """);
        // Capturing starts before the template is instantiated, so that an error logged while
        // sprites are being resolved is caught as well.
        using var log = new LogCapture();
        Host host = resources.Host;
        Node canvas = Assets.LoadTemplate("t").Instantiate();
        host.StepFrame();

        // Exactly one error: the good frame logs nothing, and stepping a frame does not report the
        // missing one again.
        string error = Assert.Single(log.Errors);
        Assert.Contains("node 'canvas/lost'", error);
        Assert.Contains("has no frame 'ruby'", error);
        // The gem draws its 20 x 12 kept pixels where they sit in its 32 x 32 picture, stretched to 64 x 64.
        DrawItem gem = Assert.Single(host.World.BuildFrame(ApproximateTextMetrics.Instance).Items.ToArray(), i => i.Texture?.Name == "images/sheet");
        // The 64 x 64 node is centred on the 720 x 1280 canvas, so it starts at (360 - 32, 640 -
        // 32). The picture is scaled by 2: the left margin 6 becomes 12, the top margin 2 becomes
        // 4, and 20 x 12 becomes 40 x 24. Draw items count y from the top, so the top margin is
        // used here and not the 18 rows below.
        Assert.Equal(new RectF(360 - 32 + 12, 640 - 32 + 4, 40, 24), gem.Dest);
        Assert.Equal(new RectF(10, 4, 20, 12), gem.Source);
    }

    [Fact]
    public void AnImageTakesItsFramesSizeAndSlicesByTheFramesBorder()
    {
        SpriteAtlas atlas = SpriteAtlas.Parse("a", Good, Sheet);
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        Image gem = UiScene.Image(canvas, "gem", new Vector2(10, 10));
        gem.Sprite = atlas.GetSprite("gem");
        gem.SetNativeSize();
        // The native size is that of the untrimmed picture, so trimming a frame does not change
        // its layout; the kept pixels alone would give 20 x 12.
        Assert.Equal(new Vector2(32, 32), gem.Layout.Rect.Size);

        Image panel = UiScene.Image(canvas, "panel", new Vector2(100, 50));
        panel.Sprite = atlas.GetSprite("panel");
        panel.Type = ImageType.Sliced;
        var mesh = new MeshBuilder();
        panel.CallPopulateMesh(mesh);
        // Four borders above zero cut the image into 3 x 3 pieces, one quad each.
        Assert.Equal(9, mesh.Count);
        // Bottom-left corner: 8 x 6 pixels of the frame's lower-left corner, kept at that size.
        MeshQuad corner = mesh.Quads[0];
        // The mesh is laid out about the node's centre, so a 100 x 50 rect begins at (-50, -25).
        Assert.Equal(new RectF(-50, -25, 8, 6), corner.Rect);
        // Source counts y from the top: the panel covers rows 0 to 23, and its lowest 6 rows start
        // at 24 - 6 = 18.
        Assert.Equal(new RectF(40, 18, 8, 6), corner.Source);
    }

    /// <summary>
    /// Puts the image and its data file side by side under one resource path. The image goes first
    /// because EnsureFolder creates the folder that the second write needs too. Width and height
    /// must match any "size" in the JSON.
    /// </summary>
    internal static void WriteAtlas(TempResources resources, string path, int width, int height, string json)
    {
        File.WriteAllBytes(Path.Combine(resources.Folder, path + ".png").EnsureFolder(), TinyPng.Encode(width, height));
        File.WriteAllText(Path.Combine(resources.Folder, path + SpriteAtlas.DataExtension), json);
    }
}
