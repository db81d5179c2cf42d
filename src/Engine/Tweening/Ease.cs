namespace Engine.Tweening;

/// <summary>
/// How a tween's progress in time maps to progress in value. A tween without one uses <see cref="OutQuad"/>.
/// "In" curves start slowly, "Out" curves end slowly, "InOut" curves do both, with the turn at half time.
/// </summary>
/// <remarks>
/// The back curves take an overshoot and the elastic curves an amplitude and a period, set with
/// <see cref="TweenSetup.SetEase{TTween}(TTween, Ease, double)"/> and
/// <see cref="TweenSetup.SetEase{TTween}(TTween, Ease, double, double)"/>. A curve of keyframes is an
/// <see cref="EaseCurve"/>, set with <see cref="TweenSetup.SetEase{TTween}(TTween, EaseCurve)"/>.
/// </remarks>
public enum Ease
{
    /// <summary>Constant rate.</summary>
    Linear,

    /// <summary>Starts slowly, quadratic.</summary>
    InQuad,

    /// <summary>Ends slowly, quadratic. The default.</summary>
    OutQuad,

    /// <summary>Starts and ends slowly, quadratic.</summary>
    InOutQuad,

    /// <summary>Starts slowly, along a quarter sine.</summary>
    InSine,

    /// <summary>Ends slowly, along a quarter sine.</summary>
    OutSine,

    /// <summary>Starts and ends slowly, along a half sine.</summary>
    InOutSine,

    /// <summary>Overshoots the end a little and settles back onto it.</summary>
    OutBack,

    /// <summary>Cubic, t^3.</summary>
    InCubic,

    OutCubic,

    InOutCubic,

    /// <summary>Quartic, t^4.</summary>
    InQuart,

    OutQuart,

    InOutQuart,

    /// <summary>Quintic, t^5.</summary>
    InQuint,

    OutQuint,

    InOutQuint,

    /// <summary>Exponential, 2^(10 (t - 1)), pinned to exactly 0 at the start.</summary>
    InExpo,

    OutExpo,

    InOutExpo,

    /// <summary>Along a quarter circle.</summary>
    InCirc,

    OutCirc,

    InOutCirc,

    /// <summary>Pulls back below the start first (by the overshoot, 1.70158 unless set), then goes to the end.</summary>
    InBack,

    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,

    /// <summary>Bounces on the start a few times before leaving it.</summary>
    InBounce,

    /// <summary>Falls onto the end and bounces on it, like a ball, three times smaller each time.</summary>
    OutBounce,

    InOutBounce,

    /// <summary>Swings around the start with growing swings, then leaves (amplitude 1 and period 0.3 unless set).</summary>
    InElastic,

    /// <summary>Overshoots the end and swings around it with shrinking swings, like a spring.</summary>
    OutElastic,

    InOutElastic,
}
