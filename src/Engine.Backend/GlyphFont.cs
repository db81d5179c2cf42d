using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Backend;

/// <summary>
/// The window's text font. Glyphs are rasterised at <see cref="BaseSize"/> pixels the first time a text measures
/// or draws them, and packed into atlas pages of <see cref="PageSize"/> pixels a side (mipmapped, trilinear), so
/// every character the face has can be drawn while start-up rasterises only the common Latin ones and typographic
/// punctuation (off the window's thread, while the window opens). Sizes are em sizes (a 40 px font has a 40 px em),
/// whatever the face's own ascent and descent. Text is walked by code point, so surrogate pairs are one character. A
/// character the face lacks draws as a hollow box of <see cref="PlaceholderAdvance"/> ems; control and format
/// characters (zero-width joiners, marks of direction, ...) draw nothing and take no room. Measuring walks text the
/// same way as drawing, so widths always match what is drawn.
/// Used on the window's thread only, like the window.
/// </summary>
internal sealed unsafe class GlyphFont : ITextMetrics, IDisposable
{
    /// <summary>Rasterising size of the glyphs in pixels (ascent to descent).</summary>
    public const int BaseSize = 64;

    /// <summary>Side of one atlas page in pixels.</summary>
    public const int PageSize = 1024;

    public const float PlaceholderAdvance = 0.6f;

    // Empty atlas pixels around each glyph, so filtering and the smaller mipmap levels never pick up a neighbour.
    private const int Padding = 4;

    private const float BuiltInLineHeight = 1.2f;

    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly HashSet<int> _missing = new();
    private readonly List<int> _pending = new();
    private readonly List<Texture2D> _pages = new();

    // Each page's coverage, one byte a pixel, all mip levels one after the other, kept to add glyphs later. The page
    // is one channel on the GPU too, read as white with that coverage as alpha, so it takes half the memory of a
    // grey-and-alpha page in both places. The mip levels are filtered here and uploaded with the page: the driver's
    // own mipmap generation costs more at start-up (its first use) than the whole atlas does.
    private readonly List<byte[]> _pagePixels = new();

    // The face file, kept to rasterise glyphs as texts need them; null for the built-in font.
    private readonly byte[]? _face;

    // Shelf packing on the last page: the next free spot and the height of the current row.
    private int _penX = PageSize;
    private int _penY = PageSize;
    private int _rowHeight;

    // Atlas pixels per em, ascent in ems, distance between baselines in ems.
    private readonly float _atlasEm;
    private readonly float _ascent;
    private readonly float _lineHeight;
    private float _spaceAdvance = 0.3f;

    private struct Glyph
    {
        public float Advance;
        public Rectangle Source;
        public float OffsetX;
        public float OffsetY;
        public int Page;
    }

    private GlyphFont(byte[] face, string path, FontFaceMetrics metrics)
    {
        _face = face;
        FilePath = path;
        _atlasEm = BaseSize / metrics.Height;
        _ascent = metrics.Ascent;
        _lineHeight = metrics.Height + metrics.LineGap;
    }

    private GlyphFont(Font builtIn, FontFaceMetrics metrics)
    {
        _atlasEm = builtIn.BaseSize / metrics.Height;
        _ascent = metrics.Ascent;
        _lineHeight = metrics.Height + metrics.LineGap;
        _pages.Add(builtIn.Texture);
        float pad = builtIn.GlyphPadding;
        for (int i = 0; i < builtIn.GlyphCount; i++)
        {
            GlyphInfo info = builtIn.Glyphs[i];
            Rectangle rec = builtIn.Recs[i];
            if (rec.Width <= 0 && info.AdvanceX <= 0)
                continue;
            _glyphs.TryAdd(info.Value, new Glyph
            {
                Advance = info.AdvanceX > 0 ? info.AdvanceX : rec.Width,
                Source = rec.Width > 0 ? new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad) : default,
                OffsetX = info.OffsetX - pad,
                OffsetY = info.OffsetY - pad,
            });
        }
        if (_glyphs.TryGetValue(' ', out Glyph space))
            _spaceAdvance = space.Advance / _atlasEm;
    }

    /// <summary>The face file, or null when the built-in bitmap font is used.</summary>
    public string? FilePath { get; }

    /// <summary>Glyphs rasterised so far.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Atlas pages in use.</summary>
    public int PageCount => _pages.Count;

    /// <summary>True when the font has a glyph for <paramref name="codepoint"/> (false means a placeholder box is drawn).</summary>
    public bool HasGlyph(int codepoint)
    {
        if (!_glyphs.ContainsKey(codepoint) && !_missing.Contains(codepoint) && _face is not null)
        {
            _pending.Add(codepoint);
            Rasterise();
        }
        return _glyphs.ContainsKey(codepoint);
    }

    /// <summary>
    /// A face file as read from disk, or why there is none; made on any thread, used on the window's. When the face
    /// is usable, <see cref="Prepared"/> holds its font with the common glyphs already rasterised into atlas pixels
    /// (nothing uploaded yet).
    /// </summary>
    internal sealed record FaceFile(string? Path, byte[]? Data, FontFaceMetrics? Metrics, string? Problem)
    {
        internal GlyphFont? Prepared { get; init; }
    }

    /// <summary>
    /// Reads the face at <paramref name="path"/> (a .ttf or .otf file, or null for none) and its metrics. Touches no
    /// graphics and logs nothing, so it can run while the window opens; never throws for a missing or bad file.
    /// With <paramref name="prepare"/>, also rasterises printable ASCII and Latin-1 into atlas pixels
    /// (<see cref="FaceFile.Prepared"/>), which <see cref="Load(FaceFile)"/> then only uploads.
    /// </summary>
    internal static FaceFile ReadFace(string? path, bool prepare = false)
    {
        if (path is null)
            return new FaceFile(null, null, null, "No font file was found on this machine; text uses the built-in font.");
        try
        {
            byte[] data = File.ReadAllBytes(path);
            if (FontFaceMetrics.TryRead(data) is not { } metrics)
                return new FaceFile(path, null, null, $"Font '{path}' could not be loaded; text uses the built-in font.");
            GlyphFont? prepared = null;
            if (prepare)
            {
                prepared = new GlyphFont(data, path, metrics);
                prepared.QueueCommon();
                prepared.RasteriseToPixels(quiet: false);
            }
            return new FaceFile(path, data, metrics, null) { Prepared = prepared };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FaceFile(path, null, null, $"Font '{path}' cannot be read ({e.Message}); text uses the built-in font.");
        }
    }

    /// <summary>
    /// Loads the face at <paramref name="path"/> (a .ttf or .otf file); when there is none, or it cannot be read,
    /// uses the built-in bitmap font. Never throws for a missing or bad font; needs an open window.
    /// </summary>
    public static GlyphFont Load(string? path) => Load(ReadFace(path));

    /// <summary>Makes the font of a face file read by <see cref="ReadFace"/>, or the built-in one (logging why); needs an open window.</summary>
    internal static GlyphFont Load(FaceFile face)
    {
        string? problem = face.Problem;
        if (face is { Path: { } path, Data: { } data, Metrics: { } metrics })
        {
            GlyphFont font;
            if (face.Prepared is { } prepared)
            {
                font = prepared;
                font.UploadFrom(0);
            }
            else
            {
                font = new GlyphFont(data, path, metrics);
                font.QueueCommon();
                font.Rasterise();
            }
            if (font._glyphs.ContainsKey('a') && font._pages.Count > 0)
                return font;
            font.Dispose();
            problem = $"Font '{path}' could not be loaded; text uses the built-in font.";
        }
        GameLog.Warning(problem ?? "The font could not be loaded; text uses the built-in font.");
        return new GlyphFont(Raylib.GetFontDefault(), new FontFaceMetrics(0.8f, -0.2f, BuiltInLineHeight - 1f));
    }

    // Typographic punctuation that texts use beside Latin-1: dashes, curly quotes, bullet, ellipsis, euro, trade mark.
    // Made with the rest at start-up, so a first screen using them re-uploads no atlas page on the window's thread.
    private static readonly int[] CommonPunctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122];

    /// <summary>
    /// Queues printable ASCII, Latin-1 and <see cref="CommonPunctuation"/>, the glyphs made before the first text asks
    /// (a face without 'a' is not usable).
    /// </summary>
    private void QueueCommon()
    {
        for (int cp = 0x20; cp <= 0x7E; cp++)
            _pending.Add(cp);
        for (int cp = 0xA0; cp <= 0xFF; cp++)
            _pending.Add(cp);
        _pending.AddRange(CommonPunctuation);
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
        EnsureGlyphs(text);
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
            if (_glyphs.TryGetValue(cp, out Glyph g))
            {
                if (draw && g.Source.Width > 0)
                {
                    var dest = new Rectangle(MathF.Round(topLeft.X + pen + g.OffsetX * k), top + MathF.Round(g.OffsetY * k), g.Source.Width * k, g.Source.Height * k);
                    Raylib.DrawTexturePro(_pages[g.Page], g.Source, dest, Vector2.Zero, 0f, tint);
                }
                pen += g.Advance * k;
                continue;
            }
            if (IsInvisible(rune))
                continue;
            if (draw)
                DrawPlaceholder(topLeft.X + pen, top, em, tint);
            pen += PlaceholderAdvance * em;
        }
        return pen;
    }

    private static bool IsInvisible(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format;

    /// <summary>Rasterises the characters of <paramref name="text"/> not yet tried, all in one go.</summary>
    private void EnsureGlyphs(ReadOnlySpan<char> text)
    {
        if (_face is null)
            return;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\t' || _glyphs.ContainsKey(cp) || _missing.Contains(cp) || _pending.Contains(cp))
                continue;
            if (IsInvisible(rune))
                _missing.Add(cp);
            else
                _pending.Add(cp);
        }
        if (_pending.Count > 0)
            Rasterise();
    }

    /// <summary>Rasterises the pending code points, packs them into the atlas and uploads them; empties the list.</summary>
    private void Rasterise()
    {
        int touchedFrom = RasteriseToPixels(quiet: true);
        if (touchedFrom == int.MaxValue)
            return;
        // Draws already queued this frame still name the pages about to be replaced: draw them first.
        Rlgl.DrawRenderBatchActive();
        UploadFrom(touchedFrom);
    }

    /// <summary>
    /// Rasterises the pending code points and packs them into the atlas pixels, mip levels filtered; empties the list.
    /// Touches no graphics, so it may run off the window's thread before the font is handed over. Returns the first
    /// page written (int.MaxValue for none). <paramref name="quiet"/> silences the rasteriser's size warnings (noise
    /// from big glyphs such as box drawing); the common glyphs made at start-up give none.
    /// </summary>
    private int RasteriseToPixels(bool quiet)
    {
        int count = _pending.Count;
        int[] codepoints = _pending.ToArray();
        _pending.Clear();
        GlyphInfo* infos = quiet
            ? (GlyphInfo*)RaylibLog.Quietly(() => (nint)LoadFontData(codepoints))
            : LoadFontData(codepoints);
        if (infos == null)
        {
            _missing.UnionWith(codepoints);
            return int.MaxValue;
        }
        int touchedFrom = int.MaxValue;
        try
        {
            // Space first, so that other blank separators can take its advance.
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < count; i++)
                {
                    GlyphInfo info = infos[i];
                    if ((info.Value == ' ') != (pass == 0) || info.Value <= 0 || _glyphs.ContainsKey(info.Value))
                        continue;
                    if (Add(info, out int page))
                        touchedFrom = Math.Min(touchedFrom, page);
                }
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, count);
        }
        foreach (int cp in codepoints)
        {
            if (!_glyphs.ContainsKey(cp))
                _missing.Add(cp);
        }
        for (int p = touchedFrom; p < _pages.Count; p++)
            FilterMips(p);
        return touchedFrom;
    }

    private GlyphInfo* LoadFontData(int[] codepoints)
    {
        fixed (byte* face = _face)
        fixed (int* cps = codepoints)
            return Raylib.LoadFontData(face, _face!.Length, BaseSize, cps, codepoints.Length, FontType.Default);
    }

    /// <summary>Uploads the atlas pages from <paramref name="first"/> on anew; on the window's thread.</summary>
    private void UploadFrom(int first)
    {
        for (int p = first; p < _pages.Count; p++)
            Upload(p);
    }

    /// <summary>Records one rasterised glyph, packing its image if it has one; true when an atlas page was written (its index in <paramref name="page"/>).</summary>
    private bool Add(GlyphInfo info, out int page)
    {
        page = -1;
        Image image = info.Image;
        bool hasImage = image.Data != null && image.Width > 0 && image.Height > 0 && info.Value != ' ';
        if (!hasImage)
        {
            // The rasteriser gives no advance for a glyph without an outline; blank separators (no-break space,
            // the typographic spaces) take a space's room, anything else is not in the face.
            float advance = info.AdvanceX > 0 ? info.AdvanceX
                : Rune.IsValid(info.Value) && Rune.GetUnicodeCategory(new Rune(info.Value)) == UnicodeCategory.SpaceSeparator && _glyphs.TryGetValue(' ', out Glyph space) ? space.Advance
                : 0f;
            if (advance <= 0)
                return false;
            _glyphs[info.Value] = new Glyph { Advance = advance };
            if (info.Value == ' ')
                _spaceAdvance = advance / _atlasEm;
            return false;
        }

        int w = image.Width + 2 * Padding;
        int h = image.Height + 2 * Padding;
        if (w > PageSize || h > PageSize)
            return false;
        if (_penX + w > PageSize)
        {
            _penX = 0;
            _penY += _rowHeight;
            _rowHeight = 0;
        }
        if (_penY + h > PageSize)
        {
            NewPage();
        }
        page = _pages.Count - 1;

        // Coverage becomes alpha; the border of padding stays blank as the page was made.
        byte[] pixels = _pagePixels[page];
        var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
        for (int y = 0; y < image.Height; y++)
        {
            int row = (_penY + Padding + y) * PageSize + _penX + Padding;
            coverage.Slice(y * image.Width, image.Width).CopyTo(pixels.AsSpan(row));
        }
        var rect = new Rectangle(_penX, _penY, w, h);
        _glyphs[info.Value] = new Glyph
        {
            Advance = info.AdvanceX > 0 ? info.AdvanceX : image.Width,
            Source = rect,
            OffsetX = info.OffsetX - Padding,
            OffsetY = info.OffsetY - Padding,
            Page = page,
        };
        _penX += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    private static int MipLevels => BitOperations.Log2(PageSize) + 1;

    private void NewPage()
    {
        int bytes = 0;
        for (int side = PageSize; side >= 1; side /= 2)
            bytes += side * side;
        _pagePixels.Add(new byte[bytes]);
        _pages.Add(default);
        _penX = 0;
        _penY = 0;
        _rowHeight = 0;
    }

    /// <summary>Filters the mip levels of page <paramref name="page"/> from its full-size pixels.</summary>
    private void FilterMips(int page)
    {
        byte[] pixels = _pagePixels[page];
        int offset = 0;
        for (int side = PageSize; side > 1; side /= 2)
        {
            int next = offset + side * side;
            int half = side / 2;
            for (int y = 0; y < half; y++)
            {
                int top = offset + 2 * y * side;
                int bottom = top + side;
                int dest = next + y * half;
                for (int x = 0; x < half; x++)
                {
                    int sum = pixels[top + x * 2] + pixels[top + x * 2 + 1] + pixels[bottom + x * 2] + pixels[bottom + x * 2 + 1];
                    pixels[dest + x] = (byte)((sum + 2) >> 2);
                }
            }
            offset = next;
        }
    }

    /// <summary>Uploads page <paramref name="page"/> (all its mip levels) anew, replacing its texture.</summary>
    private void Upload(int page)
    {
        byte[] pixels = _pagePixels[page];
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = MipLevels, Format = Raylib_cs.PixelFormat.UncompressedGrayscale };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
            throw new InvalidOperationException($"The text atlas could not get a {PageSize} x {PageSize} texture from the graphics driver.");
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Gl.ReadAsCoverage(texture.Id);
        if (_pages[page].Id != 0)
            Raylib.UnloadTexture(_pages[page]);
        _pages[page] = texture;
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
        if (_face is not null)
        {
            foreach (Texture2D page in _pages)
            {
                if (page.Id != 0)
                    Raylib.UnloadTexture(page);
            }
        }
        _pages.Clear();
        _pagePixels.Clear();
        _glyphs.Clear();
    }
}
