namespace Engine.Tweening;

/// <summary>What <see cref="TweenRunner.Traced"/> reports about a tween.</summary>
public enum TweenEvent
{
    /// <summary>The tween read its start value and is about to take its first step.</summary>
    Started,

    /// <summary>The setter got the end value; the completion callback runs right after.</summary>
    Completed,

    /// <summary>The tween stopped without completing.</summary>
    Killed,
}
