using System.Numerics;
using Engine.Core;
using Engine.Resources;

namespace Engine.Rendering;

/// <summary>
/// The shaders a <see cref="Material"/> can name. Built-in ones draw the same in the window and in the
/// <see cref="SoftwareRenderer"/> (one set of formulas, see <see cref="ShaderMath"/>); every one of them multiplies
/// alpha by <c>_alpha</c>. Any other name is a resource path of a GLSL 330 fragment shader file with the extension
/// <c>.frag</c>, drawn by the window only; the software renderer draws such materials with <see cref="Default"/>.
/// </summary>
public static class Shaders
{
    /// <summary>Texture times vertex colour: what graphics draw with by default.</summary>
    public const string Default = "UI/Default";

    /// <summary>Towards grey by <c>_amount</c> (0 keeps the colours, 1 is fully grey; default 1).</summary>
    public const string Greyscale = "UI/Greyscale";

    /// <summary>Towards <c>_color</c> (default white) by <c>_amount</c> (default 1) times the colour's alpha: hit flashes, tints.</summary>
    public const string Tint = "UI/Tint";

    /// <summary>Averages 9 samples along <c>_direction</c> (x, y; default (0, 1)) spread over <c>_strength</c> texels (default 16): spinning reels.</summary>
    public const string MotionBlur = "UI/MotionBlur";

    /// <summary>A halo of <c>_color</c> (default gold) up to <c>_size</c> texels (default 8) outside the sprite's opaque pixels; the sprite needs a transparent margin for it.</summary>
    public const string Glow = "UI/Glow";

    /// <summary>The shader file's extension: a material shader <c>shaders/x</c> reads <c>resources/shaders/x.frag</c>.</summary>
    public const string FileExtension = ".frag";

    /// <summary>Alpha multiplier every built-in shader honours.</summary>
    public const string AlphaProperty = "_alpha";

    private static readonly ShaderProperty Alpha = new(AlphaProperty, ShaderPropertyKind.Float, Vector4.One);

    private static readonly Dictionary<string, ShaderProperty[]> BuiltIn = new(StringComparer.Ordinal)
    {
        [Default] = [Alpha],
        [Greyscale] = [Alpha, new("_amount", ShaderPropertyKind.Float, Vector4.One)],
        [Tint] = [Alpha, new("_amount", ShaderPropertyKind.Float, Vector4.One), new("_color", ShaderPropertyKind.Color, Vector4.One)],
        [MotionBlur] = [Alpha, new("_direction", ShaderPropertyKind.Vector, new Vector4(0, 1, 0, 0)), new("_strength", ShaderPropertyKind.Float, new Vector4(16))],
        [Glow] = [Alpha, new("_color", ShaderPropertyKind.Color, new Vector4(1f, 0.8f, 0.25f, 1f)), new("_size", ShaderPropertyKind.Float, new Vector4(8))],
    };

    private static readonly HashSet<(string Shader, string Property)> Warned = new();
    private static readonly object WarnLock = new();

    /// <summary>The built-in shaders' names.</summary>
    public static IReadOnlyCollection<string> BuiltInNames => BuiltIn.Keys;

    public static bool IsBuiltIn(string shader) => BuiltIn.ContainsKey(shader);

    /// <summary>The properties a built-in shader reads; empty for a shader file.</summary>
    public static ReadOnlySpan<ShaderProperty> PropertiesOf(string shader) =>
        BuiltIn.TryGetValue(shader, out ShaderProperty[]? p) ? p : ReadOnlySpan<ShaderProperty>.Empty;

    /// <summary>Whether built-in <paramref name="shader"/> reads a property of that name (true for every name of a shader file).</summary>
    public static bool Reads(string shader, string property)
    {
        if (!BuiltIn.TryGetValue(shader, out ShaderProperty[]? props))
            return true;
        foreach (ShaderProperty p in props)
        {
            if (p.Name == property)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Logs one warning per shader and property (for the life of the process) that <paramref name="property"/> is
    /// ignored because <paramref name="shader"/> has no such input. Renderers call it; returns true when it warned.
    /// </summary>
    public static bool WarnMissingProperty(string shader, string property)
    {
        lock (WarnLock)
        {
            if (!Warned.Add((shader, property)))
                return false;
        }
        GameLog.Warning($"Shader '{shader}' has no property '{property}'; the material's value is ignored.");
        return true;
    }

    /// <summary>Warns (once each) about every property of <paramref name="material"/> that its built-in shader does not read.</summary>
    public static void CheckProperties(Material material)
    {
        string shader = material.Shader;
        if (!BuiltIn.ContainsKey(shader))
            return;
        foreach (var p in material.Floats)
            if (!Reads(shader, p.Key)) WarnMissingProperty(shader, p.Key);
        foreach (var p in material.Ints)
            if (!Reads(shader, p.Key)) WarnMissingProperty(shader, p.Key);
        foreach (var p in material.Colors)
            if (!Reads(shader, p.Key)) WarnMissingProperty(shader, p.Key);
        foreach (var p in material.Vectors)
            if (!Reads(shader, p.Key)) WarnMissingProperty(shader, p.Key);
    }

    /// <summary>The name if it is a built-in shader or a valid resource path; otherwise an error naming it and the material.</summary>
    internal static string CheckName(string? shader, string? material)
    {
        if (string.IsNullOrWhiteSpace(shader))
            throw new ArgumentException($"Material '{material}': the shader name is empty; use one of {string.Join(", ", BuiltIn.Keys)} or a shader file's resource path.", nameof(shader));
        if (BuiltIn.ContainsKey(shader))
            return shader;
        if (shader.StartsWith("UI/", StringComparison.Ordinal))
            throw new ArgumentException($"Material '{material}': '{shader}' is not a built-in shader; the built-in ones are {string.Join(", ", BuiltIn.Keys)}.", nameof(shader));
        try
        {
            Assets.FileFor(shader, FileExtension);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"Material '{material}': shader '{shader}' is neither built in nor a usable resource path: {e.Message}", nameof(shader), e);
        }
        return shader;
    }

    /// <summary>Forgets which warnings were given (for tests).</summary>
    internal static void ResetWarnings()
    {
        lock (WarnLock)
            Warned.Clear();
    }
}
