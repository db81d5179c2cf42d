namespace Engine.Tweening;

/// <summary>
/// Fluent setup of a tween, returning the tween itself with its own type, e.g.
/// <c>Tweens.To(() => v, x => v = x, 1f, 0.3f).SetEase(Ease.InOutSine).OnComplete(Done)</c>.
/// Setting up a tween that already ended has no effect on it beyond storing the value.
/// </summary>
public static class TweenSetup
{
    public static TTween SetEase<TTween>(this TTween tween, Ease ease)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Ease = ease;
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

    /// <summary>Sets the completion callback, replacing any earlier one; null clears it.</summary>
    public static TTween OnComplete<TTween>(this TTween tween, Action? callback)
        where TTween : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.CompletionCallback = callback;
        return tween;
    }
}
