/*
 * Forwards each call to the runner that `TweenRunner.Current` returns at that moment, and keeps no
 * state of its own. A tween therefore belongs to the runner that was current when it was made, and
 * the kill and lookup calls ask only the runner current when they run. Code that swaps runners
 * must keep a reference to the old one to reach its tweens.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>Shortcuts to the tweens of <see cref="TweenRunner.Current"/>.</summary>
public static class Tweens
{
    /// <summary>
    /// The types of the getter and setter pick the overload. With a float field, `() =&gt; x, v
    /// =&gt; x = v` fits only this one, so an end of 1 converts to 1f while 1.0 does not compile.
    /// </summary>
    public static Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration) => TweenRunner.Current.To(getter, setter, end, duration);

    /// <summary>An integer tween; each step's value is rounded half away from zero.</summary>
    public static Tween<int> To(Func<int> getter, Action<int> setter, int end, float duration) => TweenRunner.Current.To(getter, setter, end, duration);

    /// <summary>
    /// The end is a whole colour, its A included; `Alpha` takes an end alpha alone.
    /// </summary>
    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => TweenRunner.Current.To(getter, setter, end, duration);

    /// <summary>
    /// Vectors are structs, so the getter hands over a copy and changes come back only through the
    /// setter, which receives both components together.
    /// </summary>
    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => TweenRunner.Current.To(getter, setter, end, duration);

    /// <summary>
    /// Takes the value to end at, whereas `Punch` and `Shake` take a strength with the same
    /// delegate types.
    /// </summary>
    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => TweenRunner.Current.To(getter, setter, end, duration);

    /// <summary>
    /// Fits four-part properties such as `Image.Border`, whose setter marks the mesh stale whenever
    /// the value differs.
    /// </summary>
    public static Tween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => TweenRunner.Current.To(getter, setter, end, duration);

    /// <inheritdoc cref="TweenRunner.To(Func{long}, Action{long}, long, float)"/>
    public static Tween<long> To(Func<long> getter, Action<long> setter, long end, float duration) => TweenRunner.Current.To(getter, setter, end, duration);

    /// <inheritdoc cref="TweenRunner.To(Func{double}, Action{double}, double, float)"/>
    public static Tween<double> To(Func<double> getter, Action<double> setter, double end, float duration) => TweenRunner.Current.To(getter, setter, end, duration);

    /// <inheritdoc cref="TweenRunner.Alpha"/>
    public static AlphaTween Alpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) => TweenRunner.Current.Alpha(getter, setter, endAlpha, duration);

    /// <inheritdoc cref="TweenRunner.Sequence"/>
    public static Sequence Sequence() => TweenRunner.Current.Sequence();

    /// <inheritdoc cref="TweenRunner.Punch"/>
    public static ShakeTween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        TweenRunner.Current.Punch(getter, setter, strength, duration, vibrato, elasticity);

    /// <inheritdoc cref="TweenRunner.Shake"/>
    public static ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato = 10, int? seed = null) =>
        TweenRunner.Current.Shake(getter, setter, strength, duration, vibrato, seed);

    /// <inheritdoc cref="TweenRunner.KillById"/>
    public static int KillById(object id) => TweenRunner.Current.KillById(id);

    /// <inheritdoc cref="TweenRunner.KillByTarget"/>
    public static int KillByTarget(object target) => TweenRunner.Current.KillByTarget(target);

    /// <inheritdoc cref="TweenRunner.ById(object)"/>
    public static List<TweenBase> ById(object id) => TweenRunner.Current.ById(id);
}
