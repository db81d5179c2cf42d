using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// The engine's CPU renderer, for the headless host, for camera renders without a window, and for tests: no window,
/// no GPU, the same results on every machine. Rect items are filled; Sprite items sample their texture (bilinear or
/// nearest, see <see cref="BilinearFiltering"/>) and are tinted; Text items are drawn as one filled box per visible
/// (non-space) character, laid out with <see cref="ApproximateTextMetrics"/>, so a test can see where text is
/// without depending on a font. Every item is cut to its mask region (<see cref="DrawList.Clips"/>) and drawn with
/// its material: the built-in shaders and blend modes use the same formulas as the window (shader files, which only
/// the window can run, draw as <see cref="Shaders.Default"/>). A pixel is covered when its centre lies inside the
/// destination rectangle (no anti-aliasing). Normal blending is straight-alpha "over": on an opaque target it is the
/// usual <c>src * a + dst * (1 - a)</c>.
/// Sprites with <see cref="DrawBlend.Additive"/> add their light whatever their material's blend mode, and sprites
/// with a rotation turn about their centre.
/// </summary>
public sealed partial class SoftwareRenderer : IGraphics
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

    // The item being drawn: its material resolved, whether it is the plain default, and its mask region.
    private ShaderMath.ShaderParams _shader;
    private bool _plain;
    private ClipSet? _clips;
    private int _region;
    private bool _shaped;
    private float _ox, _oy, _sx = 1, _sy = 1;

    public SoftwareRenderer(int screenWidth = Display.DesignWidth, int screenHeight = Display.DesignHeight) =>
        SetScreenSize(screenWidth, screenHeight);

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public ITextMetrics Text => ApproximateTextMetrics.Instance;

    /// <summary>Bilinear sampling of sprites (the default, as the window does); false samples the nearest texel.</summary>
    public bool BilinearFiltering { get; set; } = true;

    /// <summary>
    /// Off: every sprite pixel goes through the general per-pixel shading, as the fast paths for bilinear sprites and
    /// vertical blur must match byte for byte (what the renderer's tests compare them against).
    /// </summary>
    internal bool FastPaths { get; set; } = true;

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
        _shader = new ShaderMath.ShaderParams { Alpha = 1f };
        _plain = true;
        _shaped = false;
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
        int baseX0 = _clipX0, baseY0 = _clipY0, baseX1 = _clipX1, baseY1 = _clipY1;
        _clips = frame.Clips;
        _ox = ox;
        _oy = oy;
        _sx = sx;
        _sy = sy;
        Material? resolvedFor = null;
        int resolvedVersion = -1;
        foreach (ref readonly DrawItem item in frame.Items)
        {
            if (!IsFinite(item.Dest))
                continue;
            Material? material = item.Material;
            if (material is null || ReferenceEquals(material, Material.DefaultUI))
            {
                _shader = default;
                _shader.Alpha = 1f;
                _plain = true;
                resolvedFor = null;
            }
            else if (!ReferenceEquals(material, resolvedFor) || material.Version != resolvedVersion)
            {
                _shader = ShaderMath.Resolve(material);
                _plain = _shader.Effect == ShaderMath.Effect.Default && _shader.Blend == MaterialBlend.Normal && _shader.Alpha >= 1f;
                resolvedFor = material;
                resolvedVersion = material.Version;
            }
            int clip = (uint)item.Clip < (uint)_clips.Count ? item.Clip : 0;
            _region = clip;
            _shaped = clip != 0 && _clips.Shapes(clip).Length > 0;
            if (clip != 0)
            {
                RectF b = _clips.Bounds(clip);
                var (cx0, cx1) = Span(ox + b.X * sx, ox + b.XMax * sx, baseX0, baseX1);
                var (cy0, cy1) = Span(oy + b.Y * sy, oy + b.YMax * sy, baseY0, baseY1);
                SetClip(cx0, cy0, cx1, cy1);
            }
            else
            {
                SetClip(baseX0, baseY0, baseX1, baseY1);
            }
            switch (item.Kind)
            {
                case DrawKind.Rect:
                    FillRect(item.Dest, ox, oy, sx, sy, item.Color);
                    break;
                case DrawKind.Sprite:
                    if (EngineObject.IsAlive(item.Texture) && IsFinite(item.Source) && item.Source.Width != 0 && item.Source.Height != 0)
                    {
                        ShaderMath.ShaderParams shader = _shader;
                        bool plain = _plain;
                        if (item.Blend == DrawBlend.Additive)
                        {
                            _shader.Blend = MaterialBlend.Additive;
                            _plain = false;
                        }
                        if (item.Rotation != 0 && float.IsFinite(item.Rotation))
                            DrawTurnedSprite(item, ox, oy, sx, sy);
                        else
                            DrawSprite(item, ox, oy, sx, sy);
                        _shader = shader;
                        _plain = plain;
                    }
                    break;
                case DrawKind.Text:
                    if (item.Text is not null && item.FontSize > 0)
                        DrawTextBoxes(item, ox, oy, sx, sy);
                    break;
            }
        }
        SetClip(baseX0, baseY0, baseX1, baseY1);
        _clips = null;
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

    /// <summary>Whether the masks of the item being drawn keep target pixel (x, y).</summary>
    private bool Kept(int x, int y) =>
        !_shaped || _clips!.Contains(_region, new Vector2((x + 0.5f - _ox) / _sx, (y + 0.5f - _oy) / _sy));

    private void FillRect(RectF dest, float ox, float oy, float sx, float sy, Color c)
    {
        if (c.A <= 0f)
            return;
        var (x0, x1) = Span(ox + dest.X * sx, ox + dest.XMax * sx, _clipX0, _clipX1);
        var (y0, y1) = Span(oy + dest.Y * sy, oy + dest.YMax * sy, _clipY0, _clipY1);
        var tint = new Vector4(c.R, c.G, c.B, c.A);
        Vector4 shaded = ShaderMath.Shade(_shader, null, false, 0, 0, tint);
        bool plain = _plain && !_shaped;
        for (int y = y0; y < y1; y++)
        {
            int i = (y * _width + x0) * 4;
            for (int x = x0; x < x1; x++, i += 4)
            {
                if (plain)
                    Blend(i, c.R, c.G, c.B, c.A);
                else if (Kept(x, y))
                    ShaderMath.Blend(_px, i, shaded, _shader.Blend);
            }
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
        if (FastPaths && DrawSpriteBilinear(tex, src, tint, left, right, top, bottom, x0, x1, y0, y1))
            return;
        var tintV = new Vector4(tint.R, tint.G, tint.B, tint.A);
        bool plain = _plain && !_shaped;
        for (int y = y0; y < y1; y++)
        {
            float v = src.Y + (y + 0.5f - top) / (bottom - top) * src.Height;
            int i = (y * _width + x0) * 4;
            for (int x = x0; x < x1; x++, i += 4)
            {
                float u = src.X + (x + 0.5f - left) / (right - left) * src.Width;
                if (plain)
                {
                    Vector4 s = ShaderMath.Sample(tex, BilinearFiltering, u, v);
                    Blend(i, s.X * tint.R, s.Y * tint.G, s.Z * tint.B, s.W * tint.A);
                }
                else if (Kept(x, y))
                {
                    ShaderMath.Blend(_px, i, ShaderMath.Shade(_shader, tex, BilinearFiltering, u, v, tintV), _shader.Blend);
                }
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
        if (FastPaths && DrawTurnedBilinear(tex, src, tint, cx, cy, w, h, cos, sin, x0, x1, y0, y1))
            return;
        var tintV = new Vector4(tint.R, tint.G, tint.B, tint.A);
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
                if (fu < 0 || fu >= 1 || fv < 0 || fv >= 1 || !Kept(x, y))
                    continue;
                ShaderMath.Blend(_px, i, ShaderMath.Shade(_shader, tex, BilinearFiltering, src.X + fu * src.Width, src.Y + fv * src.Height, tintV), _shader.Blend);
            }
        }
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
