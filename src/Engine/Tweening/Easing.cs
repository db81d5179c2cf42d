namespace Engine.Tweening;

/// <summary>The easing curves behind <see cref="Ease"/>. Each maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>The overshoot of the back curves unless a tween sets its own: about 10 % past the end for <see cref="Ease.OutBack"/>.</summary>
    public const double DefaultOvershoot = 1.70158;

    /// <summary>The amplitude of the elastic curves unless a tween sets its own; below 1 counts as 1.</summary>
    public const double DefaultAmplitude = 1.0;

    /// <summary>The period of the elastic curves unless a tween sets its own, as a fraction of the tween's duration.</summary>
    public const double DefaultPeriod = 0.3;

    /// <summary>
    /// The eased progress for a linear progress <paramref name="t"/>; t is clamped into [0, 1] first.
    /// The back and elastic curves may leave [0, 1] before they settle.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => (float)Evaluate(ease, (double)t);

    /// <summary>
    /// The eased progress for <paramref name="t"/> in double precision (what long and double tweens use), with the
    /// back curves' <paramref name="overshoot"/> and the elastic curves' <paramref name="amplitude"/> and
    /// <paramref name="period"/>; the other curves ignore them. t is clamped into [0, 1] first, and 0 and 1 map exactly to 0 and 1.
    /// </summary>
    public static double Evaluate(Ease ease, double t, double overshoot = DefaultOvershoot, double amplitude = DefaultAmplitude, double period = DefaultPeriod)
    {
        if (t <= 0)
            return 0;
        if (t >= 1)
            return 1;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2 - t);
            case Ease.InOutQuad:
                return t < 0.5 ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) * 0.5;
            case Ease.InSine:
                return 1 - Math.Cos(t * Math.PI * 0.5);
            case Ease.OutSine:
                return Math.Sin(t * Math.PI * 0.5);
            case Ease.InOutSine:
                return -(Math.Cos(Math.PI * t) - 1) * 0.5;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1 - Pow(1 - t, 3);
            case Ease.InOutCubic:
                return t < 0.5 ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) * 0.5;
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1 - Pow(1 - t, 4);
            case Ease.InOutQuart:
                return t < 0.5 ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) * 0.5;
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1 - Pow(1 - t, 5);
            case Ease.InOutQuint:
                return t < 0.5 ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) * 0.5;
            case Ease.InExpo:
                return Math.Pow(2, 10 * t - 10);
            case Ease.OutExpo:
                return 1 - Math.Pow(2, -10 * t);
            case Ease.InOutExpo:
                return t < 0.5 ? Math.Pow(2, 20 * t - 10) * 0.5 : (2 - Math.Pow(2, -20 * t + 10)) * 0.5;
            case Ease.InCirc:
                return 1 - Math.Sqrt(1 - t * t);
            case Ease.OutCirc:
                return Math.Sqrt(1 - Pow(t - 1, 2));
            case Ease.InOutCirc:
                return t < 0.5
                    ? (1 - Math.Sqrt(1 - Pow(2 * t, 2))) * 0.5
                    : (Math.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) * 0.5;
            case Ease.InBack:
                return (overshoot + 1) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
                double s = t - 1;
                return 1 + (overshoot + 1) * s * s * s + overshoot * s * s;
            case Ease.InOutBack:
                double c = overshoot * 1.525;
                return t < 0.5
                    ? Pow(2 * t, 2) * ((c + 1) * 2 * t - c) * 0.5
                    : (Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) * 0.5;
            case Ease.InBounce:
                return 1 - OutBounce(1 - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5 ? (1 - OutBounce(1 - 2 * t)) * 0.5 : (1 + OutBounce(2 * t - 1)) * 0.5;
            case Ease.InElastic:
                return InElasticTail(t, amplitude, period);
            case Ease.OutElastic:
                return Elastic(t, amplitude, period);
            case Ease.InOutElastic:
                return t < 0.5
                    ? InElasticTail(2 * t, amplitude, period) * 0.5
                    : (Elastic(2 * t - 1, amplitude, period) + 1) * 0.5;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, $"Unknown {nameof(Ease)} value {(int)ease}.");
        }
    }

    private static double Pow(double x, int n)
    {
        double r = x;
        for (int i = 1; i < n; i++)
            r *= x;
        return r;
    }

    private static double OutBounce(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d)
            return n * t * t;
        if (t < 2 / d)
            return n * (t -= 1.5 / d) * t + 0.75;
        if (t < 2.5 / d)
            return n * (t -= 2.25 / d) * t + 0.9375;
        return n * (t -= 2.625 / d) * t + 0.984375;
    }

    // The spring that settles onto 1: a decaying sine, phase-shifted so it starts at 0.
    private static double Elastic(double t, double amplitude, double period)
    {
        (double a, double shift) = ElasticShape(amplitude, period);
        return a * Math.Pow(2, -10 * t) * Math.Sin((t - shift) * (2 * Math.PI) / period) + 1;
    }

    // The mirror of the spring: swings growing out of 0, reaching 1 at t = 1.
    private static double InElasticTail(double t, double amplitude, double period)
    {
        (double a, double shift) = ElasticShape(amplitude, period);
        double u = t - 1;
        return -(a * Math.Pow(2, 10 * u) * Math.Sin((u - shift) * (2 * Math.PI) / period));
    }

    private static (double Amplitude, double Shift) ElasticShape(double amplitude, double period)
    {
        // Below 1 the curve could not reach 1 at its first swing; the shift then starts the sine at its zero.
        if (amplitude < 1)
            return (1, period / 4);
        return (amplitude, period / (2 * Math.PI) * Math.Asin(1 / amplitude));
    }
}
