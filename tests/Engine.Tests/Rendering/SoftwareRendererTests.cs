/*
 * Pins down the pixels SoftwareRenderer produces for rectangles, sprites and text, and how it
 * shows a frame on a screen. Most tests fill a DrawList, render it into a texture and read chosen
 * pixels with At, whose rows count from the top like canvas coordinates. Sprite tests take their
 * texels from Quad and switch bilinear filtering off where a pixel must show one pure texel.
 * Present is tested apart, since it letterboxes the canvas and keeps its result in LastFrame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SoftwareRendererTests
{
    // 72 x 128 is the design canvas at a tenth: one target pixel per 10 design pixels.
    private const int W = 72, H = 128;

    /// <summary>
    /// GetPixel counts rows from the bottom, so the top row of a 128-high target is row 127 there.
    /// </summary>
    private static Color At(Texture t, int x, int yTop) => t.GetPixel(x, t.Height - 1 - yTop);

    /// <summary>
    /// Alpha is compared too, which the cases over a transparent target depend on.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tolerance = 1.5f / 255f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// For the last case alpha is 0.5 + 0.5 * 0.5 = 0.75. Red contributes 0.5 and blue 0.25, and
    /// dividing by 0.75 to get straight colour gives 2/3 and 1/3.
    /// </summary>
    public static TheoryData<Color, Color, Color> BlendCases => new()
    {
        // clear colour, rect colour, expected pixel
        { Color.Blue, Color.Red, Color.Red },
        { Color.Red, new Color(0, 1, 0, 0.5f), new Color(0.5f, 0.5f, 0, 1) },
        { Color.White, new Color(0, 0, 0, 0.25f), new Color(0.75f, 0.75f, 0.75f, 1) },
        { Color.Blue, Color.Clear, Color.Blue },
        // Over a transparent target the colour stays straight and only coverage shows in alpha.
        { Color.Clear, new Color(1, 0.5f, 0, 0.5f), new Color(1, 0.5f, 0, 0.5f) },
        { new Color(0, 0, 1, 0.5f), new Color(1, 0, 0, 0.5f), new Color(2f / 3, 0, 1f / 3, 0.75f) },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void Rect_blends_over_the_clear_colour(Color clear, Color rect, Color expected)
    {
        var frame = new DrawList { ClearColor = clear };
        frame.AddRect(new RectF(100, 200, 300, 400), rect);

        Texture t = new SoftwareRenderer().RenderToTexture(frame, W, H, PixelFormat.Rgba32);

        // The rectangle covers columns 10 to 39 and rows 20 to 59, so (20, 40) lies inside it and
        // (5, 5) shows the untouched clear colour.
        AssertColor(expected, At(t, 20, 40));
        AssertColor(clear, At(t, 5, 5));
    }

    [Fact]
    public void Rect_covers_the_pixels_whose_centres_it_contains_with_y_down()
    {
        var frame = new DrawList { ClearColor = Color.Black };
        frame.AddRect(new RectF(10, 0, 10, 15), Color.White); // x 1..2 px, y 0..1.5 px

        Texture t = new SoftwareRenderer().RenderToTexture(frame, W, H, PixelFormat.Rgba32);

        // A pixel is painted when its centre lies inside: column 1 has its centre at 1.5, between
        // 1 and 2, while columns 0 and 2 have theirs at 0.5 and 2.5.
        Assert.Equal(Color.Black, At(t, 0, 0));
        Assert.Equal(Color.White, At(t, 1, 0));
        Assert.Equal(Color.Black, At(t, 2, 0));
        Assert.Equal(Color.Black, At(t, 1, 1)); // centre 1.5 is on the far edge: not covered
        Assert.Equal(Color.Black, At(t, 1, H - 1)); // the top of the canvas is the top row, not the bottom
    }

    [Fact]
    public void Later_items_draw_over_earlier_ones()
    {
        var frame = new DrawList();
        frame.AddRect(new RectF(0, 0, 720, 1280), Color.Red);
        // Green covers columns 0 to 35 only, so red survives at column 60.
        frame.AddRect(new RectF(0, 0, 360, 1280), Color.Green);

        Texture t = new SoftwareRenderer().RenderToTexture(frame, W, H, PixelFormat.Rgba32);

        Assert.Equal(Color.Green, At(t, 10, 64));
        Assert.Equal(Color.Red, At(t, 60, 64));
    }

    private static Texture Quad(PixelFormat format = PixelFormat.Rgba32)
    {
        // Top row red, green; bottom row blue, white (stored top row first).
        var t = new Texture(2, 2, format);
        byte[][] texels = [[255, 0, 0], [0, 255, 0], [0, 0, 255], [255, 255, 255]];
        // Bytes go straight into Pixels, where the top row comes first, and not through SetPixel,
        // which counts rows from the bottom. The step is three or four bytes depending on the
        // format.
        for (int i = 0; i < 4; i++)
            for (int c = 0; c < 3; c++)
                t.Pixels[i * t.BytesPerPixel + c] = texels[i][c];
        // The loop above leaves alpha unset; without this step the RGBA version would not be
        // opaque, unlike the RGB one.
        if (format == PixelFormat.Rgba32)
            for (int i = 0; i < 4; i++)
                t.Pixels[i * 4 + 3] = 255;
        return t;
    }

    [Theory]
    [InlineData(PixelFormat.Rgba32)]
    [InlineData(PixelFormat.Rgb24)]
    public void Sprite_samples_texels_top_row_first_and_tints(PixelFormat textureFormat)
    {
        var frame = new DrawList();
        frame.AddSprite(new RectF(0, 0, 720, 1280), Quad(textureFormat), new RectF(0, 0, 2, 2), new Color(1, 0.5f, 1, 1));

        Texture t = new SoftwareRenderer { BilinearFiltering = false }.RenderToTexture(frame, W, H, PixelFormat.Rgba32);

        // Each texel fills a quarter of the target, 36 x 64 pixels. The tint multiplies per
        // channel, so only green is halved: pure green becomes 0.5 and white becomes (1, 0.5, 1).
        AssertColor(new Color(1, 0, 0), At(t, 10, 10));
        AssertColor(new Color(0, 0.5f, 0), At(t, 60, 10));
        AssertColor(new Color(0, 0, 1), At(t, 10, 120));
        AssertColor(new Color(1, 0.5f, 1), At(t, 60, 120));
    }

    [Fact]
    public void Sprite_source_rect_picks_a_texel_and_tint_alpha_blends()
    {
        var frame = new DrawList { ClearColor = Color.Black };
        // Texel (1, 0) from the top: the green one.
        frame.AddSprite(new RectF(0, 0, 720, 1280), Quad(), new RectF(1, 0, 1, 1), new Color(1, 1, 1, 0.5f));

        Texture t = new SoftwareRenderer { BilinearFiltering = false }.RenderToTexture(frame, W, H, PixelFormat.Rgba32);

        AssertColor(new Color(0, 0.5f, 0), At(t, 36, 64));
        // The corner pixel must match the middle one: nothing of the red texel next to the source
        // rectangle may show.
        AssertColor(new Color(0, 0.5f, 0), At(t, 0, 0));
    }

    [Fact]
    public void Bilinear_sampling_blends_neighbours_and_clamps_at_the_edges()
    {
        var ramp = new Texture(2, 1);
        ramp.SetPixel(0, 0, Color.Black);
        ramp.SetPixel(1, 0, Color.White);
        var frame = new DrawList();
        frame.AddSprite(new RectF(0, 0, 720, 1280), ramp, new RectF(0, 0, 2, 1), Color.White);

        Texture t = new SoftwareRenderer().RenderToTexture(frame, 8, 4, PixelFormat.Rgba32);

        // Two texels over eight pixels put the texel centres at 2 and 6. Pixels 0, 1, 6 and 7 have
        // their centres outside that span and are clamped to pure black or white; pixels 2 to 5
        // mix at 0.125, 0.375, 0.625 and 0.875.
        float[] row = Enumerable.Range(0, 8).Select(x => At(t, x, 2).R).ToArray();
        Assert.Equal(0f, row[0]);
        Assert.Equal(0f, row[1]);
        Assert.Equal(1f, row[6]);
        Assert.Equal(1f, row[7]);
        for (int x = 1; x < 6; x++)
            Assert.True(row[x + 1] > row[x], $"ramp is not rising at x={x}: {string.Join(", ", row)}");
    }

    [Fact]
    public void Sprite_of_a_destroyed_texture_is_skipped()
    {
        Texture tex = Quad();
        tex.IsDestroyed = true;
        var frame = new DrawList { ClearColor = Color.Black };
        frame.AddSprite(new RectF(0, 0, 720, 1280), tex, new RectF(0, 0, 2, 2), Color.White);

        Texture t = new SoftwareRenderer().RenderToTexture(frame, W, H, PixelFormat.Rgba32);

        // The sprite would have covered this pixel, so black means that it was left out without an
        // exception.
        Assert.Equal(Color.Black, At(t, 36, 64));
    }

    [Fact]
    public void Text_draws_a_box_per_visible_character_laid_out_like_the_metrics()
    {
        var r = new SoftwareRenderer();
        var frame = new DrawList { ClearColor = Color.Black };
        frame.AddText(new Vector2(0, 0), "A \U0001F600", 100, Color.White); // a surrogate pair is one character

        // At full canvas size a pixel equals a canvas unit. A cell is 55 wide at font size 100, so
        // the boxes start at 0, 55 and 110; a pair counted as two characters would also paint x =
        // 190.
        Texture t = r.RenderToTexture(frame, 720, 1280, PixelFormat.Rgba32);

        Assert.Equal(Color.White, At(t, 25, 50)); // 'A' box
        Assert.Equal(Color.Black, At(t, 80, 50)); // space
        Assert.Equal(Color.White, At(t, 135, 50)); // the emoji's box
        Assert.Equal(Color.Black, At(t, 190, 50)); // nothing after three cells
        Assert.Equal(3 * 55f, r.Text.MeasureWidth("A \U0001F600", 100), 3);
        Assert.Equal(120f, r.Text.LineHeight(100), 3);
    }

    [Fact]
    public void Present_letterboxes_the_canvas_on_a_landscape_screen()
    {
        var r = new SoftwareRenderer(1280, 720);
        var frame = new DrawList { ClearColor = Color.Blue };
        // The scale is 720 / 1280 = 0.5625, so this rectangle takes 40.5 x 72 pixels from (437,
        // 0). That is why (476, 70) is red below and (479, 74) is blue.
        frame.AddRect(new RectF(0, 0, 72, 128), Color.Red); // top-left tenth of the canvas
        frame.AddRect(new RectF(-500, 600, 400, 80), Color.Green); // off the canvas: must not paint the bar

        r.Present(frame);
        Texture screen = r.LastFrame!;

        // 720 x 1280 fits as 405 x 720, centred: x from 437 to 842.
        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        Assert.Equal(Color.Black, At(screen, 436, 360));
        Assert.Equal(Color.Blue, At(screen, 437, 360));
        Assert.Equal(Color.Blue, At(screen, 841, 360));
        Assert.Equal(Color.Black, At(screen, 842, 360));
        // Unclipped, the green rectangle would cover about x 156 to 381 and y 337 to 382, which
        // includes this pixel of the bar.
        Assert.Equal(Color.Black, At(screen, 300, 345));
        Assert.Equal(Color.Red, At(screen, 438, 1));
        Assert.Equal(Color.Red, At(screen, 476, 70));
        Assert.Equal(Color.Blue, At(screen, 479, 74));
        Assert.Equal(1, r.PresentCount);

        r.Present(frame);
        // A second frame of the same size reuses the texture, so whoever keeps LastFrame must not
        // expect it to hold the older picture.
        Assert.Same(screen, r.LastFrame);
    }

    [Fact]
    public void Rgb24_result_is_the_image_over_black()
    {
        var frame = new DrawList { ClearColor = new Color(1, 1, 1, 0.5f) };
        Texture t = new SoftwareRenderer().RenderToTexture(frame, 4, 4, PixelFormat.Rgb24);

        Assert.Equal(PixelFormat.Rgb24, t.Format);
        // The format has no alpha, so half-covered white comes out as 1 * 0.5 = 0.5 grey.
        AssertColor(new Color(0.5f, 0.5f, 0.5f), At(t, 1, 1));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(20000, 10)]
    public void Bad_sizes_are_refused_with_the_size_in_the_message(int w, int h)
    {
        // Zero, negative and too large sizes are refused alike, both for a texture and for the
        // screen, and the message repeats the size as given.
        var r = new SoftwareRenderer();
        var e1 = Assert.Throws<ArgumentOutOfRangeException>(() => r.RenderToTexture(new DrawList(), w, h, PixelFormat.Rgba32));
        Assert.Contains($"{w} x {h}", e1.Message);
        var e2 = Assert.Throws<ArgumentOutOfRangeException>(() => r.SetScreenSize(w, h));
        Assert.Contains($"{w} x {h}", e2.Message);
    }
}
