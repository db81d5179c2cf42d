using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>
/// Owns running tweens and steps them once per frame through <see cref="Advance(float, float)"/>. Tweens are stepped in the order
/// they were created; a tween put in a <see cref="Tweening.Sequence"/> is stepped by the sequence instead. Creating and
/// killing tweens from inside a setter or callback is safe: a tween created during an advance takes its first step
/// on the next one, and a killed tween never steps again. Tweens are indexed by identifier and by target, so
/// <see cref="KillById"/>, <see cref="KillByTarget"/> and <see cref="ById(object)"/> cost the number of tweens they find.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<TweenBase> _tweens;
    private bool _advancing;
    private int _frameGate = -1;

    // Index of the first tween seen ended during the current advance, -1 while none: where compacting starts.
    private int _firstEnded = -1;

    public TweenRunner(int capacity = 64)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _tweens = new List<TweenBase>(capacity);
    }

    /// <summary>
    /// The runner that <see cref="Tweens"/> works on: the current host's (<see cref="EngineServices.Tweens"/>, the one
    /// its world advances), or before any host that of <see cref="EngineServices.Default"/>, which nothing advances.
    /// </summary>
    /// <exception cref="ArgumentNullException">Set to null.</exception>
    public static TweenRunner Current
    {
        get => EngineServices.Current.Tweens;
        set => EngineServices.Current.Tweens = value;
    }

    /// <summary>
    /// Raised when a tween starts (after reading its start value), completes (before its callback) or is killed.
    /// Listeners run inside <see cref="Advance(float, float)"/> or the call that caused the event. Costs one null test when nobody listens.
    /// </summary>
    public static event Action<TweenBase, TweenEvent>? Traced;

    /// <summary>Tweens that are still running, including those that have not taken their first step or are paused; a sequence counts once, with its items.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (TweenBase t in _tweens)
            {
                if (t.State == TweenState.Running && t.Sequence is null)
                    n++;
            }
            return n;
        }
    }

    internal TweenIndex Ids { get; } = new(byTarget: false);

    internal TweenIndex Targets { get; } = new(byTarget: true);

    public Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Add(new Tween<float>(getter, setter, end, duration));

    /// <summary>An integer tween; each step's value is rounded half away from zero.</summary>
    public Tween<int> To(Func<int> getter, Action<int> setter, int end, float duration) => Add(new Tween<int>(getter, setter, end, duration));

    public Tween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Add(new Tween<Color>(getter, setter, end, duration));

    public Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Add(new Tween<Vector2>(getter, setter, end, duration));

    public Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Add(new Tween<Vector3>(getter, setter, end, duration));

    public Tween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => Add(new Tween<Vector4>(getter, setter, end, duration));

    /// <summary>
    /// A tween of a long, e.g. a balance counting up: eased in double precision, exact to the unit for distances up
    /// to 2^53, never past the end value on the way with a monotone ease, and ending exactly on it.
    /// </summary>
    public Tween<long> To(Func<long> getter, Action<long> setter, long end, float duration) => Add(new Tween<long>(getter, setter, end, duration));

    /// <summary>A tween of a double, eased in double precision; it ends exactly on the end value.</summary>
    public Tween<double> To(Func<double> getter, Action<double> setter, double end, float duration) => Add(new Tween<double>(getter, setter, end, duration));

    /// <summary>An empty sequence, to fill with <see cref="Tweening.Sequence.Append"/> and the like before its first step.</summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>
    /// A punch of a vector: it swings along <paramref name="strength"/> and back, <paramref name="vibrato"/> times,
    /// dying away to the value it started from. <paramref name="elasticity"/> (0 to 1) is how far each swing goes back past it.
    /// </summary>
    public ShakeTween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new ShakeTween(getter, setter, strength, duration, vibrato, elasticity, isPunch: true, seed: 0));

    /// <summary>
    /// A shake of a vector: it jumps between <paramref name="vibrato"/> random offsets within <paramref name="strength"/>,
    /// smaller and smaller, back to the value it started from. The pattern comes from <paramref name="seed"/>; without
    /// one it is drawn from <see cref="SharedRandom"/>, so a run seeded the same way shakes the same way.
    /// </summary>
    public ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato = 10, int? seed = null) =>
        Add(new ShakeTween(getter, setter, strength, duration, vibrato, 1f, isPunch: false, seed ?? SharedRandom.Range(0, int.MaxValue)));

    /// <summary>A tween of the alpha of a colour; at every step red, green and blue are those the getter gives then, so only alpha changes.</summary>
    public AlphaTween Alpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) => Add(new AlphaTween(getter, setter, endAlpha, duration));

    /// <summary>
    /// Steps every running tween by <paramref name="deltaSeconds"/> of game time; tweens that use unscaled time get the
    /// same delta. Allocates nothing while no tween is created.
    /// </summary>
    public void Advance(float deltaSeconds) => Advance(deltaSeconds, deltaSeconds);

    /// <summary>
    /// Steps every running tween that is not paused: by <paramref name="deltaSeconds"/> of game time, or by
    /// <paramref name="unscaledDeltaSeconds"/> of real frame time for those set to unscaled time. Called once per frame
    /// by the frame loop. Allocates nothing while no tween is created.
    /// </summary>
    public void Advance(float deltaSeconds, float unscaledDeltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame's delta must be a finite number of seconds, 0 or more.");
        if (!float.IsFinite(unscaledDeltaSeconds) || unscaledDeltaSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(unscaledDeltaSeconds), unscaledDeltaSeconds, "A frame's unscaled delta must be a finite number of seconds, 0 or more.");
        if (_advancing)
            throw new InvalidOperationException($"{nameof(TweenRunner)}.{nameof(Advance)} was called from inside a tween's getter, setter or callback; advance once per frame from the frame loop only.");
        _advancing = true;
        try
        {
            // Tweens created during this loop, or after BeginFrame, are appended past `count` and wait for the next advance.
            int count = _frameGate >= 0 ? Math.Min(_frameGate, _tweens.Count) : _tweens.Count;
            _frameGate = -1;
            for (int i = 0; i < count; i++)
            {
                TweenBase tween = _tweens[i];
                if (tween.State == TweenState.Running && tween.Sequence is null && !tween.IsPaused)
                    tween.Step(tween.UsesUnscaledTime ? unscaledDeltaSeconds : deltaSeconds);
                // Ended tweens, and those a sequence took over, leave the list at the next compaction.
                if ((tween.State != TweenState.Running || tween.Sequence is not null) && _firstEnded < 0)
                    _firstEnded = i;
            }
        }
        finally
        {
            _advancing = false;
            // Most frames end no tween: then the list is left as it is. A tween that ended past `count` (created and
            // killed in this advance) is dropped by the next advance that reaches it.
            if (_firstEnded >= 0)
                Compact();
        }
    }

    /// <summary>
    /// Marks the start of a frame: tweens created from now until the next <see cref="Advance(float, float)"/> (by this frame's
    /// scripts and routines) take their first step in the frame after, not in this frame's advance.
    /// </summary>
    public void BeginFrame() => _frameGate = _tweens.Count;

    /// <summary>
    /// Kills (without completing) every running tween whose <see cref="TweenBase.Id"/> equals <paramref name="id"/>, in
    /// the order they got it; returns how many. Costs the number of tweens with that identifier, not the number running.
    /// </summary>
    public int KillById(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Ids.Kill(id);
    }

    /// <summary>
    /// Kills (without completing) every running tween whose <see cref="TweenBase.Target"/> is <paramref name="target"/>
    /// (same reference); returns how many. Costs the number of tweens with that target.
    /// </summary>
    public int KillByTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Targets.Kill(target);
    }

    /// <summary>Kills every running tween without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++)
            _tweens[i].Kill();
    }

    /// <summary>The running tweens (started or not) whose identifier equals <paramref name="id"/>, in the order they got it (creation order when set at creation).</summary>
    public List<TweenBase> ById(object id)
    {
        var found = new List<TweenBase>();
        ById(id, found);
        return found;
    }

    /// <summary>Appends the running tweens whose identifier equals <paramref name="id"/> to <paramref name="results"/>, in the order they got it; returns how many.</summary>
    public int ById(object id, List<TweenBase> results)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(results);
        return Ids.Collect(id, results);
    }

    internal static void RaiseTraced(TweenBase tween, TweenEvent what) => Traced?.Invoke(tween, what);

    private TTween Add<TTween>(TTween tween)
        where TTween : TweenBase
    {
        tween.Runner = this;
        _tweens.Add(tween);
        return tween;
    }

    private void Compact()
    {
        int write = _firstEnded;
        _firstEnded = -1;
        for (int i = write; i < _tweens.Count; i++)
        {
            TweenBase tween = _tweens[i];
            if (tween.State == TweenState.Running && tween.Sequence is null)
                _tweens[write++] = tween;
        }
        if (write < _tweens.Count)
            _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
