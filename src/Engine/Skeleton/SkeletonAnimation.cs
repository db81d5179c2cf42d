namespace Engine.Skeleton;

/// <summary>
/// One named animation of a <see cref="SkeletonData"/>: how long one play lasts, and how many pictures a sprite
/// sheet has for it (see <see cref="SkeletonGraphic.Frames"/>).
/// </summary>
public sealed class SkeletonAnimation
{
    private string[]? _frameNames;

    internal SkeletonAnimation(string name, float duration, int frameCount)
    {
        Name = name;
        Duration = duration;
        FrameCount = frameCount;
    }

    public string Name { get; }

    /// <summary>Seconds of one play at time scale 1; 0 completes at once.</summary>
    public float Duration { get; }

    /// <summary>Pictures of the animation in a sprite sheet, named "name_0" to "name_(count - 1)"; 1 or more.</summary>
    public int FrameCount { get; }

    /// <summary>The sprite-sheet name of picture <paramref name="index"/> (clamped into range), e.g. "idle_2".</summary>
    public string FrameName(int index)
    {
        _frameNames ??= new string[FrameCount];
        int i = Math.Clamp(index, 0, FrameCount - 1);
        return _frameNames[i] ??= $"{Name}_{i}";
    }

    /// <summary>The picture shown at <paramref name="time"/> seconds into one play.</summary>
    public int FrameAt(float time)
    {
        if (Duration <= 0)
            return FrameCount - 1;
        return Math.Clamp((int)(time / Duration * FrameCount), 0, FrameCount - 1);
    }

    public override string ToString() => $"{Name} ({Duration} s)";
}
