using System.Numerics;

namespace Engine.Rendering;

public enum ShaderPropertyKind
{
    Float,
    Int,
    Color,
    Vector,
}

/// <summary>A property a built-in shader reads, with the value it uses when the material does not set it.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default);
