using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Base of everything the engine owns: nodes, components, textures, materials.
/// Once destroyed an object compares equal to null (<c>obj == null</c> is true), so stale references
/// held by game code read as "nothing" without a separate check. Use <c>is null</c> for a plain reference test.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True from the moment the engine has destroyed the object (not when destruction is only requested).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine's null test: present and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = !IsAlive(a);
        bool bGone = !IsAlive(b);
        if (aGone || bGone)
            return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
