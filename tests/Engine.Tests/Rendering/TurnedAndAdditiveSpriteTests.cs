using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TurnedAndAdditiveSpriteTests
{
    private static Color At(Texture t, int x, int yTop) => t.GetPixel(x, t.Height - 1 - yTop);

    private static void AssertColor(Color expected, Color actual, string where, float tolerance = 2f / 255f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>Left half red, right half blue.</summary>
    internal static Texture Halves()
    {
        var t = new Texture(2, 1) { Name = "halves" };
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Blue);
        t.Apply();
        return t;
    }

    /// <summary>A frame of a sprite turned a quarter clockwise and an additive one over a dark blue clear; probes and what they must show.</summary>
    internal static (DrawList Frame, (int X, int Y, Color Expected, string Where)[] Probes) Scene()
    {
        var frame = new DrawList { ClearColor = new Color(0, 0, 0.5f) };
        // 200 x 100 about (200, 200), turned 90 degrees clockwise: it covers x 150..250, y 100..300; its left (red) end is on top.
        frame.Add(new DrawItem { Kind = DrawKind.Sprite, Dest = new RectF(100, 150, 200, 100), Texture = Halves(), Source = new RectF(0, 0, 2, 1), Color = Color.White, Rotation = 90 });
        var white = new Texture(1, 1) { Name = "white" };
        white.SetPixel(0, 0, Color.White);
        white.Apply();
        // Light adds up: half of (0.5, 0.25, 0) onto the clear colour, twice where two overlap.
        for (int i = 0; i < 2; i++)
            frame.Add(new DrawItem { Kind = DrawKind.Sprite, Dest = new RectF(400 + i * 100, 600, 200, 200), Texture = white, Source = new RectF(0, 0, 1, 1), Color = new Color(0.5f, 0.25f, 0, 0.5f), Blend = DrawBlend.Additive });
        return (frame, new (int, int, Color, string)[]
        {
            (50, 40, Color.Red, "upper end of the turned sprite"),
            (50, 70, Color.Blue, "lower end of the turned sprite"),
            (32, 50, new Color(0, 0, 0.5f), "beside the turned sprite, where it lay unturned"),
            (110, 170, new Color(0.25f, 0.125f, 0.5f), "one additive sprite"),
            (130, 170, new Color(0.5f, 0.25f, 0.5f), "two additive sprites"),
        });
    }

    [Fact]
    public void TurnedSpritesTurnClockwiseAboutTheirCentreAndAdditiveLightAddsUp()
    {
        var (frame, probes) = Scene();
        var renderer = new SoftwareRenderer { BilinearFiltering = false };
        // A quarter of the design canvas: design (x, y) is pixel (x / 4, y / 4).
        Texture t = renderer.RenderToTexture(frame, 180, 320, PixelFormat.Rgba32);
        foreach (var (x, y, expected, where) in probes)
            AssertColor(expected, At(t, x, y), where);
    }
}
