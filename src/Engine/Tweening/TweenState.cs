namespace Engine.Tweening;

/// <summary>Where a tween is in its life. It leaves <see cref="Running"/> once and never comes back.</summary>
public enum TweenState
{
    /// <summary>Created and not finished; it may not have taken its first step yet.</summary>
    Running,

    /// <summary>Reached its end value, through time or <see cref="TweenBase.Complete"/>.</summary>
    Completed,

    /// <summary>Stopped where it was: killed, its target destroyed, or its getter, setter or callback threw.</summary>
    Killed,
}
