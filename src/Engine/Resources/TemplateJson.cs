using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Resources;

/// <summary>
/// Reads plain values (truth values, numbers, vectors) out of one template file's JSON, refusing anything else with a
/// <see cref="TemplateException"/> that names the file, the node path and the field.
/// </summary>
internal sealed class TemplateJson(string file)
{
    public string File { get; } = file;

    public bool Bool(JsonElement v, string path, string what) =>
        v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(path, what, "true or false", v),
        };

    public int Int(JsonElement v, string path, string what) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Wrong(path, what, "a whole number", v);

    public float Float(JsonElement v, string path, string what)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
            return (float)d;
        throw Wrong(path, what, "a number", v);
    }

    public Vector2 Vec2(JsonElement v, string path, string what)
    {
        float[] f = Floats(v, 2, path, what);
        return new Vector2(f[0], f[1]);
    }

    /// <summary>Three numbers, or two with 0 for the third.</summary>
    public Vector3 Vec3(JsonElement v, string path, string what)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            float[] f2 = Floats(v, 2, path, what);
            return new Vector3(f2[0], f2[1], 0);
        }
        float[] f = Floats(v, 3, path, what);
        return new Vector3(f[0], f[1], f[2]);
    }

    public float[] Floats(JsonElement v, int count, string path, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Wrong(path, what, $"an array of {count} numbers", v);
        var result = new float[count];
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
            result[i++] = Float(item, path, what);
        return result;
    }

    public TemplateException Wrong(string path, string what, string expected, JsonElement got) =>
        new(File, path, $"{what} must be {expected}, got {Describe(got)}.");

    /// <summary>The kind and the start of the text of a value, for messages.</summary>
    public static string Describe(JsonElement v)
    {
        string raw = v.GetRawText();
        if (raw.Length > 40)
            raw = raw[..40] + "...";
        return $"{v.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture)} {raw}";
    }

    /// <summary>The refusal of a file holding a text that is not valid UTF-16, found while reading node <paramref name="path"/>.</summary>
    public static TemplateException InvalidText(string file, string? path, InvalidOperationException e) =>
        new(file, path, $"holds a text that is not valid UTF-16 (a lone surrogate escape such as \\ud800): {e.Message}", e);
}
