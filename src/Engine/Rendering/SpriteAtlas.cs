using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Resources;

namespace Engine.Rendering;

/// <summary>
/// Many sprites packed into one image, with their names, trims, pivots and slice borders, plus named frame
/// sequences. Every sprite of an atlas shares its one <see cref="Texture"/>, so a renderer draws runs of them as
/// one batch. The atlas at resource path <c>images/symbols</c> is the image <c>images/symbols.png</c> with the
/// data file <c>images/symbols.atlas.json</c> beside it; templates name its sprites <c>images/symbols#cherry</c>
/// and its sequences the same way. <c>tools/AtlasPack</c> writes both files from a folder of PNG images.
/// <para>The data file (rectangles in atlas pixels, y from the top row as in an image editor):</para>
/// <code>
/// {
///   "size": [512, 256],            // the image's size, checked when it loads (optional)
///   "pixelsPerUnit": 100,          // optional, 100
///   "frames": {
///     "cherry": { "rect": [2, 2, 90, 96], "size": [128, 128], "offset": [19, 16], "pivot": [0.5, 0.5] },
///     "panel":  { "rect": [96, 2, 64, 64], "border": [20, 20, 20, 20] }
///   },
///   "sequences": { "cherry_win": { "frames": ["cherry_win_0", "cherry_win_1"], "fps": 12 } }
/// }
/// </code>
/// A frame's "size" is the whole picture before trimming (default: the rectangle's size) and "offset" the top-left
/// corner of the kept pixels in it (default 0, 0); "pivot" is a fraction of the whole picture from its lower-left
/// corner (default the centre); "border" is left, bottom, right, top in pixels, for nine-slicing, and only an
/// untrimmed frame may have one. A sequence's "fps" is optional (12).
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    /// <summary>The data file's name ending: "images/symbols" reads "images/symbols.atlas.json".</summary>
    public const string DataExtension = ".atlas.json";

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FrameSequence> _sequences = new(StringComparer.Ordinal);

    private SpriteAtlas(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
    }

    /// <summary>The packed image every sprite of the atlas draws from.</summary>
    public Texture Texture { get; }

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public IEnumerable<string> SequenceNames => _sequences.Keys;

    public int Count => _sprites.Count;

    public bool TryGetSprite(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <exception cref="KeyNotFoundException">The atlas has no sprite of that name; the message lists what it has.</exception>
    public Sprite GetSprite(string name) =>
        _sprites.TryGetValue(name, out Sprite? s) ? s : throw new KeyNotFoundException($"Atlas '{Name}' has no sprite '{name}' (it has: {List(_sprites.Keys)}).");

    public bool TryGetSequence(string name, out FrameSequence sequence) => _sequences.TryGetValue(name, out sequence!);

    /// <exception cref="KeyNotFoundException">The atlas has no sequence of that name; the message lists what it has.</exception>
    public FrameSequence GetSequence(string name) =>
        _sequences.TryGetValue(name, out FrameSequence? s) ? s : throw new KeyNotFoundException($"Atlas '{Name}' has no sequence '{name}' (it has: {List(_sequences.Keys)}).");

    /// <summary>The atlas's sprites as a sprite set, for the <c>&lt;sprite name="x"&gt;</c> tags of labels.</summary>
    public UI.SpriteSet ToSpriteSet()
    {
        var set = new UI.SpriteSet(Name);
        foreach (var p in _sprites)
            set.Add(p.Key, p.Value);
        return set;
    }

    private static string List(IEnumerable<string> names)
    {
        string text = string.Join(", ", names.Order(StringComparer.Ordinal).Take(20));
        return text.Length == 0 ? "none" : text;
    }

    /// <summary>
    /// Loads (once per atlas, then from a cache) the atlas at <paramref name="resourcePath"/>: its image (".png")
    /// and its data file (<see cref="DataExtension"/>).
    /// </summary>
    /// <exception cref="InvalidDataException">A file is missing or unreadable, or the data is bad; the message names the file and the frame.</exception>
    public static SpriteAtlas Load(string resourcePath) => Load(Assets.Current, resourcePath);

    /// <summary>Like <see cref="Load(string)"/>, from <paramref name="assets"/> and kept in its cache.</summary>
    /// <exception cref="InvalidDataException">A file is missing or unreadable, or the data is bad; the message names the file and the frame.</exception>
    public static SpriteAtlas Load(AssetStore assets, string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(assets);
        string file;
        try
        {
            file = assets.FileFor(resourcePath, DataExtension);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Atlas '{resourcePath}': {e.Message}", e);
        }
        if (assets.Atlases.TryGetValue(file, out SpriteAtlas? cached) && IsAlive(cached) && IsAlive(cached.Texture))
            return cached;
        string json;
        try
        {
            json = assets.ReadText(resourcePath, DataExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Atlas '{resourcePath}': its data file cannot be read: {e.Message}", e);
        }
        Texture texture;
        try
        {
            texture = assets.LoadTexture(resourcePath);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Atlas '{resourcePath}': its image cannot be loaded: {e.Message}", e);
        }
        SpriteAtlas atlas = Parse(resourcePath, json, texture);
        assets.Atlases[file] = atlas;
        return atlas;
    }

    /// <summary>Reads atlas data (see the class summary) for <paramref name="texture"/>; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The data is bad; the message names <paramref name="source"/> and the frame or sequence.</exception>
    public static SpriteAtlas Parse(string source, string json, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(texture);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, ResourceJson.Options);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad(source, "the data must be one JSON object with \"frames\".");
            foreach (JsonProperty p in root.EnumerateObject())
            {
                if (p.Name is not ("size" or "pixelsPerUnit" or "frames" or "sequences"))
                    throw Bad(source, $"unknown key \"{p.Name}\" (known: size, pixelsPerUnit, frames, sequences).");
            }
            if (root.TryGetProperty("size", out JsonElement sizeEl))
            {
                Vector2 size = Vec(sizeEl, source, "\"size\"");
                if (size.X != texture.Width || size.Y != texture.Height)
                    throw Bad(source, $"the data was packed for a {size.X} x {size.Y} image, but the image is {texture.Width} x {texture.Height}; pack the atlas again.");
            }
            float ppu = 100f;
            if (root.TryGetProperty("pixelsPerUnit", out JsonElement ppuEl) && !(ppuEl.ValueKind == JsonValueKind.Number && (ppu = ppuEl.GetSingle()) > 0 && float.IsFinite(ppu)))
                throw Bad(source, "\"pixelsPerUnit\" must be a positive number.");
            if (!root.TryGetProperty("frames", out JsonElement frames) || frames.ValueKind != JsonValueKind.Object)
                throw Bad(source, "\"frames\" must be an object from frame names to {\"rect\": [x, y, width, height], ...}.");

            var atlas = new SpriteAtlas(source, texture);
            foreach (JsonProperty f in frames.EnumerateObject())
                atlas._sprites[f.Name] = ReadFrame(source, f, texture, ppu);
            if (root.TryGetProperty("sequences", out JsonElement sequences))
            {
                if (sequences.ValueKind != JsonValueKind.Object)
                    throw Bad(source, "\"sequences\" must be an object from sequence names to {\"frames\": [names], \"fps\": number}.");
                foreach (JsonProperty s in sequences.EnumerateObject())
                    atlas._sequences[s.Name] = ReadSequence(source, s, atlas);
            }
            return atlas;
        }
        catch (JsonException e)
        {
            throw Bad(source, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw Bad(source, $"a number is out of range: {e.Message}", e);
        }
    }

    private static Sprite ReadFrame(string source, JsonProperty f, Texture texture, float ppu)
    {
        string what = $"frame \"{f.Name}\"";
        if (f.Name.Length == 0)
            throw Bad(source, "a frame name must not be empty.");
        if (f.Value.ValueKind != JsonValueKind.Object)
            throw Bad(source, $"{what} must be an object with \"rect\": [x, y, width, height].");
        foreach (JsonProperty p in f.Value.EnumerateObject())
        {
            if (p.Name is not ("rect" or "size" or "offset" or "pivot" or "border"))
                throw Bad(source, $"{what}: unknown key \"{p.Name}\" (known: rect, size, offset, pivot, border).");
        }
        if (!f.Value.TryGetProperty("rect", out JsonElement rectEl))
            throw Bad(source, $"{what} needs \"rect\": [x, y, width, height] in atlas pixels.");
        float[] r = Numbers(rectEl, 4, source, $"{what} \"rect\"");
        if (r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0 || r[0] + r[2] > texture.Width || r[1] + r[3] > texture.Height)
            throw Bad(source, $"{what}: rect [{r[0]}, {r[1]}, {r[2]}, {r[3]}] does not lie inside the {texture.Width} x {texture.Height} image.");
        Vector2 frameSize = f.Value.TryGetProperty("size", out JsonElement sz) ? Vec(sz, source, $"{what} \"size\"") : new Vector2(r[2], r[3]);
        Vector2 offsetTopDown = f.Value.TryGetProperty("offset", out JsonElement off) ? Vec(off, source, $"{what} \"offset\"") : Vector2.Zero;
        Vector2 pivot = f.Value.TryGetProperty("pivot", out JsonElement pv) ? Vec(pv, source, $"{what} \"pivot\"") : new Vector2(0.5f, 0.5f);
        Vector4 border = Vector4.Zero;
        if (f.Value.TryGetProperty("border", out JsonElement b))
        {
            float[] bf = Numbers(b, 4, source, $"{what} \"border\"");
            border = new Vector4(bf[0], bf[1], bf[2], bf[3]);
        }
        if (offsetTopDown.X < 0 || offsetTopDown.Y < 0 || offsetTopDown.X + r[2] > frameSize.X || offsetTopDown.Y + r[3] > frameSize.Y)
            throw Bad(source, $"{what}: the kept {r[2]} x {r[3]} pixels at offset ({offsetTopDown.X}, {offsetTopDown.Y}) do not fit its size {frameSize.X} x {frameSize.Y}.");
        // The file counts y from the top; sprites count it from the bottom.
        var rect = new RectF(r[0], texture.Height - r[1] - r[3], r[2], r[3]);
        var trim = new Vector2(offsetTopDown.X, frameSize.Y - offsetTopDown.Y - r[3]);
        if (border != Vector4.Zero && (trim != Vector2.Zero || frameSize != new Vector2(r[2], r[3])))
            throw Bad(source, $"{what} is trimmed and has a border; pack nine-slice frames untrimmed.");
        try
        {
            return new Sprite(texture, rect, pivot, ppu, frameSize, trim, border) { Name = f.Name };
        }
        catch (ArgumentException e)
        {
            throw Bad(source, $"{what}: {e.Message}", e);
        }
    }

    private static FrameSequence ReadSequence(string source, JsonProperty s, SpriteAtlas atlas)
    {
        string what = $"sequence \"{s.Name}\"";
        if (s.Name.Length == 0)
            throw Bad(source, "a sequence name must not be empty.");
        if (s.Value.ValueKind != JsonValueKind.Object || !s.Value.TryGetProperty("frames", out JsonElement names) || names.ValueKind != JsonValueKind.Array || names.GetArrayLength() == 0)
            throw Bad(source, $"{what} must be {{\"frames\": [frame names, at least one], \"fps\": number}}.");
        var frames = new List<Sprite>();
        foreach (JsonElement n in names.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.String)
                throw Bad(source, $"{what}: frames must be frame names, got {n.GetRawText()}.");
            if (!atlas._sprites.TryGetValue(n.GetString()!, out Sprite? sprite))
                throw Bad(source, $"{what} names frame \"{n.GetString()}\", which the atlas does not have.");
            frames.Add(sprite);
        }
        float fps = FrameSequence.DefaultFramesPerSecond;
        if (s.Value.TryGetProperty("fps", out JsonElement fpsEl) && !(fpsEl.ValueKind == JsonValueKind.Number && (fps = fpsEl.GetSingle()) > 0 && float.IsFinite(fps)))
            throw Bad(source, $"{what}: \"fps\" must be a positive number.");
        return new FrameSequence(s.Name, frames, fps);
    }

    private static Vector2 Vec(JsonElement v, string source, string what)
    {
        float[] f = Numbers(v, 2, source, what);
        return new Vector2(f[0], f[1]);
    }

    private static float[] Numbers(JsonElement v, int count, string source, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Bad(source, $"{what} must be an array of {count} numbers, got {v.GetRawText()}.");
        var result = new float[count];
        int i = 0;
        foreach (JsonElement n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(result[i] = n.GetSingle()))
                throw Bad(source, $"{what} must be an array of {count} numbers, got {v.GetRawText()}.");
            i++;
        }
        return result;
    }

    private static InvalidDataException Bad(string source, string problem, Exception? inner = null) =>
        new($"Atlas '{source}': {problem}", inner);
}
