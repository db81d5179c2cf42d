/*
 * Draws the same DrawList in the real window and in the software renderer and compares the pixels,
 * then tests shaders loaded from files. Window calls go through the shared fixture's Run, while
 * scenes are built on the test's own thread. The host is created before any node, because nodes
 * are built without naming a world and the frame is then read from host.World. Images are read
 * with rows counted from the top, through At.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace Engine.Backend.Tests;

/// <summary>Masks and materials in the window, against the software renderer. Needs a display (xvfb-run).</summary>
[Collection(WindowCollection.Name)]
public class DrawingTests
{
    private readonly RaylibWindowFixture _fixture;

    public DrawingTests(RaylibWindowFixture fixture)
    {
        _fixture = fixture;
        // Skipping in the constructor stops a test before its body runs, so the tests can use the
        // window without checking for it.
        Skip.IfNot(fixture.Available, fixture.SkipReason);
    }

    /// <summary>
    /// GetPixel counts rows from the bottom, so row 0 from the top of a 320-high image is y = 319.
    /// </summary>
    private static Color At(Texture t, int x, int yTop) => t.GetPixel(x, t.Height - 1 - yTop);

    /// <summary>A disc of radius 24 with a vertical colour ramp, in a transparent 64 x 64 square.</summary>
    private static Sprite Disc()
    {
        var tex = new Texture(64, 64) { Name = "disc" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // 31.5 is the midpoint of pixels 0 to 63, which keeps the disc symmetric. On row
                // 31 it covers x = 8 to 55: 23.5² + 0.5² = 552.5 is within 576, but 24.5² is not.
                bool inside = (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) <= 24 * 24;
                tex.SetPixel(x, y, inside ? new Color(1f, y / 63f, 0.2f, 1f) : new Color(0, 0, 0, 0));
            }
        tex.Apply();
        return new Sprite(tex, new RectF(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Creates a UI node holding one component. Size and position are in the parent's space, and
    /// rotation is in degrees, counter-clockwise for positive values.
    /// </summary>
    private static T Add<T>(Node parent, string name, Vector2 size, Vector2 position, float rotation = 0) where T : Component, new()
    {
        var node = new Node(name, ui: true);
        node.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        node.Rect!.SizeDelta = size;
        node.Rect.AnchoredPosition = position;
        node.Rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180f);
        return node.AddComponent<T>();
    }

    private static Image Picture(Node parent, string name, Vector2 size, Vector2 position, Sprite? sprite, Color color, Material? material = null, float rotation = 0)
    {
        Image image = Add<Image>(parent, name, size, position, rotation);
        image.Sprite = sprite;
        image.Color = color;
        image.Material = material;
        return image;
    }

    /// <summary>One screen of every mask kind, built-in shader and blend mode, without text (fonts differ by design).</summary>
    private static DrawList BuildTestScene(Host host)
    {
        Sprite disc = Disc();
        var canvas = new Node("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        Picture(canvas, "backdrop", new Vector2(720, 1280), Vector2.Zero, null, new Color(0.3f, 0.3f, 0.35f));

        Node rectMask = Add<RectMask>(canvas, "rectMask", new Vector2(200, 160), new Vector2(-200, 450)).Node;
        // The disc's radius is 24/64 of 320, which is 120, around x = -160. It reaches x = -40,
        // past the mask's right edge at -100, so a missing cut shows.
        Picture(rectMask, "spill", new Vector2(320, 320), new Vector2(40, -40), disc, Color.White);
        Node rotated = Add<RectMask>(canvas, "rotated", new Vector2(180, 180), new Vector2(200, 450), 30).Node;
        // The child's -30 degrees cancels the mask's 30, so it lies square to the screen. Its
        // half-size of 130 exceeds the mask's bounding half-size of about 123, so it would fill
        // the corners if the mask cut only by its bounding box.
        Picture(rotated, "under", new Vector2(260, 260), Vector2.Zero, null, new Color(0.2f, 0.8f, 0.4f), rotation: -30);
        Image circle = Picture(canvas, "circle", new Vector2(240, 240), new Vector2(0, 160), disc, Color.White);
        // The disc only cuts and is not drawn itself, so what shows here is the blue child inside
        // a radius of 90.
        circle.Node.AddComponent<ImageMask>().ShowGraphic = false;
        Picture(circle.Node, "inside", new Vector2(300, 300), Vector2.Zero, null, new Color(0.2f, 0.4f, 1f));

        string[] shaders = [Shaders.Default, Shaders.Greyscale, Shaders.Tint, Shaders.MotionBlur, Shaders.Glow];
        for (int i = 0; i < shaders.Length; i++)
        {
            var m = new Material(shaders[i], shaders[i]);
            // All the materials get the same property values except _alpha, which is halved for
            // the default shader alone.
            m.SetFloat("_alpha", i == 0 ? 0.5f : 1f);
            m.SetColor("_color", new Color(0.2f, 0.6f, 1f));
            m.SetFloat("_amount", 0.7f);
            m.SetFloat("_strength", 20f);
            m.SetFloat("_size", 6f);
            // Centres run from -280 to 280 in steps of 140, so the 128-wide pictures never overlap
            // and each is seen against the plain backdrop.
            Picture(canvas, shaders[i], new Vector2(128, 128), new Vector2(-280 + i * 140, -150), disc, Color.White, m);
        }
        MaterialBlend[] blends = [MaterialBlend.Normal, MaterialBlend.Additive, MaterialBlend.Multiply, MaterialBlend.Premultiplied];
        for (int i = 0; i < blends.Length; i++)
            Picture(canvas, blends[i].ToString(), new Vector2(140, 140), new Vector2(-240 + i * 160, -400), disc, new Color(1f, 0.8f, 0.6f, 0.8f), new Material("blend") { Blend = blends[i] });

        DrawList frame = new();
        // The frame is copied into a list of its own, and that one list goes to both renderers, so
        // a difference can come only from the drawing.
        host.World.BuildFrame(ApproximateTextMetrics.Instance).CopyTo(frame);
        return frame;
    }

    [SkippableFact]
    public void TheWindowDrawsMasksAndMaterialsAsTheSoftwareRendererDoes()
    {
        using var host = new Host();
        DrawList frame = BuildTestScene(host);
        // The scene has regions that need the stencil, not only scissors.
        Assert.Contains(frame.Items.ToArray(), i => i.Clip != 0 && frame.Clips.Shapes(i.Clip).Length > 0);

        // 180 x 320 is a quarter of the 720 x 1280 canvas, so one pixel covers 4 x 4 design units.
        Texture window = _fixture.Run(w => w.RenderToTexture(frame, 180, 320, PixelFormat.Rgba32));
        Texture software = new SoftwareRenderer().RenderToTexture(frame, 180, 320, PixelFormat.Rgba32);

        int far = 0;
        double sum = 0;
        for (int y = 0; y < 320; y++)
        {
            for (int x = 0; x < 180; x++)
            {
                Color a = At(window, x, y), b = At(software, x, y);
                // The largest difference in red, green or blue counts; alpha is not compared.
                float d = MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
                sum += d;
                if (d > 0.12f)
                    far++;
            }
        }
        // The average is over 57,600 pixels, so the limit of 150 far pixels is about 0.26 percent
        // of the image.
        double mean = sum / (180 * 320);
        // Edges differ a little (filtering, the stencil cut at half alpha); any effect or mask drawn otherwise differs by hundreds.
        Assert.True(far < 150 && mean < 0.008, $"{far} pixels differ by more than 0.12; mean difference {mean:0.0000}");
        // The masks cut in the window: a rectangle's spill, the rotated square's corner, the circle's corner.
        Color backdrop = At(window, 10, 10);
        // Pixel (70, 50) is about (-80, 440) from the canvas centre: 20 units right of the mask,
        // yet inside the disc's radius of 120.
        Assert.Equal(backdrop, At(window, 70, 50)); // right of the rect mask, where its disc would spill
        // About (112, 112) from the mask's centre: inside its bounding box and the child, but
        // outside the turned square.
        Assert.Equal(backdrop, At(window, 168, 19)); // the rotated mask's bounding corner
        // About (-110, 110) from the circle's centre: inside its 240-unit square and the blue
        // child, but beyond the radius of 90.
        Assert.Equal(backdrop, At(window, 62, 92)); // the circle mask's corner
        // This is the circle's centre. It proves that the masked child is drawn at all, which the
        // three checks above would not notice.
        Assert.NotEqual(backdrop, At(window, 90, 120));
    }

    [SkippableFact]
    public void AShaderFileDrawsWithItsPropertiesAndABrokenOneFallsBackWithAnErrorNamingFileAndLine()
    {
        string root = Path.Combine(Path.GetTempPath(), "drawing-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "shaders"));
        // The shader ignores the vertex colour, so the red rectangle turns green only if this file
        // runs and receives _paint.
        File.WriteAllText(Path.Combine(root, "shaders", "paint.frag"), """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform vec4 _paint;
            out vec4 finalColor;
            void main() { finalColor = _paint; }
            """);
        // The missing semicolon is on the third line, which the logged error has to name.
        File.WriteAllText(Path.Combine(root, "shaders", "broken.frag"), "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0) }\n");
        var log = new List<(LogLevel Level, string Message)>();
        void Record(LogLevel level, string message) => log.Add((level, message));
        // GameLog's event is static and outlives the test, so the handler is removed in the
        // finally block.
        GameLog.MessageLogged += Record;
        // The shader files are read from the resources folder of the run: a host of this test's own.
        using var host = new Host();
        try
        {
            Assets.Root = root;
            var paint = new Material("Paint", "shaders/paint");
            paint.SetVector("_paint", new Vector4(0, 1, 0, 1));
            // The shader declares no _gone uniform. This is what must cause the one warning.
            paint.SetFloat("_gone", 3);
            var broken = new Material("Broken", "shaders/broken");
            var frame = new DrawList { ClearColor = Color.Black };
            // Each rectangle fills half the canvas. At 36 x 64 the border falls at x = 18, so the
            // pixels read at x = 9 and 27 are the middles of the halves.
            frame.Add(new DrawItem { Kind = DrawKind.Rect, Dest = new RectF(0, 0, 360, 1280), Color = Color.Red, Material = paint });
            frame.Add(new DrawItem { Kind = DrawKind.Rect, Dest = new RectF(360, 0, 360, 1280), Color = Color.Red, Material = broken });

            Texture t = _fixture.Run(w => w.RenderToTexture(frame, 36, 64, PixelFormat.Rgba32));
            // The second draw shows that problems are logged once and not per frame: repeated
            // entries would fail Assert.Single below.
            _fixture.Run(w => w.RenderToTexture(frame, 36, 64, PixelFormat.Rgba32));

            Assert.Equal(Color.Green, At(t, 9, 32)); // the shader file's own colour, from its property
            Assert.Equal(Color.Red, At(t, 27, 32)); // drawn as the default UI material
            (LogLevel _, string error) = Assert.Single(log, e => e.Level == LogLevel.Error);
            Assert.Contains("shaders/broken.frag", error);
            Assert.Contains("line 3", error);
            (LogLevel _, string warning) = Assert.Single(log, e => e.Level == LogLevel.Warning);
            Assert.Contains("shaders/paint", warning);
            Assert.Contains("_gone", warning);
        }
        finally
        {
            GameLog.MessageLogged -= Record;
            Directory.Delete(root, recursive: true);
        }
    }
}
