namespace Engine.Skeleton;

/// <summary>
/// One animation set on one track of an <see cref="AnimationState"/>, from <see cref="AnimationState.SetAnimation"/>
/// until another replaces it. Times are in the state's scaled seconds.
/// </summary>
public sealed class TrackEntry
{
    private double _trackTime;
    private double _mixTime;

    internal TrackEntry(AnimationState state, int trackIndex, SkeletonAnimation animation, bool loop, float mixDuration, TrackEntry? mixingFrom)
    {
        State = state;
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        MixDuration = mixDuration;
        MixingFrom = mixDuration > 0 ? mixingFrom : null;
    }

    public AnimationState State { get; }

    public int TrackIndex { get; }

    public SkeletonAnimation Animation { get; }

    /// <summary>A looping entry starts over each time it completes; one that does not stays on its last frame.</summary>
    public bool Loop { get; }

    /// <summary>Seconds played since the entry was set.</summary>
    public float TrackTime => (float)_trackTime;

    /// <summary>Where in one play of the animation the entry is: the track time, wrapped for a looping entry, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            double duration = Animation.Duration;
            if (duration <= 0)
                return 0f;
            return (float)(Loop ? _trackTime % duration : Math.Min(_trackTime, duration));
        }
    }

    /// <summary>How many times the entry has completed: every loop of a looping entry, at most once otherwise.</summary>
    public int CompleteCount { get; private set; }

    /// <summary>Seconds over which this entry fades in over <see cref="MixingFrom"/>; 0 means it replaced it at once.</summary>
    public float MixDuration { get; }

    public float MixTime => (float)_mixTime;

    /// <summary>The entry this one is fading in over, until the mix is over; null when there is none.</summary>
    public TrackEntry? MixingFrom { get; private set; }

    /// <summary>How far the fade-in has come, 0 to 1; 1 without a mix.</summary>
    public float MixAlpha => MixingFrom is null || MixDuration <= 0 ? 1f : (float)Math.Min(1.0, _mixTime / MixDuration);

    /// <summary>The frame of the animation's sprite sheet shown now.</summary>
    public int Frame => Animation.FrameAt(AnimationTime);

    /// <summary>Advances the entry by <paramref name="delta"/> scaled seconds; returns how many completions that passed.</summary>
    internal int Advance(double delta)
    {
        double before = _trackTime;
        _trackTime += delta;
        if (MixingFrom is not null)
        {
            _mixTime += delta;
            MixingFrom._trackTime += delta;
            if (_mixTime >= MixDuration)
                MixingFrom = null;
        }
        double duration = Animation.Duration;
        int completions;
        if (duration <= 0)
            completions = Loop ? (delta > 0 || CompleteCount == 0 ? 1 : 0) : (CompleteCount == 0 ? 1 : 0);
        else if (Loop)
            completions = (int)(Math.Floor(_trackTime / duration) - Math.Floor(before / duration));
        else
            completions = CompleteCount == 0 && _trackTime >= duration ? 1 : 0;
        CompleteCount += completions;
        return completions;
    }

    public override string ToString() => $"Track {TrackIndex}: {Animation.Name}{(Loop ? " (loop)" : "")} at {TrackTime:0.###} s";
}
