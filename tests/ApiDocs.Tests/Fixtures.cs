using System.Numerics;

namespace ApiDocs.Tests;

// Declarations of every shape the reference writes, with comments so that the compiler lists them in this
// assembly's XML documentation.

/// <summary>A generic base.</summary>
public abstract class Sample<T> where T : class
{
    /// <summary>A constant.</summary>
    public const int Limit = 5;

    /// <summary>A static field.</summary>
    public static readonly string? Label;

    /// <summary>Every kind of parameter.</summary>
    public abstract void Run(ref int count, out float result, in Vector2 at, string? name = null, params int[] rest);

    /// <summary>A generic method.</summary>
    public T? Find<TKey>(TKey key, Dictionary<TKey, List<T>> map) where TKey : struct => null;

    /// <summary>An indexer.</summary>
    public int this[int i] => i;

    /// <summary>A property with a narrower setter.</summary>
    public float Speed { get; protected set; }

    /// <summary>An event.</summary>
    public event Action<T?>? Changed { add { } remove { } }

    /// <summary>An operator.</summary>
    public static Sample<T> operator +(Sample<T> a, Sample<T> b) => a;

    /// <summary>A conversion.</summary>
    public static implicit operator bool(Sample<T>? s) => s is not null;

    /// <summary>Defaults of each kind.</summary>
    public Mode Pick(Mode m = Mode.Fast, float scale = 1.5f, long big = long.MaxValue, Vector2 at = default) => m;

    /// <summary>Overridable.</summary>
    protected virtual void OnDone(int[,] grid, Sample<T>.Inner? inner) { }

    /// <summary>A nested type.</summary>
    public sealed class Inner
    {
        /// <summary>A tuple.</summary>
        public (int, float) Pair() => default;
    }
}

/// <summary>A derived type.</summary>
public sealed class Derived : Sample<string>
{
    /// <inheritdoc/>
    public override void Run(ref int count, out float result, in Vector2 at, string? name = null, params int[] rest) => result = 0;

    protected override void OnDone(int[,] grid, Inner? inner) { }
}

/// <summary>An enum with another underlying type.</summary>
public enum Mode : byte
{
    /// <summary>Slowly.</summary>
    Slow = 1,

    /// <summary>Quickly.</summary>
    Fast = 4,
}

/// <summary>Extensions.</summary>
public static class SampleExtensions
{
    /// <summary>An extension method.</summary>
    public static int Twice(this Sample<string> s, int times) => times * 2;
}

/// <summary>A delegate.</summary>
public delegate void Handler<in TArg>(TArg arg, ref int count);
