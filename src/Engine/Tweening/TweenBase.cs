using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// One running interpolation, driven by a <see cref="TweenRunner"/>. The object handed out when a tween is created is
/// the handle itself: it is never reused for another tween, so holding on to it after the tween ended is safe.
/// </summary>
/// <remarks>
/// Life of a tween: each <see cref="TweenRunner.Advance(float, float)"/> after creation adds that frame's delta (times
/// <see cref="TimeScale"/>) first to the start delay, then to the play time. The advance in which the delay is over
/// reads the start value through the getter and calls the setter with the value at the time played so far. Once a
/// loop's time reaches the duration, the next loop begins (see <see cref="Loops"/>); once the last loop's does, the
/// setter gets exactly the end value, the completion callback runs once, and the runner drops the tween. A duration
/// of 0 or less completes on the first step after the delay.
/// <para>
/// A tween stepped by a <see cref="Sequence"/> is played by it instead: its delay and loops count inside the
/// sequence, its own time scale, unscaled-time flag and owner are not used (the sequence's are), and pausing,
/// rewinding and completing are done on the sequence.
/// </para>
/// </remarks>
public abstract class TweenBase
{
    // The fields a frame reads come first; what most tweens never set lives in _extras.
    private Ease _ease = Ease.OutQuad;
    private object? _target;
    private TweenExtras? _extras;

    private float _delay;
    private float _delayElapsed;
    private int _loops = 1;
    private int _completedLoops;
    private float _loopElapsed;
    private float _timeScale = 1f;

    // For an item of a sequence: the time it was last moved to, and whether it stands at its end.
    private float _seekTime = -1f;
    private bool _atEnd;

    private protected TweenBase(float duration)
    {
        if (float.IsNaN(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a number of seconds, not NaN.");
        Duration = duration;
    }

    /// <summary>Seconds from start to end of one loop. 0 or less completes on the first step. For a speed-based tween, set when it starts.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds played so far, not counting the start delay: the sum of the (scaled) deltas since the first step, over all loops.</summary>
    public float Elapsed => _completedLoops == 0 ? _loopElapsed : _completedLoops * Duration + _loopElapsed;

    public TweenState State { get; private set; }

    public bool IsRunning => State == TweenState.Running;

    /// <summary>True once the start value has been read (the first step after the delay, or <see cref="Complete"/> before it).</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The easing curve; <see cref="Tweening.Ease.OutQuad"/> unless set. Not used while <see cref="Curve"/> is set.</summary>
    public Ease Ease
    {
        get => _ease;
        internal set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Unknown {nameof(Tweening.Ease)} value {(int)value}.");
            _ease = value;
        }
    }

    /// <summary>A keyframe curve used instead of <see cref="Ease"/>; null unless set.</summary>
    public EaseCurve? Curve
    {
        get => _extras?.Curve;
        internal set
        {
            if (value is not null || _extras is not null)
                Extras.Curve = value;
        }
    }

    /// <summary>The overshoot of the back eases; <see cref="Easing.DefaultOvershoot"/> unless set.</summary>
    public double Overshoot
    {
        get => _extras?.Overshoot ?? Easing.DefaultOvershoot;
        internal set => SetEaseSetting(ref Extras.Overshoot, value);
    }

    /// <summary>The amplitude of the elastic eases; <see cref="Easing.DefaultAmplitude"/> unless set.</summary>
    public double Amplitude
    {
        get => _extras?.Amplitude ?? Easing.DefaultAmplitude;
        internal set => SetEaseSetting(ref Extras.Amplitude, value);
    }

    /// <summary>The period of the elastic eases, as a fraction of the duration; <see cref="Easing.DefaultPeriod"/> unless set.</summary>
    public double Period
    {
        get => _extras?.Period ?? Easing.DefaultPeriod;
        internal set => SetEaseSetting(ref Extras.Period, value);
    }

    /// <summary>What <see cref="TweenRunner.KillById"/> and <see cref="TweenRunner.ById(object)"/> match, by <see cref="object.Equals(object?, object?)"/>.</summary>
    public object? Id
    {
        get => _extras?.Id;
        internal set
        {
            if (value is null && _extras is null)
                return;
            Extras.Id = value;
            if (State == TweenState.Running)
                Runner?.Ids.Set(this, value);
        }
    }

    /// <summary>
    /// The object the tween writes into, matched by reference in <see cref="TweenRunner.KillByTarget"/>. When it is an
    /// <see cref="EngineObject"/> that has been destroyed, the tween is killed at its next step instead of writing.
    /// </summary>
    public object? Target
    {
        get => _target;
        internal set
        {
            _target = value;
            if (State == TweenState.Running && Runner is { } runner && (value is not null || _extras is not null))
                runner.Targets.Set(this, value);
        }
    }

    /// <summary>
    /// The node the tween belongs to: it is killed (with its kill callback) at its next step once the node is
    /// destroyed, and waits without advancing while the node is not active in the hierarchy. Null unless set.
    /// </summary>
    public Node? Owner { get; internal set; }

    /// <summary>The sequence that plays this tween; null for a tween the runner steps itself.</summary>
    public Sequence? Sequence { get; internal set; }

    /// <summary>Seconds of (scaled) time waited before the start value is read; 0 unless set.</summary>
    public float Delay
    {
        get => _delay;
        internal set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A tween's delay must be a finite number of seconds, 0 or more.");
            _delay = value;
        }
    }

    /// <summary>How many times the tween plays: 1 unless set; -1 plays until it is killed or completed.</summary>
    public int Loops
    {
        get => _loops;
        internal set
        {
            if (value == 0 || value < -1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A tween's loop count must be 1 or more, or -1 to loop until killed.");
            _loops = value;
        }
    }

    public LoopType LoopType { get; internal set; }

    /// <summary>Loops played to their end so far (the current loop is <c>CompletedLoops + 1</c>).</summary>
    public int CompletedLoops => _completedLoops;

    /// <summary>Multiplies every delta this tween gets; 1 unless set, 0 holds it where it is.</summary>
    public float TimeScale
    {
        get => _timeScale;
        internal set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A tween's time scale must be a finite number, 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>When true the tween advances by real frame time, whatever the world's time scale (a pause menu's fade while the game is paused).</summary>
    public bool UsesUnscaledTime { get; internal set; }

    /// <summary>True between <see cref="Pause"/> (or <see cref="Rewind"/>) and <see cref="Resume"/>: the runner does not step it.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The end given is added to the start value read when the tween starts (move by, not to).</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>The tween goes from the value given to the value read when it starts.</summary>
    public bool IsFrom { get; internal set; }

    /// <summary>The number given as duration is a speed, in units of the value per second; the duration follows from the distance when the tween starts.</summary>
    public bool IsSpeedBased { get; private set; }

    /// <summary>Runs once, right after the setter got the end value.</summary>
    public Action? CompletionCallback
    {
        get => _extras?.Completion;
        internal set => Extras.Completion = value;
    }

    /// <summary>Runs once, right after the start value was read (after the delay).</summary>
    public Action? StartCallback
    {
        get => _extras?.Start;
        internal set => Extras.Start = value;
    }

    /// <summary>Runs after every setter call on the way (not the final one, which is followed by the completion callback).</summary>
    public Action? StepCallback
    {
        get => _extras?.Step;
        internal set => Extras.Step = value;
    }

    /// <summary>Runs each time a loop ends and the next begins, with the number of loops completed so far.</summary>
    public Action<int>? LoopCallback
    {
        get => _extras?.Loop;
        internal set => Extras.Loop = value;
    }

    /// <summary>Runs once when the tween stops without completing: killed, its target or owner destroyed, or its getter or setter threw.</summary>
    public Action? KillCallback
    {
        get => _extras?.Kill;
        internal set => Extras.Kill = value;
    }

    /// <summary>The end value as text in the invariant culture, for traces and messages.</summary>
    public abstract string EndValueText { get; }

    /// <summary>The kind of value tweened, e.g. "float" or "alpha".</summary>
    public abstract string ValueKind { get; }

    /// <summary>The runner that holds this tween.</summary>
    internal TweenRunner? Runner { get; set; }

    /// <summary>The setup most tweens never touch, made on first use.</summary>
    internal TweenExtras Extras => _extras ??= new TweenExtras();

    /// <summary>Whether the setup beyond the per-frame fields was ever touched (then the runner's indexes may hold the tween).</summary>
    internal bool HasExtras => _extras is not null;

    /// <summary>Seconds from the first step to the end of the last loop, delay included; infinite for endless loops.</summary>
    internal float TotalDuration => _loops < 0 ? float.PositiveInfinity : _delay + Math.Max(Duration, 0f) * _loops;

    /// <summary>Stops the tween where it is: no further setter call and no completion callback; the kill callback runs. Does nothing once it ended.</summary>
    public void Kill()
    {
        if (State != TweenState.Running)
            return;
        End(TweenState.Killed);
        TweenRunner.RaiseTraced(this, TweenEvent.Killed);
        Invoke(KillCallback, "kill callback");
    }

    /// <summary>
    /// Jumps to the end now: the setter gets the end value of the last loop (of the current one for endless loops)
    /// and the completion callback runs. A tween that has not taken its first step reads its start value first.
    /// Does nothing once it ended; kills instead when the target or owner is destroyed.
    /// </summary>
    public void Complete()
    {
        if (State != TweenState.Running)
            return;
        RequireOwnControl(nameof(Complete));
        if (TargetIsDestroyed() || OwnerIsDestroyed())
        {
            Kill();
            return;
        }
        _delayElapsed = _delay;
        if (!HasStarted && !Start())
            return;
        if (_loops > 0)
            _completedLoops = _loops - 1;
        if (_loopElapsed < Duration)
            _loopElapsed = Duration;
        Finish();
    }

    /// <summary>Holds the tween where it is until <see cref="Resume"/>. Does nothing once it ended.</summary>
    public void Pause()
    {
        RequireOwnControl(nameof(Pause));
        if (State == TweenState.Running)
            IsPaused = true;
    }

    /// <summary>Lets a paused tween go on from where it was held.</summary>
    public void Resume()
    {
        RequireOwnControl(nameof(Resume));
        IsPaused = false;
    }

    /// <summary>
    /// Goes back to before the start delay and holds there (paused): a tween that has started gets its start value
    /// written back (a sequence rewinds its items, last first), and keeps the start value it read. Does nothing once it ended.
    /// </summary>
    public void Rewind()
    {
        if (State != TweenState.Running)
            return;
        RequireOwnControl(nameof(Rewind));
        IsPaused = true;
        Extras.Rewinds++;
        _delayElapsed = 0f;
        _completedLoops = 0;
        _loopElapsed = 0f;
        if (!HasStarted)
            return;
        try
        {
            RenderStart();
        }
        catch (Exception e)
        {
            Fail(e, "setter");
        }
    }

    /// <summary><see cref="Rewind"/>, then <see cref="Resume"/>: plays again from before the delay. Does nothing once it ended.</summary>
    public void Restart()
    {
        Rewind();
        if (State == TweenState.Running)
            IsPaused = false;
    }

    /// <summary>One frame of the runner, with the frame's delta (scaled or not, as the tween asks). Only called on a running tween that is not paused.</summary>
    internal void Step(float deltaSeconds)
    {
        if ((_target is not null || Owner is not null) && !LinksAllowStep())
            return;
        float delta = deltaSeconds * _timeScale;
        if (_delayElapsed < _delay)
        {
            _delayElapsed += delta;
            if (_delayElapsed < _delay)
                return;
            delta = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        if (!HasStarted && !Start())
            return;
        _loopElapsed += delta;
        if (_loopElapsed >= Duration)
        {
            int rewinds = Rewinds;
            do
            {
                if (Duration <= 0f || IsLastLoop)
                {
                    Finish();
                    return;
                }
                _loopElapsed -= Duration;
                if (!EndLoop(rewinds))
                    return;
            }
            while (_loopElapsed >= Duration);
        }
        Render(_completedLoops, _loopElapsed);
    }

    /// <summary>
    /// Moves an item of a sequence to <paramref name="time"/> seconds after its own start (delay included), forward
    /// or back, writing the value there. Loop callbacks and the completion callback run on the way forward.
    /// </summary>
    internal void Seek(float time)
    {
        if (State != TweenState.Running || time == _seekTime)
            return;
        if (TargetIsDestroyed())
        {
            Kill();
            return;
        }
        _seekTime = time;
        float play = time - _delay;
        if (play < 0f)
        {
            // Before its delay: back at the start, if it ever left it.
            if (HasStarted && (_completedLoops != 0 || _loopElapsed != 0f || _atEnd))
            {
                _completedLoops = 0;
                _loopElapsed = 0f;
                _atEnd = false;
                try
                {
                    RenderStart();
                }
                catch (Exception e)
                {
                    Fail(e, "setter");
                }
            }
            return;
        }
        if (!HasStarted && !Start())
            return;
        int last = _loops - 1;
        float loopLength = Math.Max(Duration, 0f);
        if (play >= loopLength * _loops)
        {
            if (_atEnd)
                return;
            while (_completedLoops < last)
            {
                if (!EndLoop(Rewinds))
                    return;
            }
            _atEnd = true;
            _loopElapsed = loopLength;
            if (!RenderEnd())
                return;
            TweenRunner.RaiseTraced(this, TweenEvent.Completed);
            Invoke(CompletionCallback, "completion callback");
            return;
        }
        _atEnd = false;
        int loop = Math.Min((int)(play / loopLength), last);
        while (_completedLoops < loop)
        {
            if (!EndLoop(Rewinds))
                return;
        }
        _completedLoops = loop;
        _loopElapsed = play - loop * loopLength;
        Render(loop, _loopElapsed);
    }

    /// <summary>Ends an item of a sequence when the sequence ends: it takes the sequence's state, without callbacks.</summary>
    internal virtual void EndInSequence(TweenState state)
    {
        if (State != TweenState.Running)
            return;
        End(state);
        if (state == TweenState.Killed)
            TweenRunner.RaiseTraced(this, TweenEvent.Killed);
    }

    /// <summary>Turns the given duration into a speed; checked by <see cref="TweenSetup.SetSpeedBased{TTween}"/>.</summary>
    internal void MakeSpeedBased()
    {
        if (HasStarted)
            throw new InvalidOperationException($"Tween ({Describe()}) already started; make it speed-based before its first step.");
        if (!(Duration > 0f) || !float.IsFinite(Duration))
            throw new ArgumentOutOfRangeException("duration", Duration, $"A speed-based tween takes its speed (units per second) in place of the duration; it must be a finite number above 0 ({Describe()}).");
        if (!IsSpeedBased)
            Extras.Speed = Duration;
        IsSpeedBased = true;
    }

    /// <summary>False for tweens without a start and end value of their own (sequences, shakes), which refuse relative, from and speed-based setup.</summary>
    internal virtual bool HasValueRange => true;

    /// <summary>Reads the start value through the getter.</summary>
    private protected abstract void ReadStart();

    /// <summary>Right after <see cref="ReadStart"/>: applies <see cref="IsRelative"/> and <see cref="IsFrom"/> to the start and end values.</summary>
    private protected virtual void ResolveRange()
    {
    }

    /// <summary>The distance from start to end, for speed-based tweens.</summary>
    private protected virtual double Distance() => 0;

    /// <summary>Writes the value <paramref name="localTime"/> seconds into loop <paramref name="loop"/> (0-based), played forward or, in a yoyo's odd loops, backward.</summary>
    private protected abstract void RenderAt(int loop, float localTime, bool forward);

    /// <summary>Writes exactly the value at the end of loop <paramref name="loop"/>: the end, or the start after a backward yoyo loop.</summary>
    private protected abstract void RenderLoopEnd(int loop, bool forward);

    /// <summary>Writes exactly the start value (for rewinds).</summary>
    private protected abstract void RenderStart();

    /// <summary>Called as loop <paramref name="endedLoop"/> ends and the next begins; sequences bring their items round here.</summary>
    private protected virtual void OnLoopEnded(int endedLoop, bool forward)
    {
    }

    /// <summary>Called once when the tween ends, before its callbacks; sequences end their items here.</summary>
    private protected virtual void OnEnded(TweenState state)
    {
    }

    /// <summary>The eased progress at linear progress <paramref name="t"/>, by the curve or the ease of this tween.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected double EaseAt(double t)
    {
        if (_extras is not { } extras)
            return Easing.Evaluate(_ease, t);
        if (extras.Curve is { } curve)
            return curve.Evaluate(t);
        return extras.HasEaseSettings ? Easing.Evaluate(_ease, t, extras.Overshoot, extras.Amplitude, extras.Period) : Easing.Evaluate(_ease, t);
    }

    private int Rewinds => _extras?.Rewinds ?? 0;

    private void SetEaseSetting(ref double setting, double value)
    {
        setting = value;
        Extras.HasEaseSettings = true;
    }

    private bool IsLastLoop => _loops > 0 && _completedLoops + 1 >= _loops;

    private bool IsForward(int loop) => LoopType != LoopType.Yoyo || (loop & 1) == 0;

    private bool Start()
    {
        HasStarted = true;
        try
        {
            ReadStart();
            ResolveRange();
        }
        catch (Exception e)
        {
            Fail(e, "getter");
            return false;
        }
        if (IsSpeedBased)
            Duration = (float)(Distance() / Extras.Speed);
        TweenRunner.RaiseTraced(this, TweenEvent.Started);
        Invoke(StartCallback, "start callback");
        return State == TweenState.Running;
    }

    // Counts a finished loop and tells whoever listens; false when that stopped or rewound the tween.
    private bool EndLoop(int rewinds)
    {
        int ended = _completedLoops;
        _completedLoops++;
        try
        {
            OnLoopEnded(ended, IsForward(ended));
        }
        catch (Exception e)
        {
            Fail(e, "setter");
            return false;
        }
        if (_extras?.Loop is { } callback)
        {
            try
            {
                callback(_completedLoops);
            }
            catch (Exception e)
            {
                GameLog.Exception(e, $"tween {Describe()} loop callback");
            }
        }
        return State == TweenState.Running && rewinds == Rewinds;
    }

    private void Render(int loop, float localTime)
    {
        try
        {
            RenderAt(loop, localTime, IsForward(loop));
        }
        catch (Exception e)
        {
            Fail(e, "setter");
            return;
        }
        if (_extras?.Step is { } step && State == TweenState.Running)
            Invoke(step, "step callback");
    }

    // Writes the end of the last loop played; false when the setter threw.
    private bool RenderEnd()
    {
        try
        {
            RenderLoopEnd(_completedLoops, IsForward(_completedLoops));
            return true;
        }
        catch (Exception e)
        {
            Fail(e, "setter");
            return false;
        }
    }

    private void Finish()
    {
        // Completed before the end value is written, so a setter that calls Complete or Kill on its own tween is a no-op.
        State = TweenState.Completed;
        if (!RenderEnd())
            return;
        End(TweenState.Completed);
        TweenRunner.RaiseTraced(this, TweenEvent.Completed);
        // The value already reached its end, so the tween stays completed if the callback throws; the error is only reported.
        Invoke(CompletionCallback, "completion callback");
    }

    private void End(TweenState state)
    {
        State = state;
        IsPaused = false;
        if (Runner is { } runner && _extras is not null)
        {
            runner.Ids.Remove(this);
            runner.Targets.Remove(this);
        }
        OnEnded(state);
    }

    private void Fail(Exception error, string part)
    {
        GameLog.Exception(error, $"tween {Describe()} {part}");
        if (State == TweenState.Killed)
            return;
        End(TweenState.Killed);
        TweenRunner.RaiseTraced(this, TweenEvent.Killed);
        Invoke(KillCallback, "kill callback");
    }

    private void Invoke(Action? callback, string what)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            GameLog.Exception(e, $"tween {Describe()} {what}");
        }
    }

    private void RequireOwnControl(string operation)
    {
        if (Sequence is { } sequence)
            throw new InvalidOperationException($"Tween ({Describe()}) is played by a sequence ({sequence.Describe()}); call {operation} on the sequence instead.");
    }

    // A destroyed target or owner kills the tween; an inactive owner holds it this frame.
    private bool LinksAllowStep()
    {
        if (TargetIsDestroyed() || OwnerIsDestroyed())
        {
            Kill();
            return false;
        }
        return Owner is not { } owner || owner.ActiveInHierarchy;
    }

    private bool TargetIsDestroyed() => _target is EngineObject engineObject && !EngineObject.IsAlive(engineObject);

    private bool OwnerIsDestroyed() => Owner is { IsDestroyed: true };

    /// <summary>A short description for messages: value type, end value, duration, identifier and target.</summary>
    public string Describe()
    {
        string text = string.Create(CultureInfo.InvariantCulture, $"{ValueKind} to {EndValueText} over {Duration}s");
        if (Id is not null)
            text += $", id {Id}";
        if (Target is not null)
            text += $", target {Target}";
        return text;
    }

    public override string ToString() => $"Tween ({Describe()}, {State})";
}
