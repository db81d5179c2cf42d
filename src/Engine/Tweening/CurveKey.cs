namespace Engine.Tweening;

/// <summary>One keyframe of an <see cref="EaseCurve"/>: at progress <paramref name="Time"/> (0 to 1) the eased progress is <paramref name="Value"/>.</summary>
public readonly record struct CurveKey(double Time, double Value);
