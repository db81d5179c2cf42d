using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// Plays a <see cref="FrameSequence"/> (atlas frames, such as a symbol's win animation) at a frame rate, once,
/// looped or ping-pong, in game time. Each frame is drawn at its pixel size (times the node's scale) with the
/// frame's pivot on the node's pivot, so trimmed frames and frames with their own pivots line up; with
/// <see cref="StretchToRect"/> the whole frame is stretched over the layout rectangle instead, as an image is.
/// </summary>
/// <remarks>
/// Time moves in the per-frame phase of the frame loop by <see cref="World.DeltaTime"/> times <see cref="TimeScale"/>,
/// so a headless run repeats exactly. Every frame entered is entered in order, however long a game frame was, and
/// its <see cref="FrameEvents"/> are raised; then, at the end of a pass, <see cref="Completed"/>. The first frame
/// counts as entered on the first advance after <see cref="Play()"/> or <see cref="Restart"/>. Handlers run inside
/// that phase; an exception in one is logged with the node's path and ends that one raise (the animation goes on).
/// </remarks>
public sealed class FrameAnimation : MaskableGraphic, IClockDriven
{
    // Steps beyond which a long frame skips whole cycles without raising their events (a paused game resumed after hours).
    private const int MaxStepsPerAdvance = 4096;

    private FrameSequence? _sequence;
    private float _timeScale = 1f;
    private float _frameRate;
    private string[] _frameEvents = [];
    private (int Frame, string Name)[] _events = [];
    private double _accumulated;
    private int _direction = 1;
    private bool _enterPending = true;

    public FrameAnimation()
    {
        RaycastTarget = false;
    }

    /// <summary>What plays. Setting it starts again from the first frame (playing or not, as before).</summary>
    public FrameSequence? Sequence
    {
        get => _sequence;
        set
        {
            _sequence = value;
            ResolveEvents();
            Rewind();
        }
    }

    /// <summary>Frames per second; 0 (the default) uses the sequence's own rate. Must be 0 or more.</summary>
    public float FrameRate
    {
        get => _frameRate;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(FrameAnimation)}.{nameof(FrameRate)} must be 0 (the sequence's own rate) or a positive number of frames per second.");
            _frameRate = value;
        }
    }

    public FramePlayMode Mode { get; set; } = FramePlayMode.Loop;

    /// <summary>Multiplies game time for this animation only; 0 holds the current frame. Must be a finite number, 0 or more.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(FrameAnimation)}.{nameof(TimeScale)} must be a finite number, 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Whether time moves the animation. On by default, so an animation plays as soon as its node is active.</summary>
    public bool Playing { get; set; } = true;

    /// <summary>Draws the whole frame stretched over the layout rectangle instead of at its pixel size about the pivot.</summary>
    public bool StretchToRect { get; set; }

    /// <summary>
    /// Events raised when a frame is entered, each "FRAME:EVENT" where FRAME is a frame's sprite name or its index
    /// in the sequence: <c>["cherry_win_3:sparkle", "0:start"]</c>. Names are checked when both this and
    /// <see cref="Sequence"/> are set.
    /// </summary>
    /// <exception cref="ArgumentException">An entry is not "FRAME:EVENT", or names a frame the sequence does not have.</exception>
    public string[] FrameEvents
    {
        get => _frameEvents;
        set
        {
            _frameEvents = value ?? [];
            ResolveEvents();
        }
    }

    /// <summary>The index of the frame shown now.</summary>
    public int CurrentFrame { get; private set; }

    /// <summary>The sprite shown now, or null without a sequence.</summary>
    public Sprite? CurrentSprite => _sequence is { } s ? s[Math.Min(CurrentFrame, s.Count - 1)] : null;

    /// <summary>True once a <see cref="FramePlayMode.Once"/> animation has shown its last frame for its whole time.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Passes completed since the last start: once for <see cref="FramePlayMode.Once"/>, once per cycle otherwise.</summary>
    public int CompletedCount { get; private set; }

    /// <summary>Raised at the end of each pass (see <see cref="CompletedCount"/>), after the events of the frame that ends it.</summary>
    public event Action<FrameAnimation>? Completed;

    /// <summary>Raised when a frame with an event (see <see cref="FrameEvents"/>) is entered, with the event's name, in the order listed.</summary>
    public event Action<FrameAnimation, string>? EventReached;

    /// <summary>Plays <paramref name="sequence"/> from its first frame in <paramref name="mode"/>.</summary>
    public void Play(FrameSequence sequence, FramePlayMode mode)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        Mode = mode;
        Sequence = sequence;
        Playing = true;
    }

    /// <summary>Lets time move the animation again from where it is (after <see cref="Pause"/>); a completed one starts again.</summary>
    public void Play()
    {
        if (IsComplete)
            Rewind();
        Playing = true;
    }

    /// <summary>Holds the current frame until <see cref="Play()"/>.</summary>
    public void Pause() => Playing = false;

    /// <summary>Starts again from the first frame and plays.</summary>
    public void Restart()
    {
        Rewind();
        Playing = true;
    }

    private void Rewind()
    {
        CurrentFrame = 0;
        _accumulated = 0;
        _direction = 1;
        IsComplete = false;
        CompletedCount = 0;
        _enterPending = true;
    }

    private float Rate => _frameRate > 0 ? _frameRate : _sequence?.FramesPerSecond ?? FrameSequence.DefaultFramesPerSecond;

    void IClockDriven.Advance(float deltaSeconds) => Advance(deltaSeconds);

    /// <summary>Moves the animation on by <paramref name="deltaSeconds"/> of game time (before <see cref="TimeScale"/>); the engine calls this once per frame.</summary>
    public void Advance(float deltaSeconds)
    {
        if (_sequence is null || !Playing || IsComplete)
            return;
        if (_enterPending)
        {
            _enterPending = false;
            Enter(0);
        }
        if (!(deltaSeconds > 0) || _timeScale == 0)
            return;
        _accumulated += (double)deltaSeconds * _timeScale * Rate;
        int cycle = CycleLength;
        if (Mode != FramePlayMode.Once && _accumulated > MaxStepsPerAdvance)
            _accumulated -= Math.Floor((_accumulated - cycle) / cycle) * cycle;
        while (_accumulated >= 1 && !IsComplete)
        {
            _accumulated -= 1;
            Step();
        }
    }

    private int CycleLength => Mode == FramePlayMode.PingPong && _sequence!.Count > 1 ? 2 * _sequence.Count - 2 : _sequence!.Count;

    private void Step()
    {
        int n = _sequence!.Count;
        switch (Mode)
        {
            case FramePlayMode.Once:
                if (CurrentFrame >= n - 1)
                {
                    IsComplete = true;
                    Playing = false;
                    Complete();
                    return;
                }
                Enter(CurrentFrame + 1);
                break;
            case FramePlayMode.Loop:
                if (CurrentFrame >= n - 1)
                {
                    Complete();
                    Enter(0);
                }
                else
                {
                    Enter(CurrentFrame + 1);
                }
                break;
            case FramePlayMode.PingPong:
                if (n == 1)
                {
                    Complete();
                    Enter(0);
                    break;
                }
                int next = CurrentFrame + _direction;
                if (next >= n)
                {
                    _direction = -1;
                    next = n - 2;
                }
                if (next == 0 && _direction < 0)
                {
                    _direction = 1;
                    Complete();
                }
                Enter(next);
                break;
        }
    }

    private void Enter(int frame)
    {
        CurrentFrame = frame;
        (int Frame, string Name)[] events = _events;
        for (int i = 0; i < events.Length; i++)
        {
            if (events[i].Frame != frame)
                continue;
            try
            {
                EventReached?.Invoke(this, events[i].Name);
            }
            catch (Exception e)
            {
                GameLog.Exception(e, $"{Node.Path} ({nameof(FrameAnimation)}) EventReached '{events[i].Name}'");
            }
        }
    }

    private void Complete()
    {
        CompletedCount++;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            GameLog.Exception(e, $"{Node.Path} ({nameof(FrameAnimation)}) Completed");
        }
    }

    private void ResolveEvents()
    {
        if (_frameEvents.Length == 0)
        {
            _events = [];
            return;
        }
        var resolved = new (int, string)[_frameEvents.Length];
        for (int i = 0; i < _frameEvents.Length; i++)
        {
            string entry = _frameEvents[i] ?? "";
            int colon = entry.LastIndexOf(':');
            if (colon <= 0 || colon == entry.Length - 1)
                throw new ArgumentException($"{nameof(FrameAnimation)}.{nameof(FrameEvents)}: entry \"{entry}\" must be \"FRAME:EVENT\", FRAME a frame name or index.", nameof(FrameEvents));
            string frame = entry[..colon];
            int index = -1;
            if (_sequence is { } s)
            {
                index = s.IndexOf(frame);
                if (index < 0 && int.TryParse(frame, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    index = n;
                if (index < 0 || index >= s.Count)
                    throw new ArgumentException($"{nameof(FrameAnimation)}.{nameof(FrameEvents)}: entry \"{entry}\" names frame '{frame}', which sequence '{s.Name}' ({s.Count} frames) does not have.", nameof(FrameEvents));
            }
            resolved[i] = (index, entry[(colon + 1)..]);
        }
        _events = resolved;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (CurrentSprite is not { } sprite || !IsAlive(sprite.Texture))
            return;
        RectF frame = StretchToRect ? Layout.Rect : sprite.FrameAboutPivot;
        mesh.AddSprite(sprite.VisibleRectIn(frame), sprite.Texture, sprite.SourceTopDown, Color);
    }

    protected override void OnAttached()
    {
        base.OnAttached();
        GraphicClock.EnsureOn(Node);
    }
}
