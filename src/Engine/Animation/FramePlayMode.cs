namespace Engine.Animation;

/// <summary>How a <see cref="FrameAnimation"/> goes through its frames.</summary>
public enum FramePlayMode
{
    /// <summary>First to last, then it holds the last frame and completes.</summary>
    Once,

    /// <summary>First to last, again and again; each pass completes a cycle.</summary>
    Loop,

    /// <summary>First to last and back (0, 1, 2, 1, 0, 1, ...); each there-and-back completes a cycle.</summary>
    PingPong,
}
