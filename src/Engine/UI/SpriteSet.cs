using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.Resources;

namespace Engine.UI;

/// <summary>
/// Sprites by name, for the <c>&lt;sprite name="x"&gt;</c> tags of a <see cref="Label"/>. Build one in code with
/// <see cref="Add"/>, or load a resources file with <see cref="Load(string)"/>:
/// <code>
/// { "image": "images/digits", "pixelsPerUnit": 100, "sprites": { "0": [x, y, w, h], "1": [x, y, w, h] } }
/// </code>
/// "image" is a PNG resource path without extension; each rectangle is in that image's pixels with y from the
/// bottom row, as sprite rectangles are; "pixelsPerUnit" is optional (100). Pivots are the sprites' centres.
/// </summary>
public sealed class SpriteSet : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    public SpriteSet(string name = "Sprite set")
    {
        Name = name;
        _bySpan = _sprites.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int Count => _sprites.Count;

    /// <summary>Grows on every change, so labels know to lay their text out again.</summary>
    public int Version { get; private set; }

    public IEnumerable<string> Names => _sprites.Keys;

    /// <summary>Adds or replaces the sprite called <paramref name="name"/>.</summary>
    public void Add(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[name] = sprite;
        Version++;
    }

    public bool Remove(string name)
    {
        bool removed = _sprites.Remove(name);
        if (removed)
            Version++;
        return removed;
    }

    /// <summary>The live sprite called <paramref name="name"/>, if there is one.</summary>
    public bool TryGet(ReadOnlySpan<char> name, out Sprite sprite) => _bySpan.TryGetValue(name, out sprite!) && IsAlive(sprite);

    /// <summary>
    /// Loads (once per file, then from a cache) the sprite-set file at <paramref name="resourcePath"/> (a ".json" file).
    /// </summary>
    /// <exception cref="InvalidDataException">Missing or unreadable file, bad JSON, a bad rectangle, or an image that cannot be loaded; the message names the file.</exception>
    public static SpriteSet Load(string resourcePath) => Load(Assets.Current, resourcePath);

    /// <summary>Like <see cref="Load(string)"/>, from <paramref name="assets"/> and kept in its cache.</summary>
    /// <exception cref="InvalidDataException">Missing or unreadable file, bad JSON, a bad rectangle, or an image that cannot be loaded; the message names the file.</exception>
    public static SpriteSet Load(AssetStore assets, string resourcePath)
    {
        // Cached in the run's store, so a new host reads the file again.
        ArgumentNullException.ThrowIfNull(assets);
        string file;
        try
        {
            file = assets.FileFor(resourcePath, ".json");
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Sprite set '{resourcePath}': {e.Message}", e);
        }
        if (assets.SpriteSets.TryGetValue(file, out SpriteSet? cached) && IsAlive(cached) && cached._sprites.Values.All(static s => IsAlive(s.Texture)))
            return cached;
        string json;
        try
        {
            json = assets.ReadText(resourcePath, ".json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Sprite set '{resourcePath}' cannot be read: {e.Message}", e);
        }
        SpriteSet set = Parse(resourcePath, json, assets.LoadTexture);
        assets.SpriteSets[file] = set;
        return set;
    }

    /// <summary>Reads sprite-set JSON (see the class summary); <paramref name="source"/> names it in errors.</summary>
    public static SpriteSet Parse(string source, string json, Func<string, Texture> loadImage)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(loadImage);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, ResourceJson.Options);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad(source, "the file must be one JSON object with \"image\" and \"sprites\".");
            if (!root.TryGetProperty("image", out JsonElement image) || image.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(image.GetString()))
                throw Bad(source, "\"image\" must be the resource path of a PNG image.");
            if (!root.TryGetProperty("sprites", out JsonElement sprites) || sprites.ValueKind != JsonValueKind.Object)
                throw Bad(source, "\"sprites\" must be an object from names to [x, y, width, height] rectangles.");
            float ppu = 100f;
            if (root.TryGetProperty("pixelsPerUnit", out JsonElement ppuEl) && !(ppuEl.ValueKind == JsonValueKind.Number && (ppu = ppuEl.GetSingle()) > 0 && float.IsFinite(ppu)))
                throw Bad(source, "\"pixelsPerUnit\" must be a positive number.");
            Texture texture;
            try
            {
                texture = loadImage(image.GetString()!);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
            {
                throw Bad(source, $"image '{image.GetString()}': {e.Message}", e);
            }
            var set = new SpriteSet(source);
            foreach (JsonProperty p in sprites.EnumerateObject())
            {
                if (p.Name.Length == 0)
                    throw Bad(source, "a sprite name must not be empty.");
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 4)
                    throw Bad(source, $"sprite \"{p.Name}\" must be [x, y, width, height], got {p.Value.GetRawText()}.");
                float[] r = new float[4];
                int i = 0;
                foreach (JsonElement n in p.Value.EnumerateArray())
                {
                    if (n.ValueKind != JsonValueKind.Number)
                        throw Bad(source, $"sprite \"{p.Name}\" must be [x, y, width, height] numbers, got {p.Value.GetRawText()}.");
                    r[i++] = n.GetSingle();
                }
                try
                {
                    set.Add(p.Name, new Sprite(texture, new RectF(r[0], r[1], r[2], r[3]), new Vector2(0.5f, 0.5f), ppu) { Name = p.Name });
                }
                catch (ArgumentException e)
                {
                    throw Bad(source, $"sprite \"{p.Name}\": {e.Message}", e);
                }
            }
            return set;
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

    private static InvalidDataException Bad(string source, string problem, Exception? inner = null) =>
        new($"Sprite set '{source}': {problem}", inner);
}
