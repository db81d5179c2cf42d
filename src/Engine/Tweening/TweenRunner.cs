using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Owns running tweens and steps them once per frame through <see cref="Advance"/>. Tweens are stepped in the order
/// they were created. Creating and killing tweens from inside a setter or callback is safe: a tween created during
/// an advance takes its first step on the next one, and a killed tween never steps again.
/// </summary>
public sealed class TweenRunner
{
    private static TweenRunner _current = new();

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

    /// <summary>The runner that <see cref="Tweens"/> works on. The world installs its own; a default one exists from the start.</summary>
    public static TweenRunner Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value), $"{nameof(TweenRunner)}.{nameof(Current)} may not be null; install a new {nameof(TweenRunner)} instead.");
    }

    /// <summary>
    /// Raised when a tween starts (after reading its start value), completes (before its callback) or is killed.
    /// Listeners run inside <see cref="Advance"/> or the call that caused the event. Costs one null test when nobody listens.
    /// </summary>
    public static event Action<TweenBase, TweenEvent>? Traced;

    /// <summary>Tweens that are still running, including those that have not taken their first step.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (TweenBase t in _tweens)
            {
                if (t.State == TweenState.Running)
                    n++;
            }
            return n;
        }
    }

    public Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Add(new Tween<float>(getter, setter, end, duration));

    /// <summary>An integer tween; each step's value is rounded half away from zero.</summary>
    public Tween<int> To(Func<int> getter, Action<int> setter, int end, float duration) => Add(new Tween<int>(getter, setter, end, duration));

    public Tween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Add(new Tween<Color>(getter, setter, end, duration));

    public Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Add(new Tween<Vector2>(getter, setter, end, duration));

    public Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Add(new Tween<Vector3>(getter, setter, end, duration));

    public Tween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => Add(new Tween<Vector4>(getter, setter, end, duration));

    /// <summary>A tween of the alpha of a colour; red, green and blue stay those the getter gave at the first step.</summary>
    public AlphaTween Alpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) => Add(new AlphaTween(getter, setter, endAlpha, duration));

    /// <summary>
    /// Steps every running tween by <paramref name="deltaSeconds"/> of game time. Called once per frame by the frame loop.
    /// Allocates nothing while no tween is created.
    /// </summary>
    public void Advance(float deltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame's delta must be a finite number of seconds, 0 or more.");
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
                if (tween.State == TweenState.Running)
                    tween.Step(deltaSeconds);
                if (tween.State != TweenState.Running && _firstEnded < 0)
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
    /// Marks the start of a frame: tweens created from now until the next <see cref="Advance"/> (by this frame's
    /// scripts and routines) take their first step in the frame after, not in this frame's advance.
    /// </summary>
    public void BeginFrame() => _frameGate = _tweens.Count;

    /// <summary>Kills (without completing) every running tween whose <see cref="TweenBase.Id"/> equals <paramref name="id"/>; returns how many.</summary>
    public int KillById(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        int killed = 0;
        // Kill raises Traced, whose listener could create tweens; index rather than enumerate.
        for (int i = 0; i < _tweens.Count; i++)
        {
            TweenBase tween = _tweens[i];
            if (tween.State == TweenState.Running && Equals(tween.Id, id))
            {
                tween.Kill();
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kills (without completing) every running tween whose <see cref="TweenBase.Target"/> is <paramref name="target"/> (same reference); returns how many.</summary>
    public int KillByTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            TweenBase tween = _tweens[i];
            if (tween.State == TweenState.Running && ReferenceEquals(tween.Target, target))
            {
                tween.Kill();
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kills every running tween without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++)
            _tweens[i].Kill();
    }

    /// <summary>The running tweens (started or not) whose identifier equals <paramref name="id"/>, in creation order.</summary>
    public List<TweenBase> ById(object id)
    {
        var found = new List<TweenBase>();
        ById(id, found);
        return found;
    }

    /// <summary>Appends the running tweens whose identifier equals <paramref name="id"/> to <paramref name="results"/>; returns how many.</summary>
    public int ById(object id, List<TweenBase> results)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(results);
        int n = 0;
        foreach (TweenBase tween in _tweens)
        {
            if (tween.State == TweenState.Running && Equals(tween.Id, id))
            {
                results.Add(tween);
                n++;
            }
        }
        return n;
    }

    internal static void RaiseTraced(TweenBase tween, TweenEvent what) => Traced?.Invoke(tween, what);

    private TTween Add<TTween>(TTween tween)
        where TTween : TweenBase
    {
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
            if (tween.State == TweenState.Running)
                _tweens[write++] = tween;
        }
        if (write < _tweens.Count)
            _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
