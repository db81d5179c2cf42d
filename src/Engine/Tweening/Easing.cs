namespace Engine.Tweening;

/// <summary>The easing curves behind <see cref="Ease"/>. Each maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased progress for a linear progress <paramref name="t"/>; t is clamped into [0, 1] first.
    /// <see cref="Ease.OutBack"/> may return values above 1 before it settles.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                if (t < 0.5f)
                    return 2f * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u * 0.5f;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.OutBack:
                float s = t - 1f;
                return 1f + (BackOvershoot + 1f) * s * s * s + BackOvershoot * s * s;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, $"Unknown {nameof(Ease)} value {(int)ease}.");
        }
    }
}
