namespace Engine.Tweening;

/// <summary>How a tween's progress in time maps to progress in value. A tween without one uses <see cref="OutQuad"/>.</summary>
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
}
