/*
 * Parses template and scene text into ParsedNode trees, checking structure and node figures but
 * leaving component fields as raw JSON. Both entry points run through Guarded, which makes a new
 * parser for the file and translates errors about invalid text. Open yields the root element, then
 * ReadNode walks the tree depth first, handing "rect" to ReadRect and each component to
 * ReadComponent. The walk keeps _reading at the node in hand, so that an error thrown deep in the
 * JSON reader can still be given a node path.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Resources;

/// <summary>
/// Reads the text of a template file (one node tree) or a scene file (<c>{"nodes": [...]}</c>) into plain node
/// trees: names, placement figures, and each component's type name and fields as written. It knows no component
/// types and touches no file; <see cref="TemplateBuilder"/> turns the result into recipes. Every problem is a
/// <see cref="TemplateException"/> that names the file and the node path.
/// </summary>
internal sealed class TemplateParser
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Active" is refused as unknown. A key added
    /// here must also be read in ReadNode, or it is accepted and then ignored.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "position", "rotation", "scale", "rect", "components", "children",
    };

    private static readonly HashSet<string> RectKeys = new(StringComparer.Ordinal)
    {
        "anchorMin", "anchorMax", "pivot", "size", "position",
    };

    private readonly TemplateJson _json;

    // The node being read, for errors that surface outside the checks of one node (texts that are not valid UTF-16).
    private string? _reading;

    private TemplateParser(string file)
    {
        _json = new TemplateJson(file);
    }

    private string File => _json.File;

    public static ParsedNode ParseTemplate(string file, string json) =>
        Guarded(file, parser => parser.ReadTemplate(json));

    public static List<ParsedNode> ParseScene(string file, string json) =>
        Guarded(file, parser => parser.ReadScene(json));

    /// <summary>
    /// Runs a read, turning the JSON reader's refusal of a text that is not valid UTF-16 (a lone surrogate escape
    /// such as "\ud800", thrown when the text is taken, not when the file is parsed) into a refusal of the file.
    /// </summary>
    private static T Guarded<T>(string file, Func<TemplateParser, T> read)
    {
        // One parser per file, so _reading starts as null and an error before the first node names
        // the file alone.
        var parser = new TemplateParser(file);
        try
        {
            // The filter below lets other InvalidOperationExceptions through untouched, so a
            // mistake in this class, such as reading a property of a non-object, is not reported
            // as bad text in the file.
            return read(parser);
        }
        catch (InvalidOperationException e) when (ResourceJson.IsInvalidTextError(e))
        {
            throw TemplateJson.InvalidText(file, parser._reading, e);
        }
    }

    private ParsedNode ReadTemplate(string json)
    {
        JsonElement root = Open(json);
        if (root.ValueKind != JsonValueKind.Object)
            throw new TemplateException(File, null, "a template must be one JSON object describing its root node.");
        return ReadNode(root, null);
    }

    private List<ParsedNode> ReadScene(string json)
    {
        JsonElement root = Open(json);
        // The order matters: TryGetProperty throws on anything but an object, so the kind is
        // tested first. Other keys beside "nodes" are not looked at, and an empty array gives an
        // empty list.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("nodes", out JsonElement nodes) || nodes.ValueKind != JsonValueKind.Array)
            throw new TemplateException(File, null, "a scene must be a JSON object with a \"nodes\" array of root nodes.");
        var roots = new List<ParsedNode>();
        foreach (JsonElement n in nodes.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Object)
                throw new TemplateException(File, null, "each entry of \"nodes\" must be a JSON object describing a node.");
            roots.Add(ReadNode(n, null));
        }
        return roots;
    }

    /// <summary>The file's root value, kept apart from the reader's pooled buffers, since the fields outlive this read.</summary>
    private JsonElement Open(string json)
    {
        // Each level of child nodes takes two JSON levels, the object and its "children" array, so
        // a depth of 128 allows a template at most 64 nodes deep. Deeper nesting surfaces as a
        // JsonException and is refused below, which also bounds the recursion of ReadNode.
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, ResourceJson.Options with { MaxDepth = 128 });
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // The reader counts lines and positions from 0, so 1 is added to each for the message.
            throw new TemplateException(File, null, $"not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}", e);
        }
    }

    /// <summary>
    /// The caller must have checked that e is an object, since the property lookups throw on other
    /// kinds. The parent needs its Path set already, because the child's path is built from it.
    /// </summary>
    private ParsedNode ReadNode(JsonElement e, ParsedNode? parent)
    {
        // A placeholder for errors found before the name is known: below "Menu" it reads
        // "Menu/(child)". Taking the name can itself fail on invalid text, so _reading is set to
        // it first.
        string where = parent is null ? "(root)" : $"{parent.Path}/(child)";
        _reading = where;
        if (!e.TryGetProperty("name", out JsonElement nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameEl.GetString()))
            throw new TemplateException(File, where, "every node needs a non-empty \"name\" text.");
        string name = nameEl.GetString()!;
        string path = parent is null ? name : $"{parent.Path}/{name}";
        // Paths are joined with "/", so a node called "A/B" could not be told from a node B under
        // A.
        if (name.Contains('/'))
            throw new TemplateException(File, path, $"node name '{name}' holds a \"/\"; names are steps of child paths and cannot contain one.");

        _reading = path;
        var parsed = new ParsedNode { Name = name, Path = path, Parent = parent };
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!NodeKeys.Contains(p.Name))
                throw new TemplateException(File, path, $"unknown node key \"{p.Name}\" (known: {string.Join(", ", NodeKeys)}).");
        }
        // The optional keys are assigned only when present; otherwise the node keeps the initial
        // values of ParsedNode.
        if (e.TryGetProperty("active", out JsonElement active))
            parsed.Active = _json.Bool(active, path, "active");
        if (e.TryGetProperty("layer", out JsonElement layer))
        {
            int l = _json.Int(layer, path, "layer");
            if (l is < 0 or > 31)
                throw new TemplateException(File, path, $"\"layer\" must be 0 to 31, got {l}.");
            parsed.Layer = l;
        }
        if (e.TryGetProperty("position", out JsonElement pos))
            parsed.Position = _json.Vec3(pos, path, "position");
        if (e.TryGetProperty("scale", out JsonElement scale))
            parsed.Scale = _json.Vec3(scale, path, "scale");
        if (e.TryGetProperty("rotation", out JsonElement rot))
        {
            float degrees = _json.Float(rot, path, "rotation (degrees about the view axis)");
            // Degrees become radians about the Z axis: 90 gives about 1.5708 and the quaternion
            // (0, 0, 0.7071, 0.7071).
            parsed.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }
        if (e.TryGetProperty("rect", out JsonElement rect))
            ReadRect(rect, parsed);

        // Must come before the children: reading a child moves _reading to that child and nothing
        // moves it back, so invalid text in a component read afterwards would be blamed on the
        // wrong node.
        if (e.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
                throw new TemplateException(File, path, "\"components\" must be an array.");
            foreach (JsonElement c in comps.EnumerateArray())
                parsed.Components.Add(ReadComponent(c, path));
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw new TemplateException(File, path, "\"children\" must be an array.");
            foreach (JsonElement c in children.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object)
                    throw new TemplateException(File, path, "each child must be a JSON object describing a node.");
                // The child is read completely, with its own subtree, before it is added, so
                // children keep the order of the file.
                parsed.Children.Add(ReadNode(c, parsed));
            }
        }
        return parsed;
    }

    private void ReadRect(JsonElement rect, ParsedNode parsed)
    {
        if (rect.ValueKind != JsonValueKind.Object)
            throw new TemplateException(File, parsed.Path, "\"rect\" must be an object with anchorMin, anchorMax, pivot, size and position.");
        foreach (JsonProperty p in rect.EnumerateObject())
        {
            if (!RectKeys.Contains(p.Name))
                throw new TemplateException(File, parsed.Path, $"unknown rect key \"{p.Name}\" (known: {string.Join(", ", RectKeys)}).");
        }
        // The presence of "rect" alone marks a UI node; an empty object does so too and leaves the
        // initial figures.
        parsed.IsUI = true;
        if (rect.TryGetProperty("anchorMin", out JsonElement v)) parsed.AnchorMin = _json.Vec2(v, parsed.Path, "rect.anchorMin");
        if (rect.TryGetProperty("anchorMax", out v)) parsed.AnchorMax = _json.Vec2(v, parsed.Path, "rect.anchorMax");
        if (rect.TryGetProperty("pivot", out v)) parsed.Pivot = _json.Vec2(v, parsed.Path, "rect.pivot");
        if (rect.TryGetProperty("size", out v)) parsed.Size = _json.Vec2(v, parsed.Path, "rect.size");
        // Kept apart from the node's own "position": this one has two numbers and goes to
        // AnchoredPosition, and a node may give both.
        if (rect.TryGetProperty("position", out v)) parsed.AnchoredPosition = _json.Vec2(v, parsed.Path, "rect.position");
    }

    /// <summary>
    /// Neither the type name nor the field names are checked against anything here; that is left to
    /// whoever uses the result.
    /// </summary>
    private ParsedComponent ReadComponent(JsonElement c, string path)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out JsonElement typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new TemplateException(File, path, "each component must be an object with a \"type\" text.");
        var parsed = new ParsedComponent { TypeName = typeEl.GetString()! };
        foreach (JsonProperty p in c.EnumerateObject())
        {
            // Values are stored as unread JsonElements, which stay usable because Open cloned the
            // root. Invalid text inside a value therefore does not show here but when the value is
            // taken, outside Guarded. The match is exact, so "Type" would be kept as a field.
            if (p.Name != "type")
                parsed.Fields.Add((p.Name, p.Value));
        }
        return parsed;
    }
}
