using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Named shader settings: the <see cref="Shader"/> a graphic draws with, its <see cref="Blend"/> mode, and float,
/// integer, colour and vector properties by name, which the shader reads as uniforms of the same names. Every
/// built-in shader multiplies its result's alpha by the float <c>_alpha</c> (1 when unset), so fades through the
/// material show. Graphics that are given the same material share it: a change shows on all of them.
/// A copy (<see cref="Copy"/>) keeps the name, shader, blend mode and every property of the material it was copied from.
/// <para>
/// <see cref="DefaultUI"/> is shared by every graphic without a material of its own and cannot be changed: its
/// setters throw. Copy it first (<see cref="Copy"/>) and assign the copy.
/// </para>
/// </summary>
public sealed class Material : EngineObject
{
    public const string DefaultUIName = "Default UI Material";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private string _shader;
    private MaterialBlend _blend;

    /// <param name="name">The material's name; messages about its shader name it.</param>
    /// <param name="shader">A built-in shader (see <see cref="Shaders"/>) or a resource path of a fragment shader file (<c>shaders/ripple</c> for <c>resources/shaders/ripple.frag</c>).</param>
    /// <exception cref="ArgumentException">The shader name is neither a built-in shader nor a valid resource path.</exception>
    public Material(string name, string shader = Shaders.Default)
    {
        Name = name;
        _shader = Shaders.CheckName(shader, name);
    }

    private Material(string name, bool readOnly) : this(name)
    {
        IsReadOnly = readOnly;
    }

    /// <summary>The material UI graphics render with when none is assigned: <see cref="Shaders.Default"/>, normal blending, no properties. Read-only.</summary>
    public static Material DefaultUI { get; } = new(DefaultUIName, readOnly: true);

    /// <summary>True for the shared <see cref="DefaultUI"/> material, whose setters throw.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Counts changes to the shader, blend mode and properties; renderers use it to see that a material changed.</summary>
    public int Version { get; private set; }

    /// <summary>The shader this material draws with; see the constructor for the names accepted.</summary>
    /// <exception cref="ArgumentException">The name is neither a built-in shader nor a valid resource path.</exception>
    public string Shader
    {
        get => _shader;
        set
        {
            CheckWritable(nameof(Shader));
            _shader = Shaders.CheckName(value, Name);
            Version++;
        }
    }

    public MaterialBlend Blend
    {
        get => _blend;
        set
        {
            CheckWritable(nameof(Blend));
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"Material '{Name}': {value} is not a blend mode.");
            _blend = value;
            Version++;
        }
    }

    public void SetFloat(string name, float value) => Set(_floats, name, value);
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetInt(string name, int value) => Set(_ints, name, value);
    public int GetInt(string name) => _ints.GetValueOrDefault(name);
    public bool HasInt(string name) => _ints.ContainsKey(name);

    public void SetColor(string name, Color value) => Set(_colors, name, value);
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => Set(_vectors, name, value);
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public bool HasVector(string name) => _vectors.ContainsKey(name);

    /// <summary>The float property, or <paramref name="fallback"/> when the material has none of that name.</summary>
    public float GetFloat(string name, float fallback) => _floats.TryGetValue(name, out float v) ? v : fallback;

    public Color GetColor(string name, Color fallback) => _colors.TryGetValue(name, out Color v) ? v : fallback;

    public Vector4 GetVector(string name, Vector4 fallback) => _vectors.TryGetValue(name, out Vector4 v) ? v : fallback;

    /// <summary>A new, writable material with the same name, shader, blend mode and a copy of every property.</summary>
    public Material Copy()
    {
        var copy = new Material(Name, _shader) { _blend = _blend };
        foreach (var p in _floats) copy._floats[p.Key] = p.Value;
        foreach (var p in _ints) copy._ints[p.Key] = p.Value;
        foreach (var p in _colors) copy._colors[p.Key] = p.Value;
        foreach (var p in _vectors) copy._vectors[p.Key] = p.Value;
        return copy;
    }

    // Read by renderers; the enumerators are structs, so walking them allocates nothing.
    internal Dictionary<string, float> Floats => _floats;
    internal Dictionary<string, int> Ints => _ints;
    internal Dictionary<string, Color> Colors => _colors;
    internal Dictionary<string, Vector4> Vectors => _vectors;

    private void Set<T>(Dictionary<string, T> map, string name, T value)
    {
        CheckWritable(name);
        ArgumentException.ThrowIfNullOrEmpty(name);
        map[name] = value;
        Version++;
    }

    private void CheckWritable(string what)
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"Material '{Name}' is the shared default UI material and cannot be changed (tried to set '{what}'); copy it first with Material.Copy() or Utils.ReplaceMaterial and change the copy.");
    }
}
