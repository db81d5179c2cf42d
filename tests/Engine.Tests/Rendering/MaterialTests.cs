/*
 * Checks the rules for changing and naming materials, then what their shaders and blend modes do
 * to pixels. Most drawing tests build a material with Make, render a small frame through
 * SoftwareRenderer and read single pixels with At, either from a full-canvas rectangle or from the
 * one-texel picture of DrawDot. The last test takes the longer path from a label through a canvas
 * and a camera. Warnings and the log event are shared by the whole process, so the test that
 * counts warnings clears and detaches them itself.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Texture rows count from the bottom, so a row given from the top is turned round: in a
    /// texture 4 high, yTop 2 reads row 1.
    /// </summary>
    private static Color At(Texture t, int x, int yTop) => t.GetPixel(x, t.Height - 1 - yTop);

    /// <summary>
    /// Alpha is not compared; each colour channel may be off by two steps of 255.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, string where = "", float tolerance = 2f / 255f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance, $"{where}: expected {expected}, got {actual}");
    }

    private static Material Make(string shader, MaterialBlend blend = MaterialBlend.Normal, Action<Material>? set = null)
    {
        var m = new Material("test", shader) { Blend = blend };
        set?.Invoke(m);
        return m;
    }

    [Fact]
    public void TheSharedDefaultMaterialCannotBeChangedButItsCopyCan()
    {
        Material shared = Material.DefaultUI;
        var e = Assert.Throws<InvalidOperationException>(() => shared.SetFloat("_alpha", 0.5f));
        Assert.Contains("Default UI Material", e.Message);
        Assert.Contains("copy it first", e.Message);
        Assert.Throws<InvalidOperationException>(() => shared.Shader = Shaders.Glow);
        Assert.Throws<InvalidOperationException>(() => shared.Blend = MaterialBlend.Additive);
        // The refused SetFloat must throw before it stores anything, or the shared material would
        // have changed all the same.
        Assert.False(shared.HasFloat("_alpha"));

        Material copy = shared.Copy();
        copy.SetFloat("_alpha", 0.5f);
        copy.Shader = Shaders.Glow;
        copy.Blend = MaterialBlend.Additive;
        // Copying the copy shows that name, shader, blend and properties all carry over, while the
        // read-only mark does not.
        Material again = copy.Copy();
        Assert.Equal((Material.DefaultUIName, Shaders.Glow, MaterialBlend.Additive, 0.5f), (again.Name, again.Shader, again.Blend, again.GetFloat("_alpha")));
        Assert.False(again.IsReadOnly);
    }

    [Theory]
    [InlineData("UI/Blur", "not a built-in shader")]
    [InlineData("../outside", "'..'")]
    [InlineData("", "empty")]
    public void AShaderNameThatIsNeitherBuiltInNorAResourcePathIsRefused(string shader, string says)
    {
        // The message has to name the material as well as the reason, since the shader name alone
        // does not tell which material is at fault.
        var e = Assert.Throws<ArgumentException>(() => new Material("Reel", shader));
        Assert.Contains("Reel", e.Message);
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// Expected values follow from the blend sums. Additive adds colour times alpha: 0.25 + 0.5 *
    /// 0.5 = 0.5. Half multiply moves the factor halfway to 1: black at alpha 0.5 leaves 0.5 of
    /// white. Premultiplied adds the colour as it is and keeps 1 - alpha of the target, so blue
    /// drops to 0.5; there _alpha scales colour and alpha together, turning red 0.5 into 0.25. Half
    /// greyscale mixes red with its grey: (1 + 0.299) / 2 = 0.6495.
    /// </summary>
    public static TheoryData<string, Material, Color, Color, Color> DrawnCases => new()
    {
        // what, material, target colour, rectangle colour, expected pixel
        { "default", Material.DefaultUI, Color.Blue, Color.Red, Color.Red },
        { "_alpha", Make(Shaders.Default, set: m => m.SetFloat("_alpha", 0.5f)), Color.Blue, Color.Red, new Color(0.5f, 0, 0.5f) },
        { "greyscale", Make(Shaders.Greyscale), Color.Black, Color.Red, new Color(0.299f, 0.299f, 0.299f) },
        { "half greyscale", Make(Shaders.Greyscale, set: m => m.SetFloat("_amount", 0.5f)), Color.Black, Color.Red, new Color(0.6495f, 0.1495f, 0.1495f) },
        { "tint", Make(Shaders.Tint, set: m => { m.SetColor("_color", Color.Green); m.SetFloat("_amount", 0.5f); }), Color.Black, Color.Red, new Color(0.5f, 0.5f, 0) },
        { "additive", Make(Shaders.Default, MaterialBlend.Additive), new Color(0.25f, 0, 0), new Color(0.5f, 0.5f, 0.5f, 0.5f), new Color(0.5f, 0.25f, 0.25f) },
        { "multiply", Make(Shaders.Default, MaterialBlend.Multiply), new Color(0.8f, 0.8f, 0.8f), new Color(0.5f, 1, 0), new Color(0.4f, 0.8f, 0) },
        { "half multiply", Make(Shaders.Default, MaterialBlend.Multiply), Color.White, new Color(0, 0, 0, 0.5f), new Color(0.5f, 0.5f, 0.5f) },
        { "premultiplied", Make(Shaders.Default, MaterialBlend.Premultiplied), Color.Blue, new Color(0.25f, 0, 0, 0.5f), new Color(0.25f, 0, 0.5f) },
        { "premultiplied _alpha", Make(Shaders.Default, MaterialBlend.Premultiplied, m => m.SetFloat("_alpha", 0.5f)), Color.Blue, new Color(0.5f, 0, 0, 1), new Color(0.25f, 0, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(DrawnCases))]
    public void BuiltInShadersAndBlendModesChangeWhatIsDrawn(string what, Material material, Color target, Color rect, Color expected)
    {
        var frame = new DrawList { ClearColor = target };
        // The rectangle fills the canvas, so any pixel of the small target would show the blended
        // colour.
        frame.Add(new DrawItem { Kind = DrawKind.Rect, Dest = new RectF(0, 0, 720, 1280), Color = rect, Material = material });

        Texture t = new SoftwareRenderer().RenderToTexture(frame, 4, 4, PixelFormat.Rgba32);

        AssertNear(expected, At(t, 2, 2), what);
    }

    /// <summary>A 9 x 9 transparent texture with one opaque white texel in the middle, drawn 1:1 at the canvas origin of a 9 x 9 target.</summary>
    private static Texture DrawDot(Material material)
    {
        var dot = new Texture(9, 9) { Name = "dot" };
        dot.SetPixel(4, 4, Color.White);
        dot.Apply();
        var frame = new DrawList { ClearColor = Color.Black };
        frame.Add(new DrawItem { Kind = DrawKind.Sprite, Dest = new RectF(0, 0, 720, 1280), Texture = dot, Source = new RectF(0, 0, 9, 9), Color = Color.White, Material = material });
        // Filtering is off so that each pixel takes exactly one texel; otherwise the dot could
        // bleed into its neighbours and be mistaken for blur or glow.
        return new SoftwareRenderer { BilinearFiltering = false }.RenderToTexture(frame, 9, 9, PixelFormat.Rgba32);
    }

    [Fact]
    public void MotionBlurSpreadsAlongItsDirectionOnly()
    {
        Texture sharp = DrawDot(Material.DefaultUI);
        Texture blurred = DrawDot(Make(Shaders.MotionBlur, set: m =>
        {
            // The direction is purely vertical, so the pixel three rows up gets its share while
            // the one beside the dot must stay black.
            m.SetVector("_direction", new Vector4(0, 1, 0, 0));
            m.SetFloat("_strength", 8);
        }));

        Assert.Equal(Color.White, At(sharp, 4, 4));
        Assert.Equal(Color.Black, At(sharp, 4, 1));
        // Nine samples four texels either way: each pixel in reach sees the dot once.
        AssertNear(new Color(1 / 9f, 1 / 9f, 1 / 9f), At(blurred, 4, 4));
        AssertNear(new Color(1 / 9f, 1 / 9f, 1 / 9f), At(blurred, 4, 1));
        Assert.Equal(Color.Black, At(blurred, 3, 4));
    }

    [Fact]
    public void GlowPaintsItsColourAroundOpaquePixels()
    {
        Texture glowing = DrawDot(Make(Shaders.Glow, set: m =>
        {
            m.SetColor("_color", Color.Red);
            m.SetFloat("_size", 2);
        }));

        Assert.Equal(Color.White, At(glowing, 4, 4)); // the dot itself stays on top
        AssertNear(Color.Red, At(glowing, 6, 4)); // two texels out
        AssertNear(Color.Red, At(glowing, 4, 3)); // one texel out (the inner ring)
        // The corner is four texels away on both axes, beyond the size of 2. The line after it
        // shows that the red at (6, 4) comes from the glow and not from the sprite.
        Assert.Equal(Color.Black, At(glowing, 0, 0));
        Assert.Equal(Color.Black, At(DrawDot(Material.DefaultUI), 6, 4));
    }

    [Fact]
    public void APropertyTheShaderLacksIsIgnoredWithOneWarning()
    {
        // A warning is given once and then held back, so one already given in another test could
        // leave this list empty.
        Shaders.ResetWarnings();
        var warnings = new List<string>();
        void Log(LogLevel level, string message)
        {
            if (level == LogLevel.Warning)
                warnings.Add(message);
        }
        // The handler is attached before the material is made, so a warning from setting the
        // property is caught as well as one from drawing.
        GameLog.MessageLogged += Log;
        try
        {
            Material grey = Make(Shaders.Greyscale, set: m => m.SetColor("_tint", Color.Red));
            // Two draws with one material would expose a warning repeated per frame. White has
            // equal channels, so greyscale leaves it white.
            Color first = At(DrawDot(grey), 4, 4);
            Color second = At(DrawDot(grey), 4, 4);

            Assert.Equal(Color.White, first);
            Assert.Equal(first, second);
            string warning = Assert.Single(warnings);
            Assert.Contains("UI/Greyscale", warning);
            Assert.Contains("_tint", warning);
        }
        finally
        {
            // The event outlives the test; a handler left on it would go on collecting messages
            // from later tests.
            GameLog.MessageLogged -= Log;
        }
    }

    [Fact]
    public void AHeadlessCameraRenderDrawsLabelsAndMaterials()
    {
        using var host = new Host();
        Camera camera = new Node("cam").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.Target = new RenderTarget(72, 128);
        var canvasNode = new Node("Canvas", ui: true);
        canvasNode.AddComponent<Canvas>().Camera = camera;
        var labelNode = new Node("label", ui: true);
        labelNode.Placement.SetParent(canvasNode.Placement, keepWorldPlacement: false);
        // At a tenth of the canvas size the label takes 60 x 20 pixels, which is where the 20 rows
        // in the upper limit below come from.
        labelNode.Rect!.SizeDelta = new Vector2(600, 200);
        Label label = labelNode.AddComponent<Label>();
        label.Text = "HHHHHHHH";
        label.FontSize = 100;
        label.Alignment = LabelAlignment.Center;
        label.Color = Color.Red;
        label.Material = Make(Shaders.Greyscale);

        camera.Render();

        Texture t = camera.Target.ColorTexture;
        // Red turned grey has a value of about 0.299, so the 0.2 threshold counts it and leaves
        // out the black background.
        int lit = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (t.GetPixel(x, y).R > 0.2f) lit++;
        Assert.InRange(lit, 40, 72 * 20);
        // Greyscale: red text is drawn grey.
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                Assert.True(MathF.Abs(t.GetPixel(x, y).R - t.GetPixel(x, y).G) < 0.02f, $"pixel ({x}, {y}) is not grey");
    }
}
