using Engine.Core;
using Engine.Rendering;
using Engine.Resources;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Color = Engine.Core.Color;

namespace Engine.Backend;

/// <summary>
/// The window's GPU shaders for materials: the built-in ones, compiled on first use, and shader files under
/// <c>resources/</c> addressed by path. A file that is missing or does not compile is logged once as an error naming
/// the file (and the line, as the driver reports it); materials using it then draw as the default UI material.
/// Uniform locations are looked up once per shader, so setting a material's values each frame allocates nothing.
/// Used on the window's thread only.
/// </summary>
internal sealed class ShaderCache : IDisposable
{
    internal sealed class Entry
    {
        public Shader Shader;
        public bool Failed;
        public string Name = "";
        public ShaderProperty[] BuiltIn = [];
        public int[] BuiltInLocations = [];
        public int AlphaLocation = -1;
        public int BlendLocation = -1;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private Shader _maskCut;
    private int _thresholdLocation = -1;
    private bool _maskCutLoaded;

    /// <summary>How many shaders are loaded (failed ones included).</summary>
    public int Count => _entries.Count;

    /// <summary>The shader of <paramref name="material"/>, loading it on first use; null when it cannot be used.</summary>
    public Entry? Get(Material material)
    {
        string name = material.Shader;
        if (!_entries.TryGetValue(name, out Entry? entry))
        {
            entry = Load(name);
            _entries.Add(name, entry);
        }
        return entry.Failed ? null : entry;
    }

    /// <summary>Sets the uniforms of <paramref name="entry"/> from <paramref name="material"/>; the shader must be the one bound.</summary>
    public static void Apply(Entry entry, Material material, int blendCode)
    {
        Shader shader = entry.Shader;
        if (entry.BlendLocation >= 0)
            Raylib.SetShaderValue(shader, entry.BlendLocation, blendCode, ShaderUniformDataType.Int);
        if (entry.BuiltIn.Length > 0)
        {
            for (int i = 0; i < entry.BuiltIn.Length; i++)
            {
                ShaderProperty p = entry.BuiltIn[i];
                int loc = entry.BuiltInLocations[i];
                if (loc < 0)
                    continue;
                switch (p.Kind)
                {
                    case ShaderPropertyKind.Float:
                        Raylib.SetShaderValue(shader, loc, material.GetFloat(p.Name, p.Default.X), ShaderUniformDataType.Float);
                        break;
                    case ShaderPropertyKind.Color:
                        Color c = material.GetColor(p.Name, new Color(p.Default.X, p.Default.Y, p.Default.Z, p.Default.W));
                        Raylib.SetShaderValue(shader, loc, new System.Numerics.Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                        break;
                    case ShaderPropertyKind.Vector:
                        Raylib.SetShaderValue(shader, loc, material.GetVector(p.Name, p.Default), ShaderUniformDataType.Vec4);
                        break;
                    case ShaderPropertyKind.Int:
                        Raylib.SetShaderValue(shader, loc, (int)p.Default.X, ShaderUniformDataType.Int);
                        break;
                }
            }
            Shaders.CheckProperties(material);
            return;
        }
        // A shader file: every property the material has goes to the uniform of its name, when the shader has one.
        if (entry.AlphaLocation >= 0 && !material.HasFloat(Shaders.AlphaProperty))
            Raylib.SetShaderValue(shader, entry.AlphaLocation, 1f, ShaderUniformDataType.Float);
        foreach (var p in material.Floats)
            if (Location(entry, p.Key) is var l and >= 0) Raylib.SetShaderValue(shader, l, p.Value, ShaderUniformDataType.Float);
        foreach (var p in material.Ints)
            if (Location(entry, p.Key) is var l and >= 0) Raylib.SetShaderValue(shader, l, p.Value, ShaderUniformDataType.Int);
        foreach (var p in material.Colors)
            if (Location(entry, p.Key) is var l and >= 0) Raylib.SetShaderValue(shader, l, new System.Numerics.Vector4(p.Value.R, p.Value.G, p.Value.B, p.Value.A), ShaderUniformDataType.Vec4);
        foreach (var p in material.Vectors)
            if (Location(entry, p.Key) is var l and >= 0) Raylib.SetShaderValue(shader, l, p.Value, ShaderUniformDataType.Vec4);
    }

    /// <summary>The shader that writes masks into the stencil, dropping fragments at or below a texture alpha.</summary>
    public Shader MaskCut(float threshold)
    {
        if (!_maskCutLoaded)
        {
            _maskCutLoaded = true;
            _maskCut = Raylib.LoadShaderFromMemory(null, ShaderSources.MaskCut);
            _thresholdLocation = Raylib.GetShaderLocation(_maskCut, "u_threshold");
        }
        if (_thresholdLocation >= 0)
            Raylib.SetShaderValue(_maskCut, _thresholdLocation, threshold, ShaderUniformDataType.Float);
        return _maskCut;
    }

    private static int Location(Entry entry, string name)
    {
        if (entry.Locations.TryGetValue(name, out int loc))
            return loc;
        loc = Raylib.GetShaderLocation(entry.Shader, name);
        entry.Locations.Add(name, loc);
        if (loc < 0)
            Shaders.WarnMissingProperty(entry.Name, name);
        return loc;
    }

    private static Entry Load(string name)
    {
        var entry = new Entry { Name = name };
        string? source = name switch
        {
            Shaders.Default => ShaderSources.Default,
            Shaders.Greyscale => ShaderSources.Greyscale,
            Shaders.Tint => ShaderSources.Tint,
            Shaders.MotionBlur => ShaderSources.MotionBlur,
            Shaders.Glow => ShaderSources.Glow,
            _ => null,
        };
        string where = $"built-in shader '{name}'";
        if (source is null)
        {
            string file;
            try
            {
                file = Assets.FileFor(name, Shaders.FileExtension);
                where = $"shader file '{Path.GetRelativePath(Path.GetDirectoryName(Assets.Root) ?? ".", file)}'";
                source = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                GameLog.Error($"Shader '{name}' cannot be read ({e.Message}); graphics using it draw with the default UI material.");
                entry.Failed = true;
                return entry;
            }
        }
        string? errors = Gl.CompileErrors(source);
        if (errors is not null)
        {
            GameLog.Error($"The {where} does not compile: {DescribeErrors(errors)}; graphics using it draw with the default UI material.");
            entry.Failed = true;
            return entry;
        }
        entry.Shader = Raylib.LoadShaderFromMemory(null, source);
        if (entry.Shader.Id == 0 || entry.Shader.Id == Rlgl.GetShaderIdDefault())
        {
            GameLog.Error($"The {where} compiles but does not link with the vertex shader (it needs the inputs fragTexCoord and fragColor and one vec4 output); graphics using it draw with the default UI material.");
            entry.Failed = true;
            return entry;
        }
        entry.BlendLocation = Raylib.GetShaderLocation(entry.Shader, "u_blend");
        entry.AlphaLocation = Raylib.GetShaderLocation(entry.Shader, Shaders.AlphaProperty);
        if (Shaders.IsBuiltIn(name))
        {
            entry.BuiltIn = Shaders.PropertiesOf(name).ToArray();
            entry.BuiltInLocations = new int[entry.BuiltIn.Length];
            for (int i = 0; i < entry.BuiltIn.Length; i++)
                entry.BuiltInLocations[i] = Raylib.GetShaderLocation(entry.Shader, entry.BuiltIn[i].Name);
        }
        return entry;
    }

    /// <summary>The driver's log as "line N: message" parts ("0:12(5): error: x" and "0(12) : error x" both give line 12).</summary>
    internal static string DescribeErrors(string log)
    {
        var parts = new List<string>();
        foreach (string raw in log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(raw, @"^\d+[:(](\d+)\)?(?:\(\d+\))?\s*:\s*(.*)$");
            parts.Add(m.Success ? $"line {m.Groups[1].Value}: {m.Groups[2].Value}" : raw);
        }
        return string.Join("; ", parts);
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values)
        {
            if (!e.Failed && e.Shader.Id != 0 && e.Shader.Id != Rlgl.GetShaderIdDefault())
                Raylib.UnloadShader(e.Shader);
        }
        _entries.Clear();
        if (_maskCutLoaded && _maskCut.Id != 0 && _maskCut.Id != Rlgl.GetShaderIdDefault())
            Raylib.UnloadShader(_maskCut);
        _maskCutLoaded = false;
    }
}
