using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> through a getter and a setter. T is one of float, int, long,
/// double, <see cref="Color"/>, <see cref="Vector2"/>, <see cref="Vector3"/> or <see cref="Vector4"/>; the runner's
/// <c>To</c> overloads are the way to make one.
/// </summary>
/// <remarks>
/// Interpolation is chosen by <c>typeof(T)</c> tests, which the JIT folds away in each value-type instantiation, and the
/// values are reinterpreted in place rather than boxed, so a step allocates nothing.
/// Integers are interpolated in double precision and rounded half away from zero (1.5 gives 2, -1.5 gives -2),
/// then clamped into the range of their type. Long and double tweens ease in double precision: a long tween is
/// exact to the unit for distances up to 2^53 (about 9 * 10^15), moves monotonically with a monotone ease, never
/// passes its end value on the way (only an overshooting ease takes it past), and ends exactly on it.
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
            throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported; use float, int, long, double, Color, Vector2, Vector3 or Vector4.");
        _getter = getter ?? throw new ArgumentNullException(nameof(getter), "A tween needs a getter to read its start value.");
        _setter = setter ?? throw new ArgumentNullException(nameof(setter), "A tween needs a setter to write its values.");
        EndValue = end;
    }

    /// <summary>The value the tween starts from: read through the getter at the first step (the given value for a from-tween); default until then.</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends on; for a relative or from-tween, known once it started.</summary>
    public T EndValue { get; private set; }

    public override string EndValueText => Format(EndValue);

    public override string ValueKind =>
        typeof(T) == typeof(int) ? "int" : typeof(T) == typeof(float) ? "float"
        : typeof(T) == typeof(long) ? "long" : typeof(T) == typeof(double) ? "double" : typeof(T).Name;

    private protected override void ReadStart() => _start = _getter();

    private protected override void ResolveRange()
    {
        if (IsRelative)
            EndValue = Add(_start, EndValue);
        if (IsFrom)
            (_start, EndValue) = (EndValue, _start);
    }

    private protected override double Distance() => Measure(_start, EndValue);

    private protected override void RenderAt(int loop, float localTime, bool forward)
    {
        double t = localTime / (double)Duration;
        double eased = EaseAt(forward ? t : 1 - t);
        if (LoopType == LoopType.Incremental && loop > 0)
            _setter(Interpolate(Offset(_start, EndValue, loop), Offset(_start, EndValue, loop + 1), eased));
        else
            _setter(Interpolate(_start, EndValue, eased));
    }

    private protected override void RenderLoopEnd(int loop, bool forward)
    {
        if (LoopType == LoopType.Incremental)
            _setter(loop == 0 ? EndValue : Offset(_start, EndValue, loop + 1));
        else
            _setter(forward ? EndValue : _start);
    }

    private protected override void RenderStart() => _setter(_start);

    private static bool IsSupported =>
        typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(double)
        || typeof(T) == typeof(Color) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector4);

    internal static T Interpolate(T from, T to, double t)
    {
        if (typeof(T) == typeof(float))
        {
            float a = Unsafe.As<T, float>(ref from);
            float r = a + (Unsafe.As<T, float>(ref to) - a) * (float)t;
            return Unsafe.As<float, T>(ref r);
        }
        if (typeof(T) == typeof(int))
        {
            double a = Unsafe.As<T, int>(ref from);
            double v = Math.Round(a + (Unsafe.As<T, int>(ref to) - a) * t, MidpointRounding.AwayFromZero);
            int r = (int)Math.Clamp(v, int.MinValue, int.MaxValue);
            return Unsafe.As<int, T>(ref r);
        }
        if (typeof(T) == typeof(long))
        {
            long r = LerpLong(Unsafe.As<T, long>(ref from), Unsafe.As<T, long>(ref to), t);
            return Unsafe.As<long, T>(ref r);
        }
        if (typeof(T) == typeof(double))
        {
            double a = Unsafe.As<T, double>(ref from), b = Unsafe.As<T, double>(ref to);
            double r = a + (b - a) * t;
            // a + (b - a) can round past b; short of the end, the value stays on this side of it.
            if (t <= 1 && (b >= a ? r > b : r < b))
                r = b;
            return Unsafe.As<double, T>(ref r);
        }
        if (typeof(T) == typeof(Color))
        {
            Color r = Color.Lerp(Unsafe.As<T, Color>(ref from), Unsafe.As<T, Color>(ref to), (float)t);
            return Unsafe.As<Color, T>(ref r);
        }
        if (typeof(T) == typeof(Vector2))
        {
            Vector2 a = Unsafe.As<T, Vector2>(ref from);
            Vector2 r = a + (Unsafe.As<T, Vector2>(ref to) - a) * (float)t;
            return Unsafe.As<Vector2, T>(ref r);
        }
        if (typeof(T) == typeof(Vector3))
        {
            Vector3 a = Unsafe.As<T, Vector3>(ref from);
            Vector3 r = a + (Unsafe.As<T, Vector3>(ref to) - a) * (float)t;
            return Unsafe.As<Vector3, T>(ref r);
        }
        if (typeof(T) == typeof(Vector4))
        {
            Vector4 a = Unsafe.As<T, Vector4>(ref from);
            Vector4 r = a + (Unsafe.As<T, Vector4>(ref to) - a) * (float)t;
            return Unsafe.As<Vector4, T>(ref r);
        }
        throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported.");
    }

    /// <summary>
    /// from + (to - from) * t, rounded half away from zero, without overflow: the distance is taken in 128 bits and the
    /// step of it in double, which is exact to the unit while the distance is below 2^53. The result never passes
    /// <paramref name="to"/> while t is at most 1, and is clamped into the range of long.
    /// </summary>
    private static long LerpLong(long from, long to, double t)
    {
        Int128 distance = (Int128)to - from;
        double step = Math.Round((double)distance * t, MidpointRounding.AwayFromZero);
        Int128 value = from + (Int128)step;
        if (t <= 1 && (distance >= 0 ? value > to : value < to))
            value = to;
        return (long)Int128.Clamp(value, long.MinValue, long.MaxValue);
    }

    /// <summary>start + (end - start) * k, exactly the end for k = 1: where loop k of an incremental tween starts.</summary>
    internal static T Offset(T start, T end, int k)
    {
        if (k == 1)
            return end;
        if (typeof(T) == typeof(int))
        {
            long a = Unsafe.As<T, int>(ref start), b = Unsafe.As<T, int>(ref end);
            int r = (int)Math.Clamp(a + (b - a) * k, int.MinValue, int.MaxValue);
            return Unsafe.As<int, T>(ref r);
        }
        if (typeof(T) == typeof(long))
        {
            Int128 a = Unsafe.As<T, long>(ref start), b = Unsafe.As<T, long>(ref end);
            long r = (long)Int128.Clamp(a + (b - a) * k, long.MinValue, long.MaxValue);
            return Unsafe.As<long, T>(ref r);
        }
        if (typeof(T) == typeof(double))
        {
            double a = Unsafe.As<T, double>(ref start), b = Unsafe.As<T, double>(ref end);
            double r = a + (b - a) * k;
            return Unsafe.As<double, T>(ref r);
        }
        Vector4 va = ToVector(start), vb = ToVector(end);
        return FromVector(va + (vb - va) * k);
    }

    /// <summary>a + b, clamped into the range of integer types: the end of a relative tween.</summary>
    internal static T Add(T a, T b)
    {
        if (typeof(T) == typeof(int))
        {
            int r = (int)Math.Clamp((long)Unsafe.As<T, int>(ref a) + Unsafe.As<T, int>(ref b), int.MinValue, int.MaxValue);
            return Unsafe.As<int, T>(ref r);
        }
        if (typeof(T) == typeof(long))
        {
            long r = (long)Int128.Clamp((Int128)Unsafe.As<T, long>(ref a) + Unsafe.As<T, long>(ref b), long.MinValue, long.MaxValue);
            return Unsafe.As<long, T>(ref r);
        }
        if (typeof(T) == typeof(double))
        {
            double r = Unsafe.As<T, double>(ref a) + Unsafe.As<T, double>(ref b);
            return Unsafe.As<double, T>(ref r);
        }
        return FromVector(ToVector(a) + ToVector(b));
    }

    // Float-based values as four floats (unused ones 0), for the arithmetic of loops and relative ends.
    private static Vector4 ToVector(T value)
    {
        if (typeof(T) == typeof(float))
            return new Vector4(Unsafe.As<T, float>(ref value), 0, 0, 0);
        if (typeof(T) == typeof(Color))
            return ToVector(Unsafe.As<T, Color>(ref value));
        if (typeof(T) == typeof(Vector2))
            return new Vector4(Unsafe.As<T, Vector2>(ref value), 0, 0);
        if (typeof(T) == typeof(Vector3))
            return new Vector4(Unsafe.As<T, Vector3>(ref value), 0);
        if (typeof(T) == typeof(Vector4))
            return Unsafe.As<T, Vector4>(ref value);
        throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported.");
    }

    private static T FromVector(Vector4 v)
    {
        if (typeof(T) == typeof(float))
            return Unsafe.As<float, T>(ref v.X);
        if (typeof(T) == typeof(Color))
        {
            var c = new Color(v.X, v.Y, v.Z, v.W);
            return Unsafe.As<Color, T>(ref c);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var r = new Vector2(v.X, v.Y);
            return Unsafe.As<Vector2, T>(ref r);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var r = new Vector3(v.X, v.Y, v.Z);
            return Unsafe.As<Vector3, T>(ref r);
        }
        if (typeof(T) == typeof(Vector4))
            return Unsafe.As<Vector4, T>(ref v);
        throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported.");
    }

    // The straight-line distance from a to b: the absolute difference of numbers, the length of vectors, and of colours as four channels.
    private static double Measure(T a, T b)
    {
        if (typeof(T) == typeof(float))
            return Math.Abs((double)Unsafe.As<T, float>(ref b) - Unsafe.As<T, float>(ref a));
        if (typeof(T) == typeof(int))
            return Math.Abs((double)Unsafe.As<T, int>(ref b) - Unsafe.As<T, int>(ref a));
        if (typeof(T) == typeof(long))
            return Math.Abs((double)((Int128)Unsafe.As<T, long>(ref b) - Unsafe.As<T, long>(ref a)));
        if (typeof(T) == typeof(double))
            return Math.Abs(Unsafe.As<T, double>(ref b) - Unsafe.As<T, double>(ref a));
        if (typeof(T) == typeof(Color))
            return Vector4.Distance(ToVector(Unsafe.As<T, Color>(ref a)), ToVector(Unsafe.As<T, Color>(ref b)));
        if (typeof(T) == typeof(Vector2))
            return Vector2.Distance(Unsafe.As<T, Vector2>(ref a), Unsafe.As<T, Vector2>(ref b));
        if (typeof(T) == typeof(Vector3))
            return Vector3.Distance(Unsafe.As<T, Vector3>(ref a), Unsafe.As<T, Vector3>(ref b));
        if (typeof(T) == typeof(Vector4))
            return Vector4.Distance(Unsafe.As<T, Vector4>(ref a), Unsafe.As<T, Vector4>(ref b));
        throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported.");
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static string Format(T value)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (typeof(T) == typeof(float))
            return Unsafe.As<T, float>(ref value).ToString(inv);
        if (typeof(T) == typeof(int))
            return Unsafe.As<T, int>(ref value).ToString(inv);
        if (typeof(T) == typeof(long))
            return Unsafe.As<T, long>(ref value).ToString(inv);
        if (typeof(T) == typeof(double))
            return Unsafe.As<T, double>(ref value).ToString(inv);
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
