namespace Engine.Diagnostics;

/// <summary>
/// The figures the inspector shows, as of the last frame drawn while it was visible. Times are real milliseconds,
/// averaged over the last frames; the draw figures are the game's own items, without the overlay's.
/// </summary>
public readonly record struct InspectorFrameStats
{
    /// <summary>Real milliseconds from one frame's start to the next, averaged.</summary>
    public double FrameMilliseconds { get; init; }

    /// <summary>Frames a second by <see cref="FrameMilliseconds"/>; an idle window that sleeps shows fewer.</summary>
    public double FramesPerSecond { get; init; }

    /// <summary>Real milliseconds a frame spent stepping the world and building its draw list, averaged (presenting excluded).</summary>
    public double WorkMilliseconds { get; init; }

    public DrawListStats Draw { get; init; }

    /// <summary>Tweens running in the world's tween runner.</summary>
    public int Tweens { get; init; }

    /// <summary>Routines waiting in the world's routine scheduler.</summary>
    public int Routines { get; init; }

    /// <summary>Nodes in the scene, and how many of them are active in the hierarchy.</summary>
    public int Nodes { get; init; }

    public int ActiveNodes { get; init; }
}
