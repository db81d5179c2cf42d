using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Backend;

/// <summary>
/// The window's text font: one atlas rasterised at <see cref="BaseSize"/> pixels with mipmaps and trilinear
/// filtering, drawn at whatever size the screen needs. Sizes are em sizes (a 40 px font has a 40 px em), whatever
/// the face's own ascent and descent. Text is walked by code point, so surrogate pairs are one character.
/// A character the face lacks draws as a hollow box of <see cref="PlaceholderAdvance"/> ems; control and format
/// characters (zero-width joiners, marks of direction, ...) draw nothing and take no room. Measuring walks text the
/// same way as drawing, so widths always match what is drawn.
/// </summary>
internal sealed unsafe class GlyphFont : ITextMetrics, IDisposable
{
    /// <summary>Rasterising size of the atlas in pixels (ascent to descent).</summary>
    public const int BaseSize = 64;

    public const float PlaceholderAdvance = 0.6f;

    private const float BuiltInLineHeight = 1.2f;

    private readonly Dictionary<int, int> _index = new();
    private readonly Glyph[] _glyphs;
    private Font _font;
    private readonly bool _owned;

    // Atlas pixels per em, ascent in ems, distance between baselines in ems.
    private readonly float _atlasEm;
    private readonly float _ascent;
    private readonly float _lineHeight;
    private readonly float _spaceAdvance;

    private struct Glyph
    {
        public float Advance;
        public Rectangle Source;
        public float OffsetX;
        public float OffsetY;
    }

    private GlyphFont(Font font, bool owned, string? path, FontFaceMetrics metrics)
    {
        _font = font;
        _owned = owned;
        FilePath = path;
        _atlasEm = font.BaseSize / metrics.Height;
        _ascent = metrics.Ascent;
        _lineHeight = metrics.Height + metrics.LineGap;

        _glyphs = new Glyph[font.GlyphCount];
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo info = font.Glyphs[i];
            Rectangle rec = font.Recs[i];
            // The rasteriser keeps a slot for every requested code point; one the face has no outline for comes
            // back empty and without advance.
            if (rec.Width <= 0 && info.AdvanceX <= 0)
                continue;
            _glyphs[i] = new Glyph
            {
                Advance = info.AdvanceX > 0 ? info.AdvanceX : rec.Width,
                Source = rec.Width > 0 ? new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad) : default,
                OffsetX = info.OffsetX - pad,
                OffsetY = info.OffsetY - pad,
            };
            _index.TryAdd(info.Value, i);
        }
        _spaceAdvance = _index.TryGetValue(' ', out int space) ? _glyphs[space].Advance / _atlasEm : 0.3f;
    }

    /// <summary>The face file, or null when the built-in bitmap font is used.</summary>
    public string? FilePath { get; }

    public int GlyphCount => _index.Count;

    /// <summary>True when the font has a glyph for <paramref name="codepoint"/> (false means a placeholder box is drawn).</summary>
    public bool HasGlyph(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>
    /// Loads the face at <paramref name="path"/> (a .ttf or .otf file); when there is none, or it cannot be read,
    /// uses the built-in bitmap font. Never throws for a missing or bad font; needs an open window.
    /// </summary>
    public static GlyphFont Load(string? path)
    {
        if (path is not null)
        {
            try
            {
                byte[] data = File.ReadAllBytes(path);
                FontFaceMetrics? metrics = FontFaceMetrics.TryRead(data);
                if (metrics is not null)
                {
                    int[] codepoints = WantedCodepoints();
                    string type = Path.GetExtension(path).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf";
                    // Big glyphs such as box drawing make the rasteriser warn about sizes; those warnings are noise.
                    Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                    Font font;
                    try
                    {
                        font = Raylib.LoadFontFromMemory(type, data, BaseSize, codepoints, codepoints.Length);
                    }
                    finally
                    {
                        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                    }
                    if (font.GlyphCount > 0 && font.Texture.Id != 0 && font.BaseSize == BaseSize)
                    {
                        Raylib.GenTextureMipmaps(ref font.Texture);
                        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                        return new GlyphFont(font, owned: true, path, metrics.Value);
                    }
                    if (font.Texture.Id != 0)
                        Raylib.UnloadFont(font);
                }
                GameLog.Warning($"Font '{path}' could not be loaded; text uses the built-in font.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.Warning($"Font '{path}' cannot be read ({e.Message}); text uses the built-in font.");
            }
        }
        else
        {
            GameLog.Warning("No font file was found on this machine; text uses the built-in font.");
        }
        Font builtIn = Raylib.GetFontDefault();
        return new GlyphFont(builtIn, owned: false, null, new FontFaceMetrics(0.8f, -0.2f, BuiltInLineHeight - 1f));
    }

    /// <summary>The code points put into the atlas: Latin, Greek, Cyrillic, punctuation, currency, arrows, shapes.</summary>
    internal static int[] WantedCodepoints()
    {
        (int First, int Last)[] ranges =
        [
            (0x20, 0x7E), // printable ASCII
            (0xA0, 0xFF), // Latin-1 Supplement
            (0x100, 0x24F), // Latin Extended-A and -B
            (0x370, 0x3FF), // Greek
            (0x400, 0x4FF), // Cyrillic
            (0x2000, 0x206F), // general punctuation: dashes, quotes, bullet, ellipsis
            (0x20A0, 0x20CF), // currency symbols
            (0x2100, 0x214F), // letterlike symbols (numero, trade mark)
            (0x2190, 0x21FF), // arrows
            (0x2500, 0x25FF), // box drawing, block elements, geometric shapes
            (0x2600, 0x26FF), // miscellaneous symbols (suits, stars)
            (0xFFFD, 0xFFFD), // replacement character, for broken text
        ];
        var list = new List<int>();
        foreach (var (first, last) in ranges)
            for (int cp = first; cp <= last; cp++)
                list.Add(cp);
        return list.ToArray();
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) =>
        fontSize > 0 ? Walk(text, fontSize, draw: false, default, default) : 0f;

    public float LineHeight(float fontSize) => fontSize > 0 ? fontSize * _lineHeight : 0f;

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (screen pixels) at an em size in screen pixels.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float emPixels, RlColor tint)
    {
        if (emPixels > 0 && tint.A > 0)
            Walk(text, emPixels, draw: true, topLeft, tint);
    }

    private float Walk(ReadOnlySpan<char> text, float em, bool draw, Vector2 topLeft, RlColor tint)
    {
        float k = em / _atlasEm; // screen pixels per atlas pixel
        float pen = 0f;
        float top = MathF.Round(topLeft.Y);
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\t')
            {
                pen += 4 * _spaceAdvance * em;
                continue;
            }
            if (_index.TryGetValue(cp, out int i))
            {
                ref Glyph g = ref _glyphs[i];
                if (draw && g.Source.Width > 0)
                {
                    var dest = new Rectangle(MathF.Round(topLeft.X + pen + g.OffsetX * k), top + MathF.Round(g.OffsetY * k), g.Source.Width * k, g.Source.Height * k);
                    Raylib.DrawTexturePro(_font.Texture, g.Source, dest, Vector2.Zero, 0f, tint);
                }
                pen += g.Advance * k;
                continue;
            }
            UnicodeCategory category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format)
                continue;
            if (draw)
                DrawPlaceholder(topLeft.X + pen, top, em, tint);
            pen += PlaceholderAdvance * em;
        }
        return pen;
    }

    private void DrawPlaceholder(float x, float top, float em, RlColor tint)
    {
        float baseline = top + _ascent * em;
        float height = 0.7f * em;
        float thickness = MathF.Max(1f, MathF.Round(0.06f * em));
        var box = new Rectangle(MathF.Round(x + 0.08f * em), MathF.Round(baseline - height), MathF.Round(0.44f * em), MathF.Round(height));
        Raylib.DrawRectangleLinesEx(box, thickness, tint);
    }

    public void Dispose()
    {
        if (_owned && _font.Texture.Id != 0)
            Raylib.UnloadFont(_font);
        _font = default;
    }
}
