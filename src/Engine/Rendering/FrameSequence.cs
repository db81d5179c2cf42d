namespace Engine.Rendering;

/// <summary>
/// A named run of sprites played one after another, such as a symbol's win animation. Atlases carry them (see
/// <see cref="SpriteAtlas"/>); code may build one from any sprites. Immutable once made.
/// </summary>
public sealed class FrameSequence
{
    private readonly Sprite[] _frames;

    /// <exception cref="ArgumentException">No frames, or a frame is null.</exception>
    public FrameSequence(string name, IReadOnlyList<Sprite> frames, float framesPerSecond = DefaultFramesPerSecond)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
            throw new ArgumentException($"Frame sequence '{name}' needs at least one frame.", nameof(frames));
        if (!(framesPerSecond > 0) || !float.IsFinite(framesPerSecond))
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), $"Frame sequence '{name}': frames per second must be a positive number, got {framesPerSecond}.");
        _frames = new Sprite[frames.Count];
        for (int i = 0; i < frames.Count; i++)
            _frames[i] = frames[i] ?? throw new ArgumentException($"Frame sequence '{name}': frame {i} is null.", nameof(frames));
        Name = name;
        FramesPerSecond = framesPerSecond;
    }

    /// <summary>The rate a sequence plays at when nothing else says: 12 frames a second.</summary>
    public const float DefaultFramesPerSecond = 12f;

    public string Name { get; }

    public IReadOnlyList<Sprite> Frames => _frames;

    public int Count => _frames.Length;

    /// <summary>The rate the sequence was made for; a player may set its own.</summary>
    public float FramesPerSecond { get; }

    public Sprite this[int index] => _frames[index];

    /// <summary>The index of the first frame whose sprite is called <paramref name="frameName"/>, or -1.</summary>
    public int IndexOf(string frameName)
    {
        for (int i = 0; i < _frames.Length; i++)
        {
            if (string.Equals(_frames[i].Name, frameName, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public override string ToString() => $"{Name} ({Count} frames at {FramesPerSecond} per second)";
}
