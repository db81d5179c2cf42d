using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Backend.Tests;

/// <summary>Turned and additive sprites, and a whole scene of atlas sprites and particles: the window draws what the headless renderer draws.</summary>
public partial class RaylibWindowTests
{
    [SkippableFact]
    public void Turned_and_additive_sprites_draw_as_the_headless_renderer_draws_them()
    {
        // Four texels of red, four of blue, so that filtering at the probes sees one colour.
        var halves = new Texture(8, 1) { Name = "halves" };
        for (int x = 0; x < 8; x++)
            halves.SetPixel(x, 0, x < 4 ? Color.Red : Color.Blue);
        halves.Apply();
        var white = new Texture(1, 1) { Name = "white" };
        white.SetPixel(0, 0, Color.White);
        white.Apply();
        var frame = new DrawList { ClearColor = new Color(0, 0, 0.5f) };
        frame.Add(new DrawItem { Kind = DrawKind.Sprite, Dest = new RectF(100, 150, 200, 100), Texture = halves, Source = new RectF(0, 0, 8, 1), Color = Color.White, Rotation = 90 });
        for (int i = 0; i < 2; i++)
            frame.Add(new DrawItem { Kind = DrawKind.Sprite, Dest = new RectF(400 + i * 100, 600, 200, 200), Texture = white, Source = new RectF(0, 0, 1, 1), Color = new Color(0.5f, 0.25f, 0, 0.5f), Blend = DrawBlend.Additive });
        // After the additive run, normal blending is back: a half-white rect over the clear colour.
        frame.AddRect(new RectF(0, 1000, 720, 100), new Color(1, 1, 1, 0.5f));

        Texture window = _fixture.Run(w => w.RenderToTexture(frame, 180, 320, PixelFormat.Rgba32));
        Texture headless = new SoftwareRenderer().RenderToTexture(frame, 180, 320, PixelFormat.Rgba32);

        foreach (var (x, y, expected, where) in new (int, int, Color, string)[]
        {
            (50, 40, Color.Red, "upper end of the turned sprite"),
            (50, 70, Color.Blue, "lower end of the turned sprite"),
            (32, 50, new Color(0, 0, 0.5f), "beside the turned sprite"),
            (110, 170, new Color(0.25f, 0.125f, 0.5f), "one additive sprite"),
            (130, 170, new Color(0.5f, 0.25f, 0.5f), "two additive sprites"),
            (90, 262, new Color(0.5f, 0.5f, 0.75f), "normal blending after the additive run"),
        })
        {
            AssertNear(expected, At(window, x, y), $"window, {where}");
            AssertNear(expected, At(headless, x, y), $"headless, {where}");
        }
    }

    [SkippableFact]
    public void The_sprite_gallery_draws_the_same_in_the_window_and_headless()
    {
        using var host = new Host();
        SharedRandom.Seed(11);
        host.LoadScene("scenes/gallery_sprites");
        host.StepFrames(90);
        DrawList built = host.World.BuildFrame(ApproximateTextMetrics.Instance);
        // Text is drawn by a font in the window and as boxes headless; everything else must match.
        var frame = new DrawList { ClearColor = built.ClearColor };
        int turned = 0, additive = 0;
        foreach (DrawItem item in built.Items)
        {
            if (item.Kind == DrawKind.Text)
                continue;
            frame.Add(item);
            turned += item.Rotation != 0 ? 1 : 0;
            additive += item.Blend == DrawBlend.Additive ? 1 : 0;
        }
        Assert.True(turned > 20 && additive > 10, $"the gallery should show turned and additive particles; it has {turned} and {additive}");

        Texture window = _fixture.Run(w => w.RenderToTexture(frame, 360, 640, PixelFormat.Rgba32));
        Texture headless = new SoftwareRenderer().RenderToTexture(frame, 360, 640, PixelFormat.Rgba32);

        double total = 0;
        int far = 0;
        for (int i = 0; i < window.Pixels.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++)
                d = Math.Max(d, Math.Abs(window.Pixels[i + c] - headless.Pixels[i + c]));
            total += d;
            far += d > 48 ? 1 : 0;
        }
        int pixels = window.Pixels.Length / 4;
        // Edges may fall a pixel apart (coverage rules differ); the pictures as a whole must not.
        Assert.True(total / pixels < 3.0, $"mean difference {total / pixels:0.00} of 255");
        Assert.True(far < pixels / 100, $"{far} of {pixels} pixels differ by more than 48 of 255");
    }
}
