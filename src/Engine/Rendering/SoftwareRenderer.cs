using System.Text;

namespace Engine;

/// <summary>
/// A small CPU rasteriser for the headless host and for tests: no window, no GPU, the same results on every machine.
/// Rect items are filled; Sprite items sample their texture (bilinear or nearest, see <see cref="BilinearFiltering"/>),
/// are tinted and alpha-blended; Text items are drawn as one filled box per visible (non-space) character, laid out
/// with <see cref="ApproximateTextMetrics"/>, so a test can see where text is without depending on a font.
/// A pixel is covered when its centre lies inside the destination rectangle (no anti-aliasing).
/// Blending is straight-alpha "over": on an opaque target it is the usual <c>src * a + dst * (1 - a)</c>; sprites
/// with <see cref="DrawBlend.Additive"/> add <c>src * a</c> instead, and sprites with a rotation turn about their centre.
/// </summary>
public sealed class SoftwareRenderer : IGraphics
{
    private const int MaxSide = 16384;

    // Box drawn for one character, as fractions of the font size, relative to its cell's top-left corner.
    private const float GlyphBoxLeft = 0.05f;
    private const float GlyphBoxTop = 0.2f;
    private const float GlyphBoxWidth = 0.45f;
    private const float GlyphBoxHeight = 0.7f;

    private byte[] _scratch = [];
    private Texture? _screen;

    // The target of the draw in progress: RGBA bytes, top row first, and the clip rectangle in pixels.
    private byte[] _px = [];
    private int _width;
    private int _clipX0, _clipY0, _clipX1, _clipY1;
    private bool _additive;

    public SoftwareRenderer(int screenWidth = Display.DesignWidth, int screenHeight = Display.DesignHeight) =>
        SetScreenSize(screenWidth, screenHeight);

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public ITextMetrics Text => ApproximateTextMetrics.Instance;

    /// <summary>Bilinear sampling of sprites (the default, as the window does); false samples the nearest texel.</summary>
    public bool BilinearFiltering { get; set; } = true;

    /// <summary>
    /// The screen as the last <see cref="Present"/> left it (RGBA, <see cref="ScreenWidth"/> x <see cref="ScreenHeight"/>),
    /// or null before the first one. The same texture is reused by later presents while the screen size stays.
    /// </summary>
    public Texture? LastFrame { get; private set; }

    /// <summary>How many frames have been presented.</summary>
    public int PresentCount { get; private set; }

    /// <summary>Changes the screen size used by <see cref="Present"/> (as a window resize would).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"SoftwareRenderer screen size must be 1..{MaxSide} pixels a side, got {width} x {height}.");
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void Present(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (_screen is null || _screen.Width != ScreenWidth || _screen.Height != ScreenHeight)
            _screen = new Texture(ScreenWidth, ScreenHeight) { Name = "SoftwareRenderer screen" };

        var box = new Letterbox(ScreenWidth, ScreenHeight);
        Begin(_screen.Pixels, ScreenWidth);
        Clear(Color.Black);
        SetClip(box.X, box.Y, box.X + box.Width, box.Y + box.Height);
        FillRect(new RectF(0, 0, Display.DesignWidth, Display.DesignHeight), box.X, box.Y, box.ScaleX, box.ScaleY, frame.ClearColor);
        DrawItems(frame, box.X, box.Y, box.ScaleX, box.ScaleY);
        _px = [];

        _screen.Apply();
        LastFrame = _screen;
        PresentCount++;
    }

    /// <summary>
    /// Renders into a new texture. An <see cref="PixelFormat.Rgb24"/> result is the image as seen over black
    /// (colours multiplied by their alpha).
    /// </summary>
    public Texture RenderToTexture(DrawList frame, int width, int height, PixelFormat format)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"RenderToTexture needs 1..{MaxSide} pixels a side, got {width} x {height}.");
        if (format is not (PixelFormat.Rgba32 or PixelFormat.Rgb24))
            throw new ArgumentOutOfRangeException(nameof(format), $"RenderToTexture cannot produce pixel format {format}.");

        var result = new Texture(width, height, format) { Name = "SoftwareRenderer render" };
        byte[] rgba;
        if (format == PixelFormat.Rgba32)
        {
            rgba = result.Pixels;
        }
        else
        {
            if (_scratch.Length < width * height * 4)
                _scratch = new byte[width * height * 4];
            rgba = _scratch;
        }

        Begin(rgba, width);
        Clear(frame.ClearColor);
        SetClip(0, 0, width, height);
        DrawItems(frame, 0, 0, width / (float)Display.DesignWidth, height / (float)Display.DesignHeight);
        _px = [];

        if (format == PixelFormat.Rgb24)
        {
            byte[] rgb = result.Pixels;
            for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3)
            {
                int a = rgba[i + 3];
                rgb[j] = (byte)((rgba[i] * a + 127) / 255);
                rgb[j + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
                rgb[j + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            }
        }
        result.Apply();
        return result;
    }

    private void Begin(byte[] pixels, int width)
    {
        _px = pixels;
        _width = width;
    }

    private void SetClip(int x0, int y0, int x1, int y1)
    {
        _clipX0 = x0;
        _clipY0 = y0;
        _clipX1 = x1;
        _clipY1 = y1;
    }

    private void Clear(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        byte[] px = _px;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
    }

    private void DrawItems(DrawList frame, float ox, float oy, float sx, float sy)
    {
        foreach (ref readonly DrawItem item in frame.Items)
        {
            if (!IsFinite(item.Dest))
                continue;
            switch (item.Kind)
            {
                case DrawKind.Rect:
                    FillRect(item.Dest, ox, oy, sx, sy, item.Color);
                    break;
                case DrawKind.Sprite:
                    if (EngineObject.IsAlive(item.Texture) && IsFinite(item.Source) && item.Source.Width != 0 && item.Source.Height != 0)
                    {
                        _additive = item.Blend == DrawBlend.Additive;
                        if (item.Rotation != 0 && float.IsFinite(item.Rotation))
                            DrawTurnedSprite(item, ox, oy, sx, sy);
                        else
                            DrawSprite(item, ox, oy, sx, sy);
                        _additive = false;
                    }
                    break;
                case DrawKind.Text:
                    if (item.Text is not null && item.FontSize > 0)
                        DrawTextBoxes(item, ox, oy, sx, sy);
                    break;
            }
        }
    }

    private static bool IsFinite(RectF r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);

    /// <summary>Pixel span [first, end) whose centres lie between two edges (in either order), clipped.</summary>
    private static (int First, int End) Span(float a, float b, int clipMin, int clipMax)
    {
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        int first = (int)Math.Clamp(MathF.Ceiling(lo - 0.5f), clipMin, clipMax);
        int end = (int)Math.Clamp(MathF.Ceiling(hi - 0.5f), clipMin, clipMax);
        return (first, end);
    }

    private void FillRect(RectF dest, float ox, float oy, float sx, float sy, Color c)
    {
        if (c.A <= 0f)
            return;
        var (x0, x1) = Span(ox + dest.X * sx, ox + dest.XMax * sx, _clipX0, _clipX1);
        var (y0, y1) = Span(oy + dest.Y * sy, oy + dest.YMax * sy, _clipY0, _clipY1);
        for (int y = y0; y < y1; y++)
        {
            int i = (y * _width + x0) * 4;
            for (int x = x0; x < x1; x++, i += 4)
                Blend(i, c.R, c.G, c.B, c.A);
        }
    }

    private void DrawSprite(in DrawItem item, float ox, float oy, float sx, float sy)
    {
        Texture tex = item.Texture!;
        RectF src = item.Source;
        Color tint = item.Color;
        float left = ox + item.Dest.X * sx, right = ox + item.Dest.XMax * sx;
        float top = oy + item.Dest.Y * sy, bottom = oy + item.Dest.YMax * sy;
        if (left == right || top == bottom)
            return;
        var (x0, x1) = Span(left, right, _clipX0, _clipX1);
        var (y0, y1) = Span(top, bottom, _clipY0, _clipY1);
        for (int y = y0; y < y1; y++)
        {
            float v = src.Y + (y + 0.5f - top) / (bottom - top) * src.Height;
            int i = (y * _width + x0) * 4;
            for (int x = x0; x < x1; x++, i += 4)
            {
                float u = src.X + (x + 0.5f - left) / (right - left) * src.Width;
                Sample(tex, u, v, out float r, out float g, out float b, out float a);
                Blend(i, r * tint.R, g * tint.G, b * tint.B, a * tint.A);
            }
        }
    }

    /// <summary>A sprite turned about its destination's centre: each covered pixel's centre is turned back into the unturned rectangle and sampled there.</summary>
    private void DrawTurnedSprite(in DrawItem item, float ox, float oy, float sx, float sy)
    {
        Texture tex = item.Texture!;
        RectF src = item.Source;
        Color tint = item.Color;
        float w = item.Dest.Width * sx, h = item.Dest.Height * sy;
        if (w == 0 || h == 0)
            return;
        float cx = ox + item.Dest.Center.X * sx, cy = oy + item.Dest.Center.Y * sy;
        float rad = item.Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float reachX = (MathF.Abs(w * cos) + MathF.Abs(h * sin)) * 0.5f, reachY = (MathF.Abs(w * sin) + MathF.Abs(h * cos)) * 0.5f;
        var (x0, x1) = Span(cx - reachX, cx + reachX, _clipX0, _clipX1);
        var (y0, y1) = Span(cy - reachY, cy + reachY, _clipY0, _clipY1);
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f - cy;
            int i = (y * _width + x0) * 4;
            for (int x = x0; x < x1; x++, i += 4)
            {
                float px = x + 0.5f - cx;
                // Screen y grows downwards, so a clockwise turn on screen is the usual rotation matrix; undo it.
                float lx = px * cos + py * sin, ly = -px * sin + py * cos;
                float fu = lx / w + 0.5f, fv = ly / h + 0.5f;
                if (fu < 0 || fu >= 1 || fv < 0 || fv >= 1)
                    continue;
                Sample(tex, src.X + fu * src.Width, src.Y + fv * src.Height, out float r, out float g, out float b, out float a);
                Blend(i, r * tint.R, g * tint.G, b * tint.B, a * tint.A);
            }
        }
    }

    /// <summary>Samples a texture at texel coordinates (y from the top row), clamped to its edges.</summary>
    private void Sample(Texture tex, float u, float v, out float r, out float g, out float b, out float a)
    {
        if (!BilinearFiltering)
        {
            Fetch(tex, Math.Clamp((int)MathF.Floor(u), 0, tex.Width - 1), Math.Clamp((int)MathF.Floor(v), 0, tex.Height - 1), out r, out g, out b, out a);
            return;
        }
        float fu = u - 0.5f, fv = v - 0.5f;
        int xa = (int)MathF.Floor(fu), ya = (int)MathF.Floor(fv);
        float tx = fu - xa, ty = fv - ya;
        int xb = Math.Clamp(xa + 1, 0, tex.Width - 1), yb = Math.Clamp(ya + 1, 0, tex.Height - 1);
        xa = Math.Clamp(xa, 0, tex.Width - 1);
        ya = Math.Clamp(ya, 0, tex.Height - 1);
        Fetch(tex, xa, ya, out float r00, out float g00, out float b00, out float a00);
        Fetch(tex, xb, ya, out float r10, out float g10, out float b10, out float a10);
        Fetch(tex, xa, yb, out float r01, out float g01, out float b01, out float a01);
        Fetch(tex, xb, yb, out float r11, out float g11, out float b11, out float a11);
        float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
        r = r00 * w00 + r10 * w10 + r01 * w01 + r11 * w11;
        g = g00 * w00 + g10 * w10 + g01 * w01 + g11 * w11;
        b = b00 * w00 + b10 * w10 + b01 * w01 + b11 * w11;
        a = a00 * w00 + a10 * w10 + a01 * w01 + a11 * w11;
    }

    private static void Fetch(Texture tex, int x, int yTop, out float r, out float g, out float b, out float a)
    {
        byte[] p = tex.Pixels;
        int bpp = tex.BytesPerPixel;
        int i = (yTop * tex.Width + x) * bpp;
        const float k = 1f / 255f;
        r = p[i] * k;
        g = p[i + 1] * k;
        b = p[i + 2] * k;
        a = bpp == 4 ? p[i + 3] * k : 1f;
    }

    private void DrawTextBoxes(in DrawItem item, float ox, float oy, float sx, float sy)
    {
        float size = item.FontSize;
        float advance = ApproximateTextMetrics.AdvancePerEm * size;
        float pen = item.Dest.X;
        foreach (Rune rune in item.Text.AsSpan().EnumerateRunes())
        {
            if (!Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune))
            {
                var box = new RectF(pen + GlyphBoxLeft * size, item.Dest.Y + GlyphBoxTop * size, GlyphBoxWidth * size, GlyphBoxHeight * size);
                FillRect(box, ox, oy, sx, sy, item.Color);
            }
            pen += advance;
        }
    }

    /// <summary>Straight-alpha "over" of one source colour onto the target pixel at byte index <paramref name="i"/>.</summary>
    private void Blend(int i, float r, float g, float b, float a)
    {
        byte[] px = _px;
        if (a <= 0f)
            return;
        if (_additive)
        {
            const float k = 1f / 255f;
            px[i] = ToByte(px[i] * k + r * a);
            px[i + 1] = ToByte(px[i + 1] * k + g * a);
            px[i + 2] = ToByte(px[i + 2] * k + b * a);
            px[i + 3] = ToByte(px[i + 3] * k + a * (1f - px[i + 3] * k));
            return;
        }
        if (a < 1f)
        {
            const float k = 1f / 255f;
            float da = px[i + 3] * k;
            float keep = da * (1f - a);
            float oa = a + keep;
            float inv = 1f / oa;
            r = (r * a + px[i] * k * keep) * inv;
            g = (g * a + px[i + 1] * k * keep) * inv;
            b = (b * a + px[i + 2] * k * keep) * inv;
            a = oa;
        }
        px[i] = ToByte(r);
        px[i + 1] = ToByte(g);
        px[i + 2] = ToByte(b);
        px[i + 3] = ToByte(a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
