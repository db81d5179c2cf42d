/*
 * Converts one JSON value at a time into the type a template field asks for. Convert picks the
 * reader by exact type: plain values go to TemplateJson, while texts, sprites, bursts, materials
 * and colours go to the private methods below it, and a nullable type or a material's "blend"
 * comes back through Convert. Loads that may fail without stopping the template go through
 * OrLogged, which logs and gives null; malformed JSON values throw a TemplateException instead.
 * Nothing is kept between calls: the node path and the field description travel along as
 * arguments, growing by suffixes such as ".rect" or "[2]", and serve only the messages.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Resources;

/// <summary>
/// Turns the JSON value of a template field into the field's type: numbers, texts (with <c>${name}</c> replaced
/// from the variables it is given), enums, vectors, colours, materials, particle bursts, and resources loaded
/// through an <see cref="IResourceLoader"/>. A resource that cannot be loaded is logged, naming the file, node and
/// field, and the field gets a stand-in; any other bad value is a <see cref="TemplateException"/>.
/// </summary>
internal sealed class TemplateConverter(TemplateJson json, IResourceLoader loader, IReadOnlyDictionary<string, string> variables)
{
    /// <summary>
    /// Both the check for unknown keys and the list shown in its message. A new material key needs
    /// an entry here as well as code in ReadMaterial that reads it, or it is refused before it is
    /// reached.
    /// </summary>
    private static readonly string[] MaterialKeys = ["name", "shader", "blend", "floats", "ints", "colors", "vectors"];

    private string File => json.File;

    /// <summary>
    /// Null is a legal result, so callers must be ready to set it: a JSON null gives it for
    /// nullable types, Sprite, AudioClip and FrameSequence, and a failed load gives it for Texture,
    /// AudioClip and FrameSequence. A JSON null for another type is refused like a value of the
    /// wrong kind.
    /// </summary>
    public object? Convert(JsonElement v, Type t, string path, string what)
    {
        // Unwrapped first because the tests below compare exact types: int? would match none of
        // them and end at the final throw.
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, path, what);
        if (t == typeof(bool)) return json.Bool(v, path, what);
        if (t == typeof(int)) return json.Int(v, path, what);
        if (t == typeof(float)) return json.Float(v, path, what);
        // Read as a float and widened, so a double has float's range and precision: 0.1 arrives as
        // about 0.100000001.
        if (t == typeof(double)) return (double)json.Float(v, path, what);
        if (t == typeof(string)) return Text(v, path, what);
        if (t.IsEnum)
        {
            // TryParse alone is too lenient: it also takes numbers in text ("7") and comma lists,
            // giving values no member may have. IsDefined then refuses a result that matches no
            // member. Case counts, so "normal" does not stand for Normal.
            if (v.ValueKind != JsonValueKind.String || !Enum.TryParse(t, v.GetString(), ignoreCase: false, out object? value) || !Enum.IsDefined(t, value!))
                throw json.Wrong(path, what, $"one of {string.Join(", ", Enum.GetNames(t))}", v);
            return value;
        }
        if (t == typeof(Vector2)) return json.Vec2(v, path, what);
        if (t == typeof(Vector3)) return json.Vec3(v, path, what);
        if (t == typeof(Vector4))
        {
            float[] f = json.Floats(v, 4, path, what);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Color)) return ReadColor(v, path, what);
        if (t == typeof(Sprite)) return ReadSprite(v, path, what);
        if (t == typeof(Texture))
        {
            if (v.ValueKind != JsonValueKind.String)
                throw json.Wrong(path, what, "an image resource path text", v);
            return TryLoadTexture(v.GetString()!, path, what);
        }
        if (t == typeof(AudioClip))
        {
            if (v.ValueKind == JsonValueKind.Null)
                return null;
            if (v.ValueKind != JsonValueKind.String)
                throw json.Wrong(path, what, "a sound resource path text", v);
            // A failed load ends in the same null as a JSON null, but leaves an error in the log.
            return OrLogged(loader.LoadClip, v.GetString()!, path, what, "plays");
        }
        if (t == typeof(Material))
        {
            // The object form builds a material with shader and properties; the text form below
            // gives only a name.
            if (v.ValueKind == JsonValueKind.Object)
                return ReadMaterial(v, path, what);
            if (v.ValueKind != JsonValueKind.String)
                throw json.Wrong(path, what, "a material name text or an object {\"name\", \"shader\", \"blend\", \"floats\", \"ints\", \"colors\", \"vectors\"}", v);
            string name = v.GetString()!;
            // The default UI name maps to the shared Material.DefaultUI; any other name makes a
            // new Material on each conversion. The name is taken as written here, whereas the
            // object form replaces ${name} in it.
            return name == Material.DefaultUIName ? Material.DefaultUI : new Material(name);
        }
        if (t == typeof(UI.SpriteSet))
        {
            if (v.ValueKind != JsonValueKind.String)
                throw json.Wrong(path, what, "a sprite-set resource path text", v);
            // Does not go through OrLogged: a sprite set that fails to load stops the template
            // with an exception naming the node, rather than leaving the field null.
            try
            {
                return loader.LoadSpriteSet(v.GetString()!);
            }
            catch (InvalidDataException e)
            {
                throw new TemplateException(File, path, $"{what}: {e.Message}", e);
            }
        }
        if (t == typeof(FrameSequence))
        {
            if (v.ValueKind == JsonValueKind.Null)
                return null;
            if (v.ValueKind != JsonValueKind.String)
                throw json.Wrong(path, what, "a frame sequence text \"atlas#sequence\"", v);
            return OrLogged(loader.LoadSequence, v.GetString()!, path, what, "plays");
        }
        if (t == typeof(float[]))
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw json.Wrong(path, what, "an array of numbers", v);
            // The expected count is the array's own length, so only the elements can be refused,
            // and an empty array gives an empty result.
            return json.Floats(v, v.GetArrayLength(), path, what);
        }
        if (t == typeof(Color[]))
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw json.Wrong(path, what, "an array of colours", v);
            var colors = new Color[v.GetArrayLength()];
            int i = 0;
            // The index on the left is evaluated before the call on the right, so i has already
            // moved on when the message text is built. For the first item the slot is 0, i becomes
            // 1, and i - 1 names it "[0]".
            foreach (JsonElement item in v.EnumerateArray())
                colors[i++] = ReadColor(item, path, $"{what}[{i - 1}]");
            return colors;
        }
        if (t == typeof(Particles.ParticleBurst[]))
            return ReadBursts(v, path, what);
        if (t == typeof(string[]))
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw json.Wrong(path, what, "an array of texts", v);
            var list = new List<string>();
            // Entries are taken as written: ${name} is replaced in a single text field but not
            // inside an array of texts. One entry of another kind refuses the whole array, and the
            // message shows the array rather than the entry.
            foreach (JsonElement item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                    throw json.Wrong(path, what, "an array of texts", v);
                list.Add(item.GetString()!);
            }
            return list.ToArray();
        }
        // Reached by types without a branch above, including classes derived from a supported one,
        // since the comparisons are exact. Supporting a new type means adding its branch before
        // this line.
        throw new TemplateException(File, path, $"{what} is of type {t.Name}, which templates cannot set.");
    }

    /// <summary>
    /// A JSON null is refused here, so a text field cannot be cleared with null.
    /// </summary>
    private string Text(JsonElement v, string path, string what)
    {
        if (v.ValueKind != JsonValueKind.String)
            throw json.Wrong(path, what, "a text", v);
        return Substitute(v.GetString()!, path, what);
    }

    /// <summary>Replaces each ${name} with the value of that entry of the variables.</summary>
    private string Substitute(string text, string path, string what)
    {
        // Texts without a variable return here unchanged, before a builder is made.
        int start = text.IndexOf("${", StringComparison.Ordinal);
        if (start < 0)
            return text;
        var sb = new System.Text.StringBuilder();
        int pos = 0;
        // Each pass copies the plain text before the variable, then its value, and moves pos past
        // the "}". With n = "5", "Win ${n} now" has start 4 and end 7: "Win " and "5" are
        // appended, pos becomes 8, and " now" follows after the loop. The search goes on in the
        // source text, not in the output, so a "${" inside a value is not replaced again.
        while (start >= 0)
        {
            int end = text.IndexOf('}', start + 2);
            if (end < 0)
                throw new TemplateException(File, path, $"{what}: \"${{\" without a closing \"}}\" in \"{text}\".");
            string name = text[(start + 2)..end];
            if (!variables.TryGetValue(name, out string? value))
                throw new TemplateException(File, path, $"{what}: unknown variable ${{{name}}} (known: {string.Join(", ", variables.Keys)}).");
            sb.Append(text, pos, start - pos).Append(value);
            pos = end + 1;
            start = text.IndexOf("${", pos, StringComparison.Ordinal);
        }
        return sb.Append(text, pos, text.Length - pos).ToString();
    }

    /// <summary>What <paramref name="load"/> gives, or null after logging why it gave nothing ("The node plays nothing in its place.").</summary>
    private T? OrLogged<T>(Func<string, T> load, string resource, string path, string what, string verb) where T : class
    {
        // Only InvalidDataException counts as a resource that cannot be loaded; other exceptions
        // pass through to the caller.
        try
        {
            return load(resource);
        }
        catch (InvalidDataException e)
        {
            GameLog.Error($"{File}, node '{path}', {what}: {e.Message} The node {verb} nothing in its place.");
            return null;
        }
    }

    private Texture? TryLoadTexture(string resource, string path, string what) =>
        OrLogged(loader.LoadTexture, resource, path, what, "draws");

    private Sprite? ReadSprite(JsonElement v, string path, string what)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        // The null from a failed load is swapped for a missing-resource sprite made from the path,
        // so that only a JSON null means "no sprite".
        if (v.ValueKind == JsonValueKind.String)
            return OrLogged(loader.LoadSprite, v.GetString()!, path, what, "draws") ?? Assets.MissingSprite(v.GetString()!);
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("image", out JsonElement image) || image.ValueKind != JsonValueKind.String)
            throw json.Wrong(path, what, "an image resource path text or an object {\"image\", \"rect\", \"pivot\", \"pixelsPerUnit\"}", v);
        // Stays null when the key is absent, because the default is the whole image and its size
        // is known only once the texture is loaded.
        RectF? rect = null;
        if (v.TryGetProperty("rect", out JsonElement r))
        {
            float[] f = json.Floats(r, 4, path, what + ".rect");
            rect = new RectF(f[0], f[1], f[2], f[3]);
        }
        Vector2 pivot = v.TryGetProperty("pivot", out JsonElement pv) ? json.Vec2(pv, path, what + ".pivot") : new Vector2(0.5f, 0.5f);
        float ppu = v.TryGetProperty("pixelsPerUnit", out JsonElement ppuEl) ? json.Float(ppuEl, path, what + ".pixelsPerUnit") : 100f;
        // Loaded after the other keys are read, so a malformed rect, pivot or pixelsPerUnit is
        // refused even when the image is missing too.
        Texture? texture = TryLoadTexture(image.GetString()!, path, what);
        if (texture is null)
            return Assets.MissingSprite(image.GetString()!);
        // Figures the Sprite constructor refuses with an ArgumentException are errors in the
        // template, so they are rethrown with the file and node.
        try
        {
            return new Sprite(texture, rect ?? new RectF(0, 0, texture.Width, texture.Height), pivot, ppu);
        }
        catch (ArgumentException e)
        {
            throw new TemplateException(File, path, $"{what}: {e.Message}", e);
        }
    }

    private Particles.ParticleBurst[] ReadBursts(JsonElement v, string path, string what)
    {
        const string shape = "an array of bursts {\"time\", \"count\", \"cycles\", \"interval\"}";
        if (v.ValueKind != JsonValueKind.Array)
            throw json.Wrong(path, what, shape, v);
        var bursts = new Particles.ParticleBurst[v.GetArrayLength()];
        int i = 0;
        foreach (JsonElement b in v.EnumerateArray())
        {
            // Built before i is advanced in the assignment below, so messages about this burst
            // carry its own index.
            string at = $"{what}[{i}]";
            if (b.ValueKind != JsonValueKind.Object)
                throw json.Wrong(path, at, "a burst {\"time\", \"count\", \"cycles\", \"interval\"}", b);
            // A misspelt optional key such as "cycle" would otherwise pass unseen and leave the
            // default in place.
            foreach (JsonProperty p in b.EnumerateObject())
            {
                if (p.Name is not ("time" or "count" or "cycles" or "interval"))
                    throw new TemplateException(File, path, $"{at}: unknown key \"{p.Name}\" (known: time, count, cycles, interval).");
            }
            if (!b.TryGetProperty("count", out JsonElement count))
                throw new TemplateException(File, path, $"{at} needs a \"count\".");
            // Only "count" is required: {"count": 20} gives time 0, count 20, one cycle and
            // interval 0.
            bursts[i++] = new Particles.ParticleBurst(
                b.TryGetProperty("time", out JsonElement time) ? json.Float(time, path, at + ".time") : 0f,
                json.Int(count, path, at + ".count"),
                b.TryGetProperty("cycles", out JsonElement cycles) ? json.Int(cycles, path, at + ".cycles") : 1,
                b.TryGetProperty("interval", out JsonElement interval) ? json.Float(interval, path, at + ".interval") : 0f);
        }
        return bursts;
    }

    /// <summary>
    /// A material written out: <c>{"name": "Reel blur", "shader": "UI/MotionBlur", "blend": "Normal",
    /// "floats": {"_strength": 24}, "colors": {"_color": "#ffd95a"}, "vectors": {"_direction": [0, 1, 0, 0]}}</c>.
    /// Every graphic made from this file's node shares the one material.
    /// </summary>
    private Material ReadMaterial(JsonElement v, string path, string what)
    {
        // Checked before anything is built, so a misspelt key stops the template instead of
        // leaving a property unset.
        foreach (JsonProperty p in v.EnumerateObject())
        {
            if (Array.IndexOf(MaterialKeys, p.Name) < 0)
                throw new TemplateException(File, path, $"{what}: '{p.Name}' is not a key of a material (keys: {string.Join(", ", MaterialKeys)}).");
        }
        string name = v.TryGetProperty("name", out JsonElement n) ? Text(n, path, $"{what}.name") : "Material";
        string shader = v.TryGetProperty("shader", out JsonElement sh) ? Text(sh, path, $"{what}.shader") : Shaders.Default;
        Material material;
        // Covers the constructor alone; what the property setters further down throw is not
        // translated.
        try
        {
            material = new Material(name, shader);
        }
        catch (ArgumentException e)
        {
            // ArgumentException appends " (Parameter '...')" to its message when it knows the
            // parameter. That names a C# argument, which tells a template's author nothing, so it
            // is cut out.
            string message = e.ParamName is null ? e.Message : e.Message.Replace($" (Parameter '{e.ParamName}')", "", StringComparison.Ordinal);
            throw new TemplateException(File, path, $"{what}.shader: {message}", e);
        }
        // Goes back through Convert for its check of enum names. The cast is sound because the
        // enum branch either returns a defined value or throws.
        if (v.TryGetProperty("blend", out JsonElement blend))
            material.Blend = (MaterialBlend)Convert(blend, typeof(MaterialBlend), path, $"{what}.blend")!;
        // These calls differ only in the reader and the setter they pair; ReadProperties supplies
        // each property's name, value and description for messages.
        ReadProperties(v, "floats", path, what, (key, e, w) => material.SetFloat(key, json.Float(e, path, w)));
        ReadProperties(v, "ints", path, what, (key, e, w) => material.SetInt(key, json.Int(e, path, w)));
        ReadProperties(v, "colors", path, what, (key, e, w) => material.SetColor(key, ReadColor(e, path, w)));
        ReadProperties(v, "vectors", path, what, (key, e, w) =>
        {
            // Two numbers are filled up with zeros, so [0, 1] becomes (0, 1, 0, 0). Other lengths
            // fall to the reader of four, which refuses three numbers as well.
            float[] f = e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 ? json.Floats(e, 2, path, w) : json.Floats(e, 4, path, w);
            material.SetVector(key, new Vector4(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0));
        });
        return material;
    }

    /// <summary>
    /// An absent group is skipped and leaves the material as constructed. Descriptions grow to the
    /// single property, as in "material.floats._strength", so an error points at the exact entry.
    /// </summary>
    private void ReadProperties(JsonElement material, string key, string path, string what, Action<string, JsonElement, string> set)
    {
        if (!material.TryGetProperty(key, out JsonElement map))
            return;
        if (map.ValueKind != JsonValueKind.Object)
            throw json.Wrong(path, $"{what}.{key}", "an object of property names and values", map);
        foreach (JsonProperty p in map.EnumerateObject())
            set(p.Name, p.Value, $"{what}.{key}.{p.Name}");
    }

    private Color ReadColor(JsonElement v, string path, string what)
    {
        // A text that is not a valid hex colour is not refused here; it fails the array test too
        // and reaches the throw at the end.
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out Color c))
            return c;
        // The kind is tested first because GetArrayLength throws on anything but an array. Three
        // numbers give an opaque colour with alpha 1.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            float[] f = json.Floats(v, v.GetArrayLength(), path, what);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw json.Wrong(path, what, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] of 0 to 1", v);
    }
}
