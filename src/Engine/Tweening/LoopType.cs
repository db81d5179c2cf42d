namespace Engine.Tweening;

/// <summary>How a looping tween goes on after each loop (see <see cref="TweenSetup.SetLoops{TTween}"/>).</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays forward again.</summary>
    Restart,

    /// <summary>Plays backward to the start, then forward again, and so on, along the same eased path.</summary>
    Yoyo,

    /// <summary>Each loop starts where the last one ended and moves by the same amount again (a reel strip that keeps turning).</summary>
    Incremental,
}
