using System.Numerics;

namespace Engine;

/// <summary>
/// Named shader settings: float, integer, colour and vector properties by name.
/// A copy (<see cref="Copy"/>) keeps the name of the material it was copied from, and all its properties.
/// </summary>
public sealed class Material : EngineObject
{
    public const string DefaultUIName = "Default UI Material";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(string name)
    {
        Name = name;
    }

    /// <summary>The material UI graphics render with when none is assigned.</summary>
    public static Material DefaultUI { get; } = new(DefaultUIName);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetInt(string name, int value) => _ints[name] = value;
    public int GetInt(string name) => _ints.GetValueOrDefault(name);
    public bool HasInt(string name) => _ints.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public bool HasVector(string name) => _vectors.ContainsKey(name);

    /// <summary>A new material with the same name and a copy of every property.</summary>
    public Material Copy()
    {
        var copy = new Material(Name);
        foreach (var p in _floats) copy._floats[p.Key] = p.Value;
        foreach (var p in _ints) copy._ints[p.Key] = p.Value;
        foreach (var p in _colors) copy._colors[p.Key] = p.Value;
        foreach (var p in _vectors) copy._vectors[p.Key] = p.Value;
        return copy;
    }
}
