using Engine.Core;

namespace Engine.Skeleton;

/// <summary>
/// Plays animations of a <see cref="SkeletonData"/> on numbered tracks. Each track holds one <see cref="TrackEntry"/>;
/// <see cref="Update"/> moves every track on by the same scaled time and raises <see cref="Complete"/> each time an
/// entry completes (every loop of a looping one). A <see cref="SkeletonGraphic"/> updates its state once per frame in
/// game time.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<TrackEntry?> _updating = new();
    private float _timeScale = 1f;
    private bool _warnedNegativeScale;

    public AnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data), "An animation state needs skeleton data to play from.");
    }

    public SkeletonData Data { get; }

    /// <summary>
    /// Multiplies the time every track advances; 0 holds them still. Animations do not play backwards: a negative
    /// value is taken as 0 (the tracks hold where they are), and the first such value logs one warning for this state.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a number, or infinite.</exception>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Skeleton '{Data.Name}': the time scale must be a finite number, 0 or more.");
            if (value < 0)
            {
                if (!_warnedNegativeScale)
                    GameLog.Warning($"Skeleton '{Data.Name}': time scale {value} is negative; animations do not play backwards, so it is taken as 0 (the tracks hold).");
                _warnedNegativeScale = true;
                value = 0f;
            }
            _timeScale = value;
        }
    }

    /// <summary>Raised, inside <see cref="Update"/>, each time an entry of any track completes.</summary>
    public event TrackEntryHandler? Complete;

    /// <summary>How many tracks have been used (the highest track index set, plus one).</summary>
    public int TrackCount => _tracks.Count;

    /// <summary>The entry playing on <paramref name="track"/>, or null.</summary>
    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>
    /// Plays the animation called <paramref name="animationName"/> on <paramref name="track"/> from its start,
    /// replacing what the track played. With a <see cref="SkeletonData.DefaultMix"/> above 0 the new entry fades in
    /// over the old one for that long; with 0 it replaces it at once.
    /// </summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry SetAnimation(int track, string animationName, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animationName);
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        SkeletonAnimation animation = Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"Skeleton '{Data.Name}' has no animation named '{animationName}' (it has: {string.Join(", ", Data.Animations.Select(static a => a.Name))}).", nameof(animationName));
        while (_tracks.Count <= track)
            _tracks.Add(null);
        var entry = new TrackEntry(this, track, animation, loop, Data.DefaultMix, _tracks[track]);
        _tracks[track] = entry;
        return entry;
    }

    /// <summary>Stops what <paramref name="track"/> plays.</summary>
    public void ClearTrack(int track)
    {
        if (track >= 0 && track < _tracks.Count)
            _tracks[track] = null;
    }

    /// <summary>
    /// Advances every track by <paramref name="deltaSeconds"/> times <see cref="TimeScale"/> and raises
    /// <see cref="Complete"/> for each completion, track by track. A handler may set new animations; an entry set
    /// during the update starts moving at the next one, and an entry it replaced moves no further.
    /// </summary>
    public void Update(float deltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "An animation update needs a finite number of seconds, 0 or more.");
        double delta = (double)deltaSeconds * _timeScale;
        // The entries as they were when the update began: handlers may replace them.
        _updating.Clear();
        _updating.AddRange(_tracks);
        try
        {
            foreach (TrackEntry? entry in _updating)
            {
                if (entry is null || !ReferenceEquals(_tracks[entry.TrackIndex], entry))
                    continue;
                int completions = entry.Advance(delta);
                for (int n = 0; n < completions; n++)
                    Complete?.Invoke(entry);
            }
        }
        finally
        {
            _updating.Clear();
        }
    }
}
