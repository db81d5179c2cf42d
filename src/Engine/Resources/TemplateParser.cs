using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a template file (one node tree) or a scene file (<c>{"nodes": [...]}</c>) into checked, converted node trees.
/// Every problem is a <see cref="TemplateException"/> that names the file and the node path; nothing is built
/// until the whole file has been read without one.
/// </summary>
internal sealed class TemplateParser
{
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "position", "rotation", "scale", "rect", "components", "children",
    };

    private static readonly HashSet<string> RectKeys = new(StringComparer.Ordinal)
    {
        "anchorMin", "anchorMax", "pivot", "size", "position",
    };

    private readonly AssetStore _assets;
    private readonly string _file;
    private readonly List<NodeSpec> _roots = new();
    private readonly List<(ComponentSpec Component, PropertyInfo Property, NodeSpec Owner, string Path)> _pendingRefs = new();

    // The node being read, for errors that surface outside the checks of one node (texts that are not valid UTF-16).
    private string? _reading;

    private TemplateParser(AssetStore assets, string file)
    {
        _assets = assets;
        _file = file;
    }

    /// <summary>Parses a template; the images, sounds and variables it names come from <paramref name="assets"/>.</summary>
    public static NodeSpec ParseTemplate(AssetStore assets, string file, string json) =>
        Guarded(assets, file, parser => parser.ReadTemplate(json));

    /// <summary>Parses a scene file; the images, sounds and variables it names come from <paramref name="assets"/>.</summary>
    public static List<NodeSpec> ParseScene(AssetStore assets, string file, string json) =>
        Guarded(assets, file, parser => parser.ReadScene(json));

    /// <summary>
    /// Runs a read, turning the JSON reader's refusal of a text that is not valid UTF-16 (a lone surrogate escape
    /// such as "\ud800", thrown when the text is taken, not when the file is parsed) into a refusal of the file.
    /// </summary>
    private static T Guarded<T>(AssetStore assets, string file, Func<TemplateParser, T> read)
    {
        var parser = new TemplateParser(assets, file);
        try
        {
            return read(parser);
        }
        catch (InvalidOperationException e) when (ResourceJson.IsInvalidTextError(e))
        {
            throw new TemplateException(file, parser._reading, $"holds a text that is not valid UTF-16 (a lone surrogate escape such as \\ud800): {e.Message}", e);
        }
    }

    private NodeSpec ReadTemplate(string json)
    {
        using JsonDocument doc = Open(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new TemplateException(_file, null, "a template must be one JSON object describing its root node.");
        NodeSpec root = ReadNode(doc.RootElement, null);
        _roots.Add(root);
        ResolveReferences(root);
        return root;
    }

    private List<NodeSpec> ReadScene(string json)
    {
        using JsonDocument doc = Open(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("nodes", out JsonElement nodes) || nodes.ValueKind != JsonValueKind.Array)
            throw new TemplateException(_file, null, "a scene must be a JSON object with a \"nodes\" array of root nodes.");
        var roots = new List<NodeSpec>();
        foreach (JsonElement n in nodes.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Object)
                throw new TemplateException(_file, null, "each entry of \"nodes\" must be a JSON object describing a node.");
            NodeSpec root = ReadNode(n, null);
            roots.Add(root);
            _roots.Add(root);
        }
        foreach (NodeSpec root in roots)
            ResolveReferences(root);
        return roots;
    }

    private JsonDocument Open(string json)
    {
        try
        {
            return JsonDocument.Parse(json, ResourceJson.Options with { MaxDepth = 128 });
        }
        catch (JsonException e)
        {
            throw new TemplateException(_file, null, $"not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}", e);
        }
    }

    private NodeSpec ReadNode(JsonElement e, NodeSpec? parent)
    {
        string where = parent is null ? "(root)" : $"{parent.Path}/(child)";
        _reading = where;
        if (!e.TryGetProperty("name", out JsonElement nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameEl.GetString()))
            throw new TemplateException(_file, where, "every node needs a non-empty \"name\" text.");
        string name = nameEl.GetString()!;
        string path = parent is null ? name : $"{parent.Path}/{name}";
        if (name.Contains('/'))
            throw new TemplateException(_file, path, $"node name '{name}' holds a \"/\"; names are steps of child paths and cannot contain one.");

        _reading = path;
        var parsed = new NodeSpec { Name = name, Path = path, Parent = parent };
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!NodeKeys.Contains(p.Name))
                throw new TemplateException(_file, path, $"unknown node key \"{p.Name}\" (known: {string.Join(", ", NodeKeys)}).");
        }
        if (e.TryGetProperty("active", out JsonElement active))
            parsed.Active = Bool(active, path, "active");
        if (e.TryGetProperty("layer", out JsonElement layer))
        {
            int l = Int(layer, path, "layer");
            if (l is < 0 or > 31)
                throw new TemplateException(_file, path, $"\"layer\" must be 0 to 31, got {l}.");
            parsed.Layer = l;
        }
        if (e.TryGetProperty("position", out JsonElement pos))
            parsed.Position = Vec3(pos, path, "position");
        if (e.TryGetProperty("scale", out JsonElement scale))
            parsed.Scale = Vec3(scale, path, "scale");
        if (e.TryGetProperty("rotation", out JsonElement rot))
        {
            float degrees = Float(rot, path, "rotation (degrees about the view axis)");
            parsed.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }
        if (e.TryGetProperty("rect", out JsonElement rect))
            ReadRect(rect, parsed);

        if (e.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
                throw new TemplateException(_file, path, "\"components\" must be an array.");
            foreach (JsonElement c in comps.EnumerateArray())
                parsed.Components.Add(ReadComponent(c, parsed));
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw new TemplateException(_file, path, "\"children\" must be an array.");
            foreach (JsonElement c in children.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object)
                    throw new TemplateException(_file, path, "each child must be a JSON object describing a node.");
                parsed.Children.Add(ReadNode(c, parsed));
            }
        }
        return parsed;
    }

    private void ReadRect(JsonElement rect, NodeSpec parsed)
    {
        if (rect.ValueKind != JsonValueKind.Object)
            throw new TemplateException(_file, parsed.Path, "\"rect\" must be an object with anchorMin, anchorMax, pivot, size and position.");
        foreach (JsonProperty p in rect.EnumerateObject())
        {
            if (!RectKeys.Contains(p.Name))
                throw new TemplateException(_file, parsed.Path, $"unknown rect key \"{p.Name}\" (known: {string.Join(", ", RectKeys)}).");
        }
        parsed.IsUI = true;
        if (rect.TryGetProperty("anchorMin", out JsonElement v)) parsed.AnchorMin = Vec2(v, parsed.Path, "rect.anchorMin");
        if (rect.TryGetProperty("anchorMax", out v)) parsed.AnchorMax = Vec2(v, parsed.Path, "rect.anchorMax");
        if (rect.TryGetProperty("pivot", out v)) parsed.Pivot = Vec2(v, parsed.Path, "rect.pivot");
        if (rect.TryGetProperty("size", out v)) parsed.Size = Vec2(v, parsed.Path, "rect.size");
        if (rect.TryGetProperty("position", out v)) parsed.AnchoredPosition = Vec2(v, parsed.Path, "rect.position");
    }

    private ComponentSpec ReadComponent(JsonElement c, NodeSpec owner)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out JsonElement typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new TemplateException(_file, owner.Path, "each component must be an object with a \"type\" text.");
        string typeName = typeEl.GetString()!;
        ComponentRegistry.Entry entry = ComponentRegistry.Find(typeName)
            ?? throw new TemplateException(_file, owner.Path, $"unknown component type '{typeName}'; only registered component types can be used.");
        if (typeof(Placement).IsAssignableFrom(entry.Type))
            throw new TemplateException(_file, owner.Path, $"'{typeName}' is a placement; use the node's \"rect\" or \"position\" keys instead.");
        var parsed = new ComponentSpec { TypeName = typeName, Entry = entry };
        foreach (JsonProperty p in c.EnumerateObject())
        {
            if (p.Name == "type")
                continue;
            if (!entry.Fields.TryGetValue(p.Name, out PropertyInfo? prop))
                throw new TemplateException(_file, owner.Path, $"'{p.Name}' is not a field of component {typeName} (fields: {string.Join(", ", entry.Fields.Keys)}).");
            string what = $"{typeName}.{prop.Name}";
            Type t = prop.PropertyType;
            if (typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new TemplateException(_file, owner.Path, $"{what} refers to a node: give a child path text (\".\" for this node), got {Describe(p.Value)}.");
                _pendingRefs.Add((parsed, prop, owner, p.Value.GetString()!));
                continue;
            }
            parsed.Values.Add((prop, Convert(p.Value, t, owner.Path, what)));
        }
        return parsed;
    }

    private void ResolveReferences(NodeSpec root)
    {
        foreach (var (component, prop, owner, path) in _pendingRefs)
        {
            if (!IsUnder(owner, root))
                continue;

            NodeSpec? target = FindSpec(owner, path);
            string what = $"{component.TypeName}.{prop.Name}";
            if (target is null)
                throw new TemplateException(_file, owner.Path, $"{what} refers to '{path}', which is not a child path of this node.");
            Type t = prop.PropertyType;
            if (typeof(Component).IsAssignableFrom(t) && !typeof(Placement).IsAssignableFrom(t) && !target.Components.Exists(c => t.IsAssignableFrom(c.Entry.Type)))
                throw new TemplateException(_file, owner.Path, $"{what} refers to '{path}', which has no {t.Name} component.");
            if (t == typeof(LayoutRect) && !target.IsUI)
                throw new TemplateException(_file, owner.Path, $"{what} refers to '{path}', which is not a UI node (it has no \"rect\").");
            component.References.Add((prop, target));
        }
    }

    private static bool IsUnder(NodeSpec node, NodeSpec root)
    {
        for (NodeSpec? n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, root))
                return true;
        }
        return false;
    }

    /// <summary>
    /// A child path from <paramref name="from"/>, or, starting with "/", a path whose first step names a root node of
    /// this file (so a scene's canvas can name a camera on another root: "/Main Camera").
    /// </summary>
    private NodeSpec? FindSpec(NodeSpec from, string path)
    {
        NodeSpec current = from;
        string[] steps = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        int first = 0;
        if (path.StartsWith('/'))
        {
            if (steps.Length == 0 || _roots.Find(r => r.Name == steps[0]) is not { } root)
                return null;
            current = root;
            first = 1;
        }
        foreach (string step in steps.AsSpan(first))
        {
            if (step == ".")
                continue;
            NodeSpec? next = current.Children.Find(c => c.Name == step);
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    // ---- value conversion --------------------------------------------------------------------------------------

    private object? Convert(JsonElement v, Type t, string path, string what)
    {
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, path, what);
        if (t == typeof(bool)) return Bool(v, path, what);
        if (t == typeof(int)) return Int(v, path, what);
        if (t == typeof(float)) return Float(v, path, what);
        if (t == typeof(double)) return (double)Float(v, path, what);
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String)
                throw Wrong(path, what, "a text", v);
            return Substitute(v.GetString()!, path, what);
        }
        if (t.IsEnum)
        {
            if (v.ValueKind != JsonValueKind.String || !Enum.TryParse(t, v.GetString(), ignoreCase: false, out object? value) || !Enum.IsDefined(t, value!))
                throw Wrong(path, what, $"one of {string.Join(", ", Enum.GetNames(t))}", v);
            return value;
        }
        if (t == typeof(Vector2)) return Vec2(v, path, what);
        if (t == typeof(Vector3)) return Vec3(v, path, what);
        if (t == typeof(Vector4))
        {
            float[] f = Floats(v, 4, path, what);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Color)) return ReadColor(v, path, what);
        if (t == typeof(Sprite)) return ReadSprite(v, path, what);
        if (t == typeof(Texture))
        {
            if (v.ValueKind != JsonValueKind.String)
                throw Wrong(path, what, "an image resource path text", v);
            return _assets.TryLoadTexture(v.GetString()!, $"{_file}, node '{path}', {what}");
        }
        if (t == typeof(AudioClip))
        {
            if (v.ValueKind == JsonValueKind.Null)
                return null;
            if (v.ValueKind != JsonValueKind.String)
                throw Wrong(path, what, "a sound resource path text", v);
            return _assets.TryLoadClip(v.GetString()!, $"{_file}, node '{path}', {what}");
        }
        if (t == typeof(Material))
        {
            if (v.ValueKind == JsonValueKind.Object)
                return ReadMaterial(v, path, what);
            if (v.ValueKind != JsonValueKind.String)
                throw Wrong(path, what, "a material name text or an object {\"name\", \"shader\", \"blend\", \"floats\", \"ints\", \"colors\", \"vectors\"}", v);
            string name = v.GetString()!;
            return name == Material.DefaultUIName ? Material.DefaultUI : new Material(name);
        }
        if (t == typeof(Engine.UI.SpriteSet))
        {
            if (v.ValueKind != JsonValueKind.String)
                throw Wrong(path, what, "a sprite-set resource path text", v);
            try
            {
                return Engine.UI.SpriteSet.Load(v.GetString()!);
            }
            catch (InvalidDataException e)
            {
                throw new TemplateException(_file, path, $"{what}: {e.Message}", e);
            }
        }
        if (t == typeof(FrameSequence))
        {
            if (v.ValueKind == JsonValueKind.Null)
                return null;
            if (v.ValueKind != JsonValueKind.String)
                throw Wrong(path, what, "a frame sequence text \"atlas#sequence\"", v);
            try
            {
                return _assets.LoadSequence(v.GetString()!);
            }
            catch (InvalidDataException e)
            {
                GameLog.Error($"{_file}, node '{path}', {what}: {e.Message} The node plays nothing in its place.");
                return null;
            }
        }
        if (t == typeof(float[]))
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Wrong(path, what, "an array of numbers", v);
            return Floats(v, v.GetArrayLength(), path, what);
        }
        if (t == typeof(Color[]))
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Wrong(path, what, "an array of colours", v);
            var colors = new Color[v.GetArrayLength()];
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
                colors[i++] = ReadColor(item, path, $"{what}[{i - 1}]");
            return colors;
        }
        if (t == typeof(Particles.ParticleBurst[]))
            return ReadBursts(v, path, what);
        if (t == typeof(string[]))
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Wrong(path, what, "an array of texts", v);
            var list = new List<string>();
            foreach (JsonElement item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                    throw Wrong(path, what, "an array of texts", v);
                list.Add(item.GetString()!);
            }
            return list.ToArray();
        }
        throw new TemplateException(_file, path, $"{what} is of type {t.Name}, which templates cannot set.");
    }

    /// <summary>Replaces each ${name} with the value of that entry of <see cref="Assets.Variables"/>.</summary>
    private string Substitute(string text, string path, string what)
    {
        int start = text.IndexOf("${", StringComparison.Ordinal);
        if (start < 0)
            return text;
        var sb = new System.Text.StringBuilder();
        int pos = 0;
        while (start >= 0)
        {
            int end = text.IndexOf('}', start + 2);
            if (end < 0)
                throw new TemplateException(_file, path, $"{what}: \"${{\" without a closing \"}}\" in \"{text}\".");
            string name = text[(start + 2)..end];
            if (!_assets.Variables.TryGetValue(name, out string? value))
                throw new TemplateException(_file, path, $"{what}: unknown variable ${{{name}}} (known: {string.Join(", ", _assets.Variables.Keys)}).");
            sb.Append(text, pos, start - pos).Append(value);
            pos = end + 1;
            start = text.IndexOf("${", pos, StringComparison.Ordinal);
        }
        return sb.Append(text, pos, text.Length - pos).ToString();
    }

    private Sprite? ReadSprite(JsonElement v, string path, string what)
    {
        string where = $"{_file}, node '{path}', {what}";
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind == JsonValueKind.String)
            return _assets.TryLoadSprite(v.GetString()!, where);
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("image", out JsonElement image) || image.ValueKind != JsonValueKind.String)
            throw Wrong(path, what, "an image resource path text or an object {\"image\", \"rect\", \"pivot\", \"pixelsPerUnit\"}", v);
        RectF? rect = null;
        if (v.TryGetProperty("rect", out JsonElement r))
        {
            float[] f = Floats(r, 4, path, what + ".rect");
            rect = new RectF(f[0], f[1], f[2], f[3]);
        }
        Vector2 pivot = v.TryGetProperty("pivot", out JsonElement pv) ? Vec2(pv, path, what + ".pivot") : new Vector2(0.5f, 0.5f);
        float ppu = v.TryGetProperty("pixelsPerUnit", out JsonElement ppuEl) ? Float(ppuEl, path, what + ".pixelsPerUnit") : 100f;
        Texture? texture = _assets.TryLoadTexture(image.GetString()!, where);
        if (texture is null)
            return AssetStore.MissingSprite(image.GetString()!);
        try
        {
            return new Sprite(texture, rect ?? new RectF(0, 0, texture.Width, texture.Height), pivot, ppu);
        }
        catch (ArgumentException e)
        {
            throw new TemplateException(_file, path, $"{what}: {e.Message}", e);
        }
    }

    private Particles.ParticleBurst[] ReadBursts(JsonElement v, string path, string what)
    {
        const string shape = "an array of bursts {\"time\", \"count\", \"cycles\", \"interval\"}";
        if (v.ValueKind != JsonValueKind.Array)
            throw Wrong(path, what, shape, v);
        var bursts = new Particles.ParticleBurst[v.GetArrayLength()];
        int i = 0;
        foreach (JsonElement b in v.EnumerateArray())
        {
            string at = $"{what}[{i}]";
            if (b.ValueKind != JsonValueKind.Object)
                throw Wrong(path, at, "a burst {\"time\", \"count\", \"cycles\", \"interval\"}", b);
            foreach (JsonProperty p in b.EnumerateObject())
            {
                if (p.Name is not ("time" or "count" or "cycles" or "interval"))
                    throw new TemplateException(_file, path, $"{at}: unknown key \"{p.Name}\" (known: time, count, cycles, interval).");
            }
            if (!b.TryGetProperty("count", out JsonElement count))
                throw new TemplateException(_file, path, $"{at} needs a \"count\".");
            bursts[i++] = new Particles.ParticleBurst(
                b.TryGetProperty("time", out JsonElement time) ? Float(time, path, at + ".time") : 0f,
                Int(count, path, at + ".count"),
                b.TryGetProperty("cycles", out JsonElement cycles) ? Int(cycles, path, at + ".cycles") : 1,
                b.TryGetProperty("interval", out JsonElement interval) ? Float(interval, path, at + ".interval") : 0f);
        }
        return bursts;
    }

    private static readonly string[] MaterialKeys = ["name", "shader", "blend", "floats", "ints", "colors", "vectors"];

    /// <summary>
    /// A material written out: <c>{"name": "Reel blur", "shader": "UI/MotionBlur", "blend": "Normal",
    /// "floats": {"_strength": 24}, "colors": {"_color": "#ffd95a"}, "vectors": {"_direction": [0, 1, 0, 0]}}</c>.
    /// Every graphic made from this file's node shares the one material.
    /// </summary>
    private Material ReadMaterial(JsonElement v, string path, string what)
    {
        foreach (JsonProperty p in v.EnumerateObject())
        {
            if (Array.IndexOf(MaterialKeys, p.Name) < 0)
                throw new TemplateException(_file, path, $"{what}: '{p.Name}' is not a key of a material (keys: {string.Join(", ", MaterialKeys)}).");
        }
        string name = v.TryGetProperty("name", out JsonElement n) ? (string)Convert(n, typeof(string), path, $"{what}.name")! : "Material";
        string shader = v.TryGetProperty("shader", out JsonElement sh) ? (string)Convert(sh, typeof(string), path, $"{what}.shader")! : Shaders.Default;
        Material material;
        try
        {
            material = new Material(name, shader);
        }
        catch (ArgumentException e)
        {
            string message = e.ParamName is null ? e.Message : e.Message.Replace($" (Parameter '{e.ParamName}')", "", StringComparison.Ordinal);
            throw new TemplateException(_file, path, $"{what}.shader: {message}", e);
        }
        if (v.TryGetProperty("blend", out JsonElement blend))
            material.Blend = (MaterialBlend)Convert(blend, typeof(MaterialBlend), path, $"{what}.blend")!;
        ReadProperties(v, "floats", path, what, (key, e, w) => material.SetFloat(key, Float(e, path, w)));
        ReadProperties(v, "ints", path, what, (key, e, w) => material.SetInt(key, Int(e, path, w)));
        ReadProperties(v, "colors", path, what, (key, e, w) => material.SetColor(key, ReadColor(e, path, w)));
        ReadProperties(v, "vectors", path, what, (key, e, w) =>
        {
            float[] f = e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 ? Floats(e, 2, path, w) : Floats(e, 4, path, w);
            material.SetVector(key, new Vector4(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0));
        });
        return material;
    }

    private void ReadProperties(JsonElement material, string key, string path, string what, Action<string, JsonElement, string> set)
    {
        if (!material.TryGetProperty(key, out JsonElement map))
            return;
        if (map.ValueKind != JsonValueKind.Object)
            throw Wrong(path, $"{what}.{key}", "an object of property names and values", map);
        foreach (JsonProperty p in map.EnumerateObject())
            set(p.Name, p.Value, $"{what}.{key}.{p.Name}");
    }

    private Color ReadColor(JsonElement v, string path, string what)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out Color c))
            return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            float[] f = Floats(v, v.GetArrayLength(), path, what);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Wrong(path, what, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] of 0 to 1", v);
    }

    private bool Bool(JsonElement v, string path, string what) =>
        v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(path, what, "true or false", v),
        };

    private int Int(JsonElement v, string path, string what) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Wrong(path, what, "a whole number", v);

    private float Float(JsonElement v, string path, string what)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
            return (float)d;
        throw Wrong(path, what, "a number", v);
    }

    private Vector2 Vec2(JsonElement v, string path, string what)
    {
        float[] f = Floats(v, 2, path, what);
        return new Vector2(f[0], f[1]);
    }

    private Vector3 Vec3(JsonElement v, string path, string what)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            float[] f2 = Floats(v, 2, path, what);
            return new Vector3(f2[0], f2[1], 0);
        }
        float[] f = Floats(v, 3, path, what);
        return new Vector3(f[0], f[1], f[2]);
    }

    private float[] Floats(JsonElement v, int count, string path, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Wrong(path, what, $"an array of {count} numbers", v);
        var result = new float[count];
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
            result[i++] = Float(item, path, what);
        return result;
    }

    private TemplateException Wrong(string path, string what, string expected, JsonElement got) =>
        new(_file, path, $"{what} must be {expected}, got {Describe(got)}.");

    private static string Describe(JsonElement v)
    {
        string raw = v.GetRawText();
        if (raw.Length > 40)
            raw = raw[..40] + "...";
        return $"{v.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture)} {raw}";
    }
}
