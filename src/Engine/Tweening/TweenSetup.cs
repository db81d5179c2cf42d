using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Fluent setup of a tween, returning the tween itself with its own type, e.g.
/// <c>Tweens.To(() => v, x => v = x, 1f, 0.3f).SetEase(Ease.InOutSine).OnComplete(Done)</c>.
/// Setting up a tween that already ended has no effect on it beyond storing the value. What shapes the timing
/// (delay, loops, relative, from, speed) is set before the tween's first step; what shapes a sequence's items is
/// set before they go into it.
/// </summary>
public static class TweenSetup
{
    public static TTween SetEase<TTween>(this TTween tween, Ease ease)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        RefuseOnSequence(tween, nameof(SetEase));
        tween.Ease = ease;
        tween.Curve = null;
        return tween;
    }

    /// <summary>Sets a back ease (<see cref="Ease.InBack"/>, <see cref="Ease.OutBack"/>, <see cref="Ease.InOutBack"/>) with its overshoot; 0 overshoots not at all.</summary>
    public static TTween SetEase<TTween>(this TTween tween, Ease ease, double overshoot)
        where TTween : TweenBase
    {
        if (!double.IsFinite(overshoot))
            throw new ArgumentOutOfRangeException(nameof(overshoot), overshoot, "The overshoot of a back ease must be a finite number.");
        tween.SetEase(ease);
        tween.Overshoot = overshoot;
        return tween;
    }

    /// <summary>Sets an elastic ease with its amplitude (1 or more swings past the end; less counts as 1) and period (a fraction of the duration, above 0).</summary>
    public static TTween SetEase<TTween>(this TTween tween, Ease ease, double amplitude, double period)
        where TTween : TweenBase
    {
        if (!double.IsFinite(amplitude) || amplitude <= 0)
            throw new ArgumentOutOfRangeException(nameof(amplitude), amplitude, "The amplitude of an elastic ease must be a finite number above 0.");
        if (!double.IsFinite(period) || period <= 0)
            throw new ArgumentOutOfRangeException(nameof(period), period, "The period of an elastic ease must be a finite fraction of the duration above 0, e.g. 0.3.");
        tween.SetEase(ease);
        tween.Amplitude = amplitude;
        tween.Period = period;
        return tween;
    }

    /// <summary>Eases along a keyframe curve instead of an <see cref="Ease"/>.</summary>
    public static TTween SetEase<TTween>(this TTween tween, EaseCurve curve)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentNullException.ThrowIfNull(curve);
        RefuseOnSequence(tween, nameof(SetEase));
        tween.Curve = curve;
        return tween;
    }

    /// <summary>Sets the identifier matched by <see cref="TweenRunner.KillById"/>; null clears it.</summary>
    public static TTween SetId<TTween>(this TTween tween, object? id)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Id = id;
        return tween;
    }

    /// <summary>Sets the target matched by <see cref="TweenRunner.KillByTarget"/> and checked for destruction; null clears it.</summary>
    public static TTween SetTarget<TTween>(this TTween tween, object? target)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Target = target;
        return tween;
    }

    /// <summary>
    /// Makes <paramref name="owner"/> the node the tween belongs to: destroying the node kills the tween (its kill
    /// callback runs), and while the node is not active in the hierarchy the tween waits where it is. Null clears it.
    /// The shortcuts on nodes and graphics set this themselves.
    /// </summary>
    public static TTween SetOwner<TTween>(this TTween tween, Node? owner)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Owner = owner;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> (of the tween's time) before reading the start value and moving.</summary>
    public static TTween SetDelay<TTween>(this TTween tween, float seconds)
        where TTween : TweenBase
    {
        RequireTimingOpen(tween, nameof(SetDelay));
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Plays the tween <paramref name="count"/> times (-1: until killed or completed), each loop after the first as <paramref name="type"/> says.</summary>
    public static TTween SetLoops<TTween>(this TTween tween, int count, LoopType type = LoopType.Restart)
        where TTween : TweenBase
    {
        RequireTimingOpen(tween, nameof(SetLoops));
        if (!Enum.IsDefined(type))
            throw new ArgumentOutOfRangeException(nameof(type), type, $"Unknown {nameof(LoopType)} value {(int)type}.");
        if (type == LoopType.Incremental && tween is Sequence)
            throw new InvalidOperationException($"{nameof(SetLoops)}: a sequence cannot loop incrementally ({tween.Describe()}); make its tweens incremental, or use Restart or Yoyo.");
        tween.Loops = count;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Makes the end value relative: the tween moves by it from the start value it reads (a move by, not to).</summary>
    public static TTween SetRelative<TTween>(this TTween tween, bool relative = true)
        where TTween : TweenBase
    {
        RequireValueRange(tween, nameof(SetRelative));
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>
    /// Turns the tween round: it goes from the value given as its end to the value it reads when it starts (a win
    /// banner that flies in from off screen to where it was placed). With <see cref="SetRelative{TTween}"/> it comes
    /// from the start value plus the given one.
    /// </summary>
    public static TTween From<TTween>(this TTween tween)
        where TTween : TweenBase
    {
        RequireValueRange(tween, nameof(From));
        tween.IsFrom = true;
        return tween;
    }

    /// <summary>
    /// Reads the number given as the duration as a speed in units of the value per second (pixels per second for a
    /// move); the duration becomes distance / speed when the tween starts. Cannot be put in a sequence.
    /// </summary>
    public static TTween SetSpeedBased<TTween>(this TTween tween)
        where TTween : TweenBase
    {
        RequireValueRange(tween, nameof(SetSpeedBased));
        tween.MakeSpeedBased();
        return tween;
    }

    /// <summary>Multiplies every delta the tween gets by <paramref name="scale"/> (2 plays twice as fast, 0 holds it).</summary>
    public static TTween SetTimeScale<TTween>(this TTween tween, float scale)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.TimeScale = scale;
        return tween;
    }

    /// <summary>Advances the tween by real frame time, unaffected by the world's time scale (true), or by game time (false, the default).</summary>
    public static TTween SetUnscaledTime<TTween>(this TTween tween, bool unscaled = true)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UsesUnscaledTime = unscaled;
        return tween;
    }

    /// <summary>Sets the completion callback, replacing any earlier one; null clears it.</summary>
    public static TTween OnComplete<TTween>(this TTween tween, Action? callback)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.CompletionCallback = callback;
        return tween;
    }

    /// <summary>Sets the callback run right after the start value is read; null clears it.</summary>
    public static TTween OnStart<TTween>(this TTween tween, Action? callback)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Sets the callback run after every setter call on the way to the end; null clears it.</summary>
    public static TTween OnStep<TTween>(this TTween tween, Action? callback)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.StepCallback = callback;
        return tween;
    }

    /// <summary>Sets the callback run as each loop ends and the next begins, with the loops completed so far; null clears it.</summary>
    public static TTween OnLoop<TTween>(this TTween tween, Action<int>? callback)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.LoopCallback = callback;
        return tween;
    }

    /// <summary>Sets the callback run when the tween stops without completing (killed, target or owner destroyed, a getter or setter threw); null clears it.</summary>
    public static TTween OnKill<TTween>(this TTween tween, Action? callback)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.KillCallback = callback;
        return tween;
    }

    private static void RequireTimingOpen(TweenBase tween, string operation)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Sequence is not null)
            throw new InvalidOperationException($"{operation}: tween ({tween.Describe()}) is already in a sequence, which has placed it by its timing; set it before putting it there.");
        if (tween.HasStarted)
            throw new InvalidOperationException($"{operation}: tween ({tween.Describe()}) has already started; set its timing before its first step.");
    }

    private static void RequireValueRange(TweenBase tween, string operation)
    {
        RequireTimingOpen(tween, operation);
        if (!tween.HasValueRange)
            throw new InvalidOperationException($"{operation}: a {tween.ValueKind} has no start and end value of its own to turn round, add to, or measure ({tween.Describe()}).");
    }

    private static void RefuseOnSequence(TweenBase tween, string operation)
    {
        if (tween is Sequence)
            throw new InvalidOperationException($"{operation}: a sequence's time runs linearly ({tween.Describe()}); set eases on the tweens in it.");
    }
}
