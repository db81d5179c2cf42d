/*
 * Drives one real window through rendering, presenting, text measuring, font loading and misuse,
 * and compares what comes back with values worked out by hand. Test bodies go through the
 * fixture's Run, which executes them on the window's thread and hands results or exceptions back
 * to the test's thread, where nearly all assertions are made. Frames are laid out on a 720 x 1280
 * canvas and scaled to the target, so a probe's position is its canvas position times that scale.
 * The window outlives each test, so its frame counter and glyph pages carry over from one to the
 * next.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Backend.Tests;

/// <summary>Runs against a real window; skipped (with the reason) where there is no display. Use xvfb-run.</summary>
[Collection(WindowCollection.Name)]
public partial class RaylibWindowTests
{
    /// <summary>
    /// Ten 8-bit steps per channel: room for rounding in blending and read-back, yet far below the
    /// differences of a quarter or more that tell the expected colours apart.
    /// </summary>
    private const float Tolerance = 10f / 255f;
    private readonly RaylibWindowFixture _fixture;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the display check runs before each body.
    /// Skip works by throwing, which only the Skippable attributes report as a skip; under a plain
    /// Fact it would count as a failure.
    /// </summary>
    public RaylibWindowTests(RaylibWindowFixture fixture)
    {
        _fixture = fixture;
        Skip.IfNot(fixture.Available, fixture.SkipReason);
    }

    /// <summary>
    /// GetPixel counts rows from the bottom, while canvas positions count from the top. In a
    /// 320-row texture, yTop 10 reads row 309.
    /// </summary>
    private static Color At(Texture t, int x, int yTop) => t.GetPixel(x, t.Height - 1 - yTop);

    /// <summary>
    /// Alpha is compared too, so an expected colour must also state the opacity the target should
    /// hold.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, string where)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= Tolerance && MathF.Abs(expected.G - actual.G) <= Tolerance
            && MathF.Abs(expected.B - actual.B) <= Tolerance && MathF.Abs(expected.A - actual.A) <= Tolerance,
            $"{where}: expected {expected}, got {actual}");
    }

    private static Texture Quad(PixelFormat format)
    {
        // Top row red, green; bottom row blue, white (stored top row first).
        var t = new Texture(2, 2, format) { Name = "quad" };
        // SetPixel counts y from the bottom, so y = 1 is the top row. Four different colours make
        // a flip or a swap of sides show up as a wrong texel.
        t.SetPixel(0, 1, Color.Red);
        t.SetPixel(1, 1, Color.Green);
        t.SetPixel(0, 0, Color.Blue);
        t.SetPixel(1, 0, Color.White);
        t.Apply();
        return t;
    }

    [SkippableTheory]
    [InlineData(PixelFormat.Rgba32)]
    [InlineData(PixelFormat.Rgb24)]
    public void Render_draws_rects_and_a_sprite_with_the_canvas_top_as_the_top_row(PixelFormat textureFormat)
    {
        // Four canvas units make one pixel of the 180 x 320 target: the top strip, 160 units high,
        // fills rows 0 to 39.
        var frame = new DrawList { ClearColor = Color.Blue };
        frame.AddRect(new RectF(0, 0, 720, 160), Color.Red);
        frame.AddRect(new RectF(0, 1120, 720, 160), Color.Green);
        // Covers only the left half of the green strip. Half white over (0, 1, 0) gives (0.5, 1,
        // 0.5), while the probe at x = 150 still sees plain green.
        frame.AddRect(new RectF(0, 1120, 360, 160), new Color(1, 1, 1, 0.5f));
        // Lands on pixels 40 to 140 across and 110 to 210 down, 50 pixels a texel. The probes at
        // 65 and 115, 135 and 185 are the texel centres, where filtering mixes in no neighbour.
        frame.AddSprite(new RectF(160, 440, 400, 400), Quad(textureFormat), new RectF(0, 0, 2, 2), new Color(1, 1, 1, 1));
        // Lands on pixels 150 to 175 across and 50 to 75 down. The probe (168, 68) is near the
        // centre of the white bottom-right texel, so it reads the tint itself.
        frame.AddSprite(new RectF(600, 200, 100, 100), Quad(textureFormat), new RectF(0, 0, 2, 2), new Color(1, 0.5f, 0.5f, 1));

        Texture t = _fixture.Run(w => w.RenderToTexture(frame, 180, 320, PixelFormat.Rgba32));

        Assert.Equal((180, 320), (t.Width, t.Height));
        AssertNear(Color.Red, At(t, 90, 10), "top strip");
        AssertNear(Color.Green, At(t, 150, 310), "bottom strip");
        AssertNear(new Color(0.5f, 1, 0.5f), At(t, 30, 310), "half-white over green");
        AssertNear(Color.Blue, At(t, 90, 100), "clear colour");
        AssertNear(Color.Red, At(t, 65, 135), "sprite top-left texel");
        AssertNear(Color.Green, At(t, 115, 135), "sprite top-right texel");
        AssertNear(Color.Blue, At(t, 65, 185), "sprite bottom-left texel");
        AssertNear(Color.White, At(t, 115, 185), "sprite bottom-right texel");
        AssertNear(new Color(1, 0.5f, 0.5f), At(t, 168, 68), "tinted white texel");
    }

    [SkippableTheory]
    [InlineData(PixelFormat.Rgba32, 1f, 0.5f, 0f, 0.5f)]
    [InlineData(PixelFormat.Rgb24, 0.5f, 0.25f, 0f, 1f)]
    public void Translucent_render_reads_back_straight_alpha(PixelFormat format, float r, float g, float b, float a)
    {
        // Over a fully transparent clear, the Rgba32 result must give back the rect's own (1, 0.5,
        // 0) at alpha 0.5, not the multiplied (0.5, 0.25, 0). Rgb24 has no alpha to keep, so there
        // the multiplied colour is the right one, and it reads as opaque.
        var frame = new DrawList { ClearColor = Color.Clear };
        frame.AddRect(new RectF(0, 0, 720, 1280), new Color(1, 0.5f, 0, 0.5f));

        Texture t = _fixture.Run(w => w.RenderToTexture(frame, 36, 64, format));

        Assert.Equal(format, t.Format);
        AssertNear(new Color(r, g, b, a), At(t, 18, 32), "centre");
    }

    [SkippableFact]
    public void A_texture_is_uploaded_again_only_after_Apply()
    {
        var tex = new Texture(1, 1) { Name = "swatch" };
        tex.SetPixel(0, 0, Color.Red);
        tex.Apply();
        var frame = new DrawList();
        frame.AddSprite(new RectF(0, 0, 720, 1280), tex, new RectF(0, 0, 1, 1), Color.White);

        Color first = _fixture.Run(w => At(w.RenderToTexture(frame, 8, 8, PixelFormat.Rgba32), 4, 4));
        // Changes the texture's own pixels without announcing it; the next render must still show
        // the red uploaded before.
        tex.SetPixel(0, 0, Color.Green);
        Color beforeApply = _fixture.Run(w => At(w.RenderToTexture(frame, 8, 8, PixelFormat.Rgba32), 4, 4));
        tex.Apply();
        Color afterApply = _fixture.Run(w => At(w.RenderToTexture(frame, 8, 8, PixelFormat.Rgba32), 4, 4));

        AssertNear(Color.Red, first, "first upload");
        AssertNear(Color.Red, beforeApply, "changed pixels without Apply");
        AssertNear(Color.Green, afterApply, "after Apply");
    }

    [SkippableFact]
    public void Present_draws_only_when_the_frame_changes()
    {
        var tex = Quad(PixelFormat.Rgba32);
        var frame = new DrawList();
        frame.AddRect(new RectF(10, 10, 100, 100), Color.Red);
        frame.AddSprite(new RectF(200, 200, 100, 100), tex, new RectF(0, 0, 2, 2), Color.White);

        long[] drawn = _fixture.Run(w =>
        {
            // Holds a snapshot of the draw counter after each step; only the differences between
            // them matter.
            var counts = new List<long>();
            w.PollInput();
            w.Present(frame);
            counts.Add(w.FramesDrawn);
            w.WaitForNextFrame();
            w.Present(frame); // unchanged
            counts.Add(w.FramesDrawn);
            w.WaitForNextFrame(); // idle frame: input and pacing only
            counts.Add(w.FramesDrawn);
            // No pixel changes here: Apply alone marks the content as new, and that must be enough
            // for an otherwise equal frame to be drawn again.
            tex.Apply();
            w.Present(frame); // same items, new texture content
            counts.Add(w.FramesDrawn);
            var moved = new DrawList();
            // A separate list with the same items plus one text, so the added item is what makes
            // this frame differ.
            frame.CopyTo(moved);
            moved.AddText(new Vector2(0, 0), "x", 20, Color.White);
            w.Present(moved);
            counts.Add(w.FramesDrawn);
            return counts.ToArray();
        });

        // The counter includes frames drawn by earlier tests in the shared window, so the first
        // snapshot serves as the baseline.
        long start = drawn[0];
        Assert.Equal(new[] { start, start, start, start + 1, start + 2 }, drawn);
    }

    [SkippableFact]
    public void Window_reports_its_size_to_the_display_and_keeps_idle_frames_paced()
    {
        var (width, height, elapsed) = _fixture.Run(w =>
        {
            w.PollInput();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 12; i++)
                w.WaitForNextFrame();
            return (w.ScreenWidth, w.ScreenHeight, clock.Elapsed.TotalSeconds);
        });

        Assert.Equal((450, 800), (width, height));
        Assert.Equal((450, 800), (Display.Width, Display.Height));
        // Twelve waits at 60 frames a second take about 0.2 s. The lower bound of ten frames
        // allows for a first wait that ends early, the upper one for a slow machine.
        Assert.InRange(elapsed, 10 / 60.0, 1.0);
    }

    [SkippableFact]
    public void The_clipboard_keeps_what_a_text_input_copies()
    {
        Skip.IfNot(_fixture.Available, _fixture.SkipReason);
        string text = _fixture.Run(w =>
        {
            // The umlaut and the sharp s take two bytes each in UTF-8, so a mix-up of encodings or
            // of character and byte counts would change the text.
            w.Clipboard.SetText("Grüße, 1,000 coins");
            return w.Clipboard.GetText();
        });
        Assert.Equal("Grüße, 1,000 coins", text);
    }

    [SkippableFact]
    public void Text_width_grows_with_length_and_matches_the_line_height_scale()
    {
        // Repeating one letter makes the widths comparable: a run must measure as the sum of its
        // letters, and line height must scale with the font size.
        var (one, two, ten, line20, line40) = _fixture.Run(w =>
            (w.Text.MeasureWidth("W", 40), w.Text.MeasureWidth("WW", 40), w.Text.MeasureWidth("WWWWWWWWWW", 40), w.Text.LineHeight(20), w.Text.LineHeight(40)));

        Assert.True(one > 10 && one < 60, $"one 'W' at 40 px measures {one}");
        Assert.Equal(2 * one, two, 2);
        // One decimal instead of two, because multiplying by ten also multiplies the rounding
        // error of the single width.
        Assert.Equal(10 * one, ten, 1);
        Assert.Equal(2 * line20, line40, 2);
        Assert.InRange(line40, 40f, 60f);
    }

    [SkippableFact]
    public void Non_ascii_text_draws_and_a_missing_glyph_draws_a_placeholder_box()
    {
        var frame = new DrawList { ClearColor = Color.Black };
        frame.AddText(new Vector2(10, 10), "Grüße €", 120, Color.White);
        frame.AddText(new Vector2(10, 400), "中", 400, Color.White);
        frame.AddText(new Vector2(10, 900), "\ud83d", 40, Color.White); // a lone surrogate

        // The target has the canvas's own size, so measured widths are pixel counts. The text
        // starts at x = 10, which puts the euro sign at 10 plus the width of what precedes it.
        var (t, font, euroAt, euroWidth, missing, pair, joined, plain) = _fixture.Run(w =>
            (w.RenderToTexture(frame, 720, 1280, PixelFormat.Rgba32), w.FontFile,
             10 + w.Text.MeasureWidth("Grüße ", 120), w.Text.MeasureWidth("€", 120),
             w.Text.MeasureWidth("中", 100), w.Text.MeasureWidth("\U00020000", 100),
             w.Text.MeasureWidth("a\u200Bb", 30), w.Text.MeasureWidth("ab", 30)));

        Assert.True(Lit(t, 10, 10, 700, 150) > 500, "'Grüße €' left the canvas dark");
        // The placeholder is a hollow box: its outline is lit, its middle is not.
        Assert.True(Lit(t, 10, 400, 300, 400) > 500, "no placeholder drawn for a missing glyph");
        Assert.Equal(0, Lit(t, 110, 560, 40, 40));
        // The advance is a fraction of the font size, here 100.
        Assert.Equal(GlyphFont.PlaceholderAdvance * 100, missing, 2);
        Assert.Equal(GlyphFont.PlaceholderAdvance * 100, pair, 2); // one character, not two halves
        Assert.Equal(plain, joined, 2); // a zero-width space takes no room
        // FontFile is null with the built-in font, which is not required to have a euro sign.
        if (font is not null)
            Assert.True(Lit(t, (int)euroAt, 10, (int)euroWidth, 150) > 200, "the euro sign did not draw");
    }

    [SkippableFact]
    public void Glyphs_are_added_as_texts_need_them_however_many_pages_they_take()
    {
        // Every letter of several scripts the face has: more glyphs than one atlas page holds.
        var many = new System.Text.StringBuilder();
        // Together 346 characters. Greek is split in two because U+03A2 is unassigned and would
        // count as lacking. All values fit in one UTF-16 unit, so the cast to char loses nothing.
        foreach (var (first, last) in new[] { (0x100, 0x17F), (0x391, 0x3A1), (0x3A3, 0x3C9), (0x410, 0x44F), (0x531, 0x556), (0x5D0, 0x5EA), (0x10D0, 0x10F0) })
            for (int cp = first; cp <= last; cp++)
                many.Append((char)cp);
        string text = many.ToString();
        string late = "\u05D0\u10D3"; // Hebrew alef, Georgian don: outside the glyphs made at start-up
        var frame = new DrawList { ClearColor = Color.Black };
        frame.AddText(new Vector2(10, 10), late, 200, Color.White);

        var (font, pagesBefore, pagesAfter, sum, whole, lacking, nbsp, space, t) = _fixture.Run(w =>
        {
            var glyphs = (GlyphFont)w.Text;
            // Must be read before anything is measured, since measuring is what makes the missing
            // glyphs and adds pages.
            int before = glyphs.PageCount;
            float whole = glyphs.MeasureWidth(text, 20);
            float sum = 0;
            // Measured after the whole text, when the glyphs are spread over several pages: the
            // sum must still agree with the single call.
            foreach (char c in text)
                sum += glyphs.MeasureWidth(c.ToString(), 20);
            string lacking = string.Concat(text.Where(c => !glyphs.HasGlyph(c)));
            return (w.FontFile, before, glyphs.PageCount, sum, whole, lacking, glyphs.MeasureWidth("a\u00A0b", 30), glyphs.MeasureWidth("a b", 30),
                w.RenderToTexture(frame, 720, 1280, PixelFormat.Rgba32));
        });

        Skip.If(font is null, "no font file on this machine: the built-in font has a fixed set of glyphs");
        // Holds only while no earlier test has pushed the shared window's font past its first
        // page; a test that needs many new glyphs should load its own GlyphFont.
        Assert.Equal(1, pagesBefore);
        Assert.True(pagesAfter > 1, $"{text.Length} glyphs fit in {pagesAfter} page(s)");
        Assert.Equal(sum, whole, 1);
        Assert.Equal("", lacking);
        Assert.Equal(space, nbsp, 2); // a no-break space takes a space's room, not a placeholder's
        // The alef's width marks where the second letter starts, so each letter can be checked in
        // its own region.
        float alefWidth = _fixture.Run(w => w.Text.MeasureWidth("\u05D0", 200));
        // Each late glyph is drawn from its page: lit pixels, and not the hollow box of a missing glyph.
        Assert.True(Lit(t, 10, 10, (int)alefWidth, 250) > 2000, "the alef did not draw");
        Assert.True(Lit(t, 10 + (int)alefWidth, 10, 300, 250) > 1000, "the Georgian letter did not draw");
    }

    /// <summary>
    /// Counts bright pixels in the rectangle whose top-left corner is (x0, y0), right and bottom
    /// edges excluded. Only red is looked at, which is enough for white text on black.
    /// </summary>
    private static int Lit(Texture t, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (At(t, x, y).R > 0.5f)
                    n++;
        return n;
    }

    /// <summary>
    /// Three ways to have no usable font: no path, a path to nothing, and a file that exists but
    /// holds no font. Reading the property writes that file.
    /// </summary>
    public static TheoryData<string?> FallbackFonts => new() { null, "/nonexistent/font.ttf", WriteJunkFont() };

    private static string WriteJunkFont()
    {
        // The process id keeps test runs going on at the same time from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"junk-{Environment.ProcessId}.ttf");
        File.WriteAllBytes(path, [0, 1, 0, 0, 0, 9, 1, 2, 3]);
        return path;
    }

    [SkippableTheory]
    [MemberData(nameof(FallbackFonts))]
    public void Without_a_usable_font_file_the_built_in_font_is_used(string? path)
    {
        var (width, hasA, hasHan) = _fixture.Run(_ =>
        {
            using GlyphFont font = GlyphFont.Load(path);
            // Runs on the window's thread; the fixture captures a failure and throws it again in
            // the test. A null path is how the built-in font shows itself.
            Assert.Null(font.FilePath);
            return (font.MeasureWidth("abc", 20), font.HasGlyph('a'), font.HasGlyph('中'));
        });

        Assert.True(width > 0);
        Assert.True(hasA);
        Assert.False(hasHan);
    }

    [SkippableFact]
    public void A_font_rasterised_off_the_window_thread_measures_as_one_made_on_it()
    {
        string? path = SystemFont.Find();
        Skip.If(path is null, "no font file on this machine");
        // As the window does while it opens: read and rasterise on a worker, upload on the window's thread.
        GlyphFont.FaceFile face = Task.Run(() => GlyphFont.ReadFace(path, prepare: true)).GetAwaiter().GetResult();
        Assert.NotNull(face.Prepared);
        // Taken before any text is measured, so it is the size of the start-up set alone.
        int madeOnWorker = face.Prepared.GlyphCount;
        const string sample = "Loading… 42% — “Spin” • €5 ñ\u05D0";

        var (prepared, direct) = _fixture.Run(_ =>
        {
            using GlyphFont p = GlyphFont.Load(face);
            using GlyphFont d = GlyphFont.Load(path);
            // Read before measuring, which adds the Hebrew letter to both fonts and would hide a
            // difference in their start-up sets.
            int pBefore = p.GlyphCount, dBefore = d.GlyphCount;
            float pWidth = p.MeasureWidth(sample, 40), dWidth = d.MeasureWidth(sample, 40);
            return ((pBefore, p.GlyphCount, p.PageCount, pWidth, p.FilePath), (dBefore, d.GlyphCount, d.PageCount, dWidth, d.FilePath));
        });

        Assert.Equal(path, prepared.FilePath);
        Assert.Equal(madeOnWorker, prepared.Item1);
        // Compares the tuples whole: glyph counts before and after, pages, width and path must all
        // agree.
        Assert.Equal(direct, prepared);
        // The start-up set holds the sample's punctuation: only the Hebrew letter was made when the text asked.
        Assert.Equal(madeOnWorker + 1, prepared.Item2);
    }

    [SkippableFact]
    public void Misuse_is_refused_with_a_clear_message()
    {
        // Run hands the window itself out, so PollInput is called on the test's thread, not the
        // one that owns the window.
        var wrongThread = Assert.Throws<InvalidOperationException>(() => _fixture.Run(w => w).PollInput());
        Assert.Contains("thread", wrongThread.Message);

        // Thrown on the window's thread and rethrown by the fixture with its type intact, so
        // Assert.Throws can match it here.
        var second = Assert.Throws<InvalidOperationException>(() => _fixture.Run(_ => new RaylibWindow(100, 100)));
        Assert.Contains("already open", second.Message);

        var size = Assert.Throws<ArgumentOutOfRangeException>(() => _fixture.Run(w => w.RenderToTexture(new DrawList(), 0, 10, PixelFormat.Rgba32)));
        Assert.Contains("0 x 10", size.Message);
    }
}
