using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>One picture to pack: its name in the atlas, its pixels, and optionally a pivot and a slice border.</summary>
/// <param name="Name">The frame's name in the atlas.</param>
/// <param name="Image">The picture's pixels.</param>
/// <param name="Pivot">Fraction of the whole picture from its lower-left corner; null for the centre.</param>
/// <param name="Border">Nine-slice border in pixels: left, bottom, right, top. A picture with one is never trimmed.</param>
public readonly record struct AtlasInput(string Name, Texture Image, Vector2? Pivot = null, Vector4 Border = default);

/// <summary>The result of <see cref="AtlasPacker.Pack"/>: the packed image and the text of its data file.</summary>
public sealed record PackedAtlas(Texture Image, string Data, int Width, int Height);

/// <summary>
/// Packs pictures into one atlas image plus its data file (see <see cref="SpriteAtlas"/> for the format). Each
/// picture is trimmed to its visible pixels (alpha above 0) unless it has a slice border, then placed on shelves,
/// tallest first, in the power-of-two width that gives the shortest longest side (then the smallest image). Every frame gets
/// <see cref="Padding"/> pixels around it filled with copies of its edge pixels, so filtering near a frame's edge
/// never picks up its neighbour. Names ending in "_N" (N a number) also make a sequence of the name before it, in
/// number order: "coin_0" ... "coin_7" make the sequence "coin".
/// </summary>
public sealed class AtlasPacker
{
    /// <summary>Pixels of copied edge around each frame; two neighbours are twice this apart. 1 or more.</summary>
    public int Padding { get; init; } = 1;

    /// <summary>Whether transparent margins are cut away. On by default.</summary>
    public bool Trim { get; init; } = true;

    /// <summary>Largest side of the atlas image in pixels.</summary>
    public int MaxSide { get; init; } = 4096;

    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>Frames per second written for each sequence; a sequence not named here gets <see cref="FrameSequence.DefaultFramesPerSecond"/>.</summary>
    public IReadOnlyDictionary<string, float> SequenceRates { get; init; } = new Dictionary<string, float>();

    /// <exception cref="ArgumentException">No pictures, a name twice or empty, a border that does not fit, or the pictures do not fit <see cref="MaxSide"/>.</exception>
    public PackedAtlas Pack(IReadOnlyList<AtlasInput> inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        if (inputs.Count == 0)
            throw new ArgumentException("An atlas needs at least one picture.", nameof(inputs));
        if (Padding < 1)
            throw new ArgumentOutOfRangeException(nameof(Padding), $"Padding must be 1 or more, got {Padding}.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var cells = new List<Cell>(inputs.Count);
        foreach (AtlasInput input in inputs)
        {
            if (string.IsNullOrEmpty(input.Name) || input.Name.Contains('#'))
                throw new ArgumentException($"Atlas picture name '{input.Name}' must be non-empty and hold no '#'.", nameof(inputs));
            if (!names.Add(input.Name))
                throw new ArgumentException($"Atlas picture name '{input.Name}' is given twice.", nameof(inputs));
            ArgumentNullException.ThrowIfNull(input.Image);
            Vector4 b = input.Border;
            if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > input.Image.Width || b.Y + b.W > input.Image.Height)
                throw new ArgumentException($"Atlas picture '{input.Name}': border {b} does not fit its {input.Image.Width} x {input.Image.Height} pixels.", nameof(inputs));
            cells.Add(new Cell(input, Trim && b == Vector4.Zero ? VisibleBounds(input.Image) : (0, 0, input.Image.Width, input.Image.Height)));
        }

        (int width, int height) = Place(cells);
        var image = new Texture(width, height) { Name = "atlas" };
        foreach (Cell c in cells)
            Blit(c, image);
        image.Apply();
        return new PackedAtlas(image, WriteData(cells, width, height), width, height);
    }

    private sealed class Cell(AtlasInput input, (int X, int Y, int W, int H) keep)
    {
        public AtlasInput Input { get; } = input;

        /// <summary>The kept pixels in the source picture, y from the top row.</summary>
        public (int X, int Y, int W, int H) Keep { get; } = keep;

        /// <summary>Top-left corner of the kept pixels in the atlas, y from the top row.</summary>
        public int AtX, AtY;
    }

    /// <summary>The smallest rectangle holding every pixel with alpha above 0 (y from the top); one pixel at the centre for an empty picture.</summary>
    internal static (int X, int Y, int W, int H) VisibleBounds(Texture t)
    {
        byte[] p = t.Pixels;
        int minX = t.Width, minY = t.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < t.Height; y++)
        {
            int row = y * t.Width * 4;
            for (int x = 0; x < t.Width; x++)
            {
                if (p[row + x * 4 + 3] == 0)
                    continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        return maxX < 0 ? (t.Width / 2, t.Height / 2, 1, 1) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    private (int Width, int Height) Place(List<Cell> cells)
    {
        int pad2 = Padding * 2;
        // Tallest first, then widest, then by name, so the same pictures always pack the same way.
        cells.Sort(static (a, b) => b.Keep.H != a.Keep.H ? b.Keep.H.CompareTo(a.Keep.H)
            : b.Keep.W != a.Keep.W ? b.Keep.W.CompareTo(a.Keep.W)
            : string.CompareOrdinal(a.Input.Name, b.Input.Name));
        int widest = cells.Max(c => c.Keep.W) + pad2;
        int bestWidth = 0, bestHeight = 0;
        long bestArea = long.MaxValue;
        for (int width = 16; width <= MaxSide; width *= 2)
        {
            if (width < widest)
                continue;
            int height = Shelves(cells, width, pad2, commit: false);
            // The shortest longest side first (squarish images), then the smallest area.
            long area = (long)width * height + (long)Math.Max(width, height) * MaxSide * MaxSide;
            if (height <= MaxSide && area < bestArea)
            {
                bestArea = area;
                bestWidth = width;
                bestHeight = height;
            }
        }
        if (bestWidth == 0)
            throw new ArgumentException($"The pictures do not fit an atlas of at most {MaxSide} x {MaxSide} pixels; split them into several atlases.");
        Shelves(cells, bestWidth, pad2, commit: true);
        return (bestWidth, bestHeight);
    }

    private int Shelves(List<Cell> cells, int width, int pad2, bool commit)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (Cell c in cells)
        {
            int w = c.Keep.W + pad2, h = c.Keep.H + pad2;
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (commit)
            {
                c.AtX = x + Padding;
                c.AtY = y + Padding;
            }
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return y + shelf;
    }

    /// <summary>Copies the kept pixels into the atlas, and their edge rows and columns out into the padding.</summary>
    private void Blit(Cell c, Texture atlas)
    {
        Texture src = c.Input.Image;
        (int kx, int ky, int kw, int kh) = c.Keep;
        for (int dy = -Padding; dy < kh + Padding; dy++)
        {
            int sy = ky + Math.Clamp(dy, 0, kh - 1);
            int ty = c.AtY + dy;
            for (int dx = -Padding; dx < kw + Padding; dx++)
            {
                int sx = kx + Math.Clamp(dx, 0, kw - 1);
                int from = (sy * src.Width + sx) * src.BytesPerPixel;
                int to = (ty * atlas.Width + c.AtX + dx) * 4;
                atlas.Pixels[to] = src.Pixels[from];
                atlas.Pixels[to + 1] = src.Pixels[from + 1];
                atlas.Pixels[to + 2] = src.Pixels[from + 2];
                atlas.Pixels[to + 3] = src.BytesPerPixel == 4 ? src.Pixels[from + 3] : (byte)255;
            }
        }
    }

    /// <summary>The data file, one frame or sequence a line so that a change of art reads well in a diff.</summary>
    private string WriteData(List<Cell> cells, int width, int height)
    {
        var byName = cells.OrderBy(c => c.Input.Name, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        sb.Append("{\n  \"size\": [").Append(width).Append(", ").Append(height).Append("],\n");
        sb.Append("  \"pixelsPerUnit\": ").Append(Num(PixelsPerUnit)).Append(",\n  \"frames\": {\n");
        for (int i = 0; i < byName.Count; i++)
        {
            Cell c = byName[i];
            Texture src = c.Input.Image;
            sb.Append("    ").Append(Quote(c.Input.Name)).Append(": { \"rect\": ").Append(Nums(c.AtX, c.AtY, c.Keep.W, c.Keep.H));
            if (c.Keep != (0, 0, src.Width, src.Height))
                sb.Append(", \"size\": ").Append(Nums(src.Width, src.Height)).Append(", \"offset\": ").Append(Nums(c.Keep.X, c.Keep.Y));
            if (c.Input.Pivot is { } pivot)
                sb.Append(", \"pivot\": ").Append(Nums(pivot.X, pivot.Y));
            if (c.Input.Border != Vector4.Zero)
                sb.Append(", \"border\": ").Append(Nums(c.Input.Border.X, c.Input.Border.Y, c.Input.Border.Z, c.Input.Border.W));
            sb.Append(i < byName.Count - 1 ? " },\n" : " }\n");
        }
        sb.Append("  },\n  \"sequences\": {");
        var sequences = Sequences(byName.Select(c => c.Input.Name));
        for (int i = 0; i < sequences.Count; i++)
        {
            var (name, frames) = sequences[i];
            float fps = SequenceRates.TryGetValue(name, out float r) ? r : FrameSequence.DefaultFramesPerSecond;
            sb.Append(i == 0 ? "\n" : ",\n").Append("    ").Append(Quote(name)).Append(": { \"fps\": ").Append(Num(fps))
                .Append(", \"frames\": [").Append(string.Join(", ", frames.Select(Quote))).Append("] }");
        }
        sb.Append(sequences.Count > 0 ? "\n  }\n}\n" : "}\n}\n");
        return sb.ToString();
    }

    private static string Quote(string text) => "\"" + JsonEncodedText.Encode(text) + "\"";

    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Nums(params ReadOnlySpan<float> values)
    {
        var parts = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
            parts[i] = Num(values[i]);
        return "[" + string.Join(", ", parts) + "]";
    }

    /// <summary>Names "x_0", "x_1", ... grouped into sequence "x" in number order; a group needs two frames or more.</summary>
    internal static List<(string Name, List<string> Frames)> Sequences(IEnumerable<string> names)
    {
        var groups = new SortedDictionary<string, List<(int N, string Frame)>>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            int us = name.LastIndexOf('_');
            if (us <= 0 || us == name.Length - 1 || !int.TryParse(name.AsSpan(us + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                continue;
            string key = name[..us];
            if (!groups.TryGetValue(key, out var list))
                groups[key] = list = new();
            list.Add((n, name));
        }
        var result = new List<(string, List<string>)>();
        foreach (var (key, list) in groups)
        {
            if (list.Count < 2)
                continue;
            list.Sort(static (a, b) => a.N.CompareTo(b.N));
            result.Add((key, list.Select(static f => f.Frame).ToList()));
        }
        return result;
    }

}
