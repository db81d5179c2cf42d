using System.Globalization;

namespace Engine.Tweening;

/// <summary>
/// An easing curve drawn through keyframes, for eases no formula gives (a reel that eases in, holds, and
/// snaps). The first key is at time 0 and the last at time 1; between keys the curve is straight, or with
/// <see cref="Smooth"/> a monotone cubic that never overshoots between two keys. Values may leave [0, 1]; the
/// tween still ends exactly on its end value. Immutable, so one curve can serve many tweens.
/// </summary>
/// <example><code>
/// var stopWithKick = EaseCurve.Smooth(new(0, 0), new(0.7, 1.08), new(0.85, 0.97), new(1, 1));
/// reel.MoveTo(new Vector3(0, -900, 0), 1.2f).SetEase(stopWithKick);
/// </code></example>
public sealed class EaseCurve
{
    private readonly double[] _times;
    private readonly double[] _values;

    // Slopes at the keys, for the smooth form; null for straight segments.
    private readonly double[]? _slopes;

    /// <summary>A curve of straight segments between <paramref name="keys"/>.</summary>
    public EaseCurve(params CurveKey[] keys)
        : this(keys, smooth: false)
    {
    }

    private EaseCurve(CurveKey[] keys, bool smooth)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length < 2)
            throw new ArgumentException($"An ease curve needs at least 2 keys (one at time 0, one at time 1); it got {keys.Length}.", nameof(keys));
        _times = new double[keys.Length];
        _values = new double[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            (double time, double value) = keys[i];
            if (!double.IsFinite(time) || !double.IsFinite(value))
                throw new ArgumentException($"Key {i} of the ease curve is ({Text(time)}, {Text(value)}); time and value must be finite numbers.", nameof(keys));
            if (i > 0 && time <= _times[i - 1])
                throw new ArgumentException($"Key {i} of the ease curve is at time {Text(time)}, not after key {i - 1} at {Text(_times[i - 1])}; times must increase.", nameof(keys));
            _times[i] = time;
            _values[i] = value;
        }
        if (_times[0] != 0 || _times[^1] != 1)
            throw new ArgumentException($"An ease curve runs from time 0 to time 1; its keys run from {Text(_times[0])} to {Text(_times[^1])}.", nameof(keys));
        if (smooth)
            _slopes = MonotoneSlopes(_times, _values);
    }

    /// <summary>A smooth curve through <paramref name="keys"/> (monotone cubic: between two keys it stays between their values).</summary>
    public static EaseCurve Smooth(params CurveKey[] keys) => new(keys, smooth: true);

    /// <summary>True for the smooth form.</summary>
    public bool IsSmooth => _slopes is not null;

    /// <summary>How many keys the curve has.</summary>
    public int KeyCount => _times.Length;

    /// <summary>The eased progress at <paramref name="t"/>, clamped into [0, 1]. Allocates nothing.</summary>
    public double Evaluate(double t)
    {
        if (!(t > 0))
            return _values[0];
        if (t >= 1)
            return _values[^1];
        // The segment [i, i + 1] that holds t.
        int i = Array.BinarySearch(_times, t);
        if (i >= 0)
            return _values[i];
        i = ~i - 1;
        double t0 = _times[i], t1 = _times[i + 1];
        double h = t1 - t0;
        double u = (t - t0) / h;
        double v0 = _values[i], v1 = _values[i + 1];
        if (_slopes is null)
            return v0 + (v1 - v0) * u;
        double u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * v0 + (u3 - 2 * u2 + u) * h * _slopes[i]
            + (-2 * u3 + 3 * u2) * v1 + (u3 - u2) * h * _slopes[i + 1];
    }

    // Fritsch-Carlson: secant slopes, averaged at inner keys, zero at turns, then limited so no segment overshoots.
    private static double[] MonotoneSlopes(double[] x, double[] y)
    {
        int n = x.Length;
        var secant = new double[n - 1];
        for (int i = 0; i < n - 1; i++)
            secant[i] = (y[i + 1] - y[i]) / (x[i + 1] - x[i]);
        var m = new double[n];
        m[0] = secant[0];
        m[n - 1] = secant[n - 2];
        for (int i = 1; i < n - 1; i++)
            m[i] = secant[i - 1] * secant[i] <= 0 ? 0 : (secant[i - 1] + secant[i]) / 2;
        for (int i = 0; i < n - 1; i++)
        {
            if (secant[i] == 0)
            {
                m[i] = 0;
                m[i + 1] = 0;
                continue;
            }
            double a = m[i] / secant[i], b = m[i + 1] / secant[i];
            double r = a * a + b * b;
            if (r > 9)
            {
                double k = 3 / Math.Sqrt(r);
                m[i] = k * a * secant[i];
                m[i + 1] = k * b * secant[i];
            }
        }
        return m;
    }

    private static string Text(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
