using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> through a getter and a setter. T is one of float, int,
/// <see cref="Color"/>, <see cref="Vector2"/>, <see cref="Vector3"/> or <see cref="Vector4"/>; the runner's
/// <c>To</c> overloads are the way to make one.
/// </summary>
/// <remarks>
/// Interpolation is chosen by <c>typeof(T)</c> tests, which the JIT folds away in each value-type instantiation, and the
/// values are reinterpreted in place rather than boxed, so a step allocates nothing.
/// Integers are interpolated in double precision and rounded half away from zero (1.5 gives 2, -1.5 gives -2),
/// then clamped into the range of int.
/// </remarks>
public sealed class Tween<T> : TweenBase
    where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _start;

    internal Tween(Func<T> getter, Action<T> setter, T end, float duration)
        : base(duration)
    {
        if (!IsSupported)
            throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported; use float, int, Color, Vector2, Vector3 or Vector4.");
        _getter = getter ?? throw new ArgumentNullException(nameof(getter), "A tween needs a getter to read its start value.");
        _setter = setter ?? throw new ArgumentNullException(nameof(setter), "A tween needs a setter to write its values.");
        EndValue = end;
    }

    /// <summary>The value read through the getter at the first step; default until then.</summary>
    public T StartValue => _start;

    public T EndValue { get; }

    public override string EndValueText => Format(EndValue);

    public override string ValueKind => typeof(T) == typeof(int) ? "int" : typeof(T) == typeof(float) ? "float" : typeof(T).Name;

    private protected override void ReadStart() => _start = _getter();

    private protected override void ApplyProgress(float eased) => _setter(Interpolate(_start, EndValue, eased));

    private protected override void ApplyEnd() => _setter(EndValue);

    private static bool IsSupported =>
        typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(Color)
        || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector4);

    internal static T Interpolate(T from, T to, float t)
    {
        if (typeof(T) == typeof(float))
        {
            float a = Unsafe.As<T, float>(ref from);
            float r = a + (Unsafe.As<T, float>(ref to) - a) * t;
            return Unsafe.As<float, T>(ref r);
        }
        if (typeof(T) == typeof(int))
        {
            double a = Unsafe.As<T, int>(ref from);
            double v = Math.Round(a + (Unsafe.As<T, int>(ref to) - a) * t, MidpointRounding.AwayFromZero);
            int r = (int)Math.Clamp(v, int.MinValue, int.MaxValue);
            return Unsafe.As<int, T>(ref r);
        }
        if (typeof(T) == typeof(Color))
        {
            Color r = Color.Lerp(Unsafe.As<T, Color>(ref from), Unsafe.As<T, Color>(ref to), t);
            return Unsafe.As<Color, T>(ref r);
        }
        if (typeof(T) == typeof(Vector2))
        {
            Vector2 a = Unsafe.As<T, Vector2>(ref from);
            Vector2 r = a + (Unsafe.As<T, Vector2>(ref to) - a) * t;
            return Unsafe.As<Vector2, T>(ref r);
        }
        if (typeof(T) == typeof(Vector3))
        {
            Vector3 a = Unsafe.As<T, Vector3>(ref from);
            Vector3 r = a + (Unsafe.As<T, Vector3>(ref to) - a) * t;
            return Unsafe.As<Vector3, T>(ref r);
        }
        if (typeof(T) == typeof(Vector4))
        {
            Vector4 a = Unsafe.As<T, Vector4>(ref from);
            Vector4 r = a + (Unsafe.As<T, Vector4>(ref to) - a) * t;
            return Unsafe.As<Vector4, T>(ref r);
        }
        throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported.");
    }

    private static string Format(T value)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (typeof(T) == typeof(float))
            return Unsafe.As<T, float>(ref value).ToString(inv);
        if (typeof(T) == typeof(int))
            return Unsafe.As<T, int>(ref value).ToString(inv);
        if (typeof(T) == typeof(Color))
            return TweenText.Color(Unsafe.As<T, Color>(ref value));
        if (typeof(T) == typeof(Vector2))
            return Unsafe.As<T, Vector2>(ref value).ToString("G", inv);
        if (typeof(T) == typeof(Vector3))
            return Unsafe.As<T, Vector3>(ref value).ToString("G", inv);
        if (typeof(T) == typeof(Vector4))
            return Unsafe.As<T, Vector4>(ref value).ToString("G", inv);
        return value.ToString() ?? "";
    }
}
