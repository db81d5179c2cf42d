using System.Globalization;

namespace Engine.Tweening;

/// <summary>
/// One running interpolation, driven by a <see cref="TweenRunner"/>. The object handed out when a tween is created is
/// the handle itself: it is never reused for another tween, so holding on to it after the tween ended is safe.
/// </summary>
/// <remarks>
/// Life of a tween: the runner's first <see cref="TweenRunner.Advance"/> after creation reads the start value through the
/// getter and calls the setter with the value at elapsed = that frame's delta. Each later advance adds its delta. Once
/// elapsed reaches the duration the setter gets exactly the end value, the completion callback runs once, and the runner
/// drops the tween. A duration of 0 or less completes on the first advance.
/// </remarks>
public abstract class TweenBase
{
    private Ease _ease = Ease.OutQuad;

    private protected TweenBase(float duration)
    {
        if (float.IsNaN(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a number of seconds, not NaN.");
        Duration = duration;
    }

    /// <summary>Seconds from start to end. 0 or less completes on the first step.</summary>
    public float Duration { get; }

    /// <summary>Seconds of game time stepped so far (the sum of the deltas since the first step).</summary>
    public float Elapsed { get; private set; }

    public TweenState State { get; private set; }

    public bool IsRunning => State == TweenState.Running;

    /// <summary>True once the start value has been read (the first step, or <see cref="Complete"/> before it).</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The easing curve; <see cref="Tweening.Ease.OutQuad"/> unless set.</summary>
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

    /// <summary>What <see cref="TweenRunner.KillById"/> and <see cref="TweenRunner.ById(object)"/> match, by <see cref="object.Equals(object?, object?)"/>.</summary>
    public object? Id { get; internal set; }

    /// <summary>
    /// The object the tween writes into, matched by reference in <see cref="TweenRunner.KillByTarget"/>. When it is an
    /// <see cref="EngineObject"/> that has been destroyed, the tween is killed at its next step instead of writing.
    /// </summary>
    public object? Target { get; internal set; }

    /// <summary>Runs once, right after the setter got the end value.</summary>
    public Action? CompletionCallback { get; internal set; }

    /// <summary>The end value as text in the invariant culture, for traces and messages.</summary>
    public abstract string EndValueText { get; }

    /// <summary>Stops the tween where it is: no further setter call and no completion callback. Does nothing once it ended.</summary>
    public void Kill()
    {
        if (State != TweenState.Running)
            return;
        State = TweenState.Killed;
        TweenRunner.RaiseTraced(this, TweenEvent.Killed);
    }

    /// <summary>
    /// Jumps to the end now: the setter gets the end value and the completion callback runs. A tween that has not taken
    /// its first step reads its start value first. Does nothing once it ended; kills instead when the target is destroyed.
    /// </summary>
    public void Complete()
    {
        if (State != TweenState.Running)
            return;
        if (TargetIsDestroyed())
        {
            Kill();
            return;
        }
        if (!HasStarted && !Start())
            return;
        if (Elapsed < Duration)
            Elapsed = Duration;
        Finish();
    }

    /// <summary>One frame of the runner. Only called on a running tween.</summary>
    internal void Step(float deltaSeconds)
    {
        if (TargetIsDestroyed())
        {
            Kill();
            return;
        }
        if (!HasStarted && !Start())
            return;
        Elapsed += deltaSeconds;
        if (Elapsed >= Duration)
        {
            Finish();
            return;
        }
        float eased = Easing.Evaluate(_ease, Elapsed / Duration);
        try
        {
            ApplyProgress(eased);
        }
        catch (Exception e)
        {
            Fail(e, "setter");
        }
    }

    /// <summary>Reads the start value through the getter.</summary>
    private protected abstract void ReadStart();

    /// <summary>Calls the setter with the value at eased progress <paramref name="eased"/>.</summary>
    private protected abstract void ApplyProgress(float eased);

    /// <summary>Calls the setter with exactly the end value.</summary>
    private protected abstract void ApplyEnd();

    private bool Start()
    {
        HasStarted = true;
        try
        {
            ReadStart();
        }
        catch (Exception e)
        {
            Fail(e, "getter");
            return false;
        }
        TweenRunner.RaiseTraced(this, TweenEvent.Started);
        return true;
    }

    private void Finish()
    {
        // Completed before the end value is written, so a setter that calls Complete or Kill on its own tween is a no-op.
        State = TweenState.Completed;
        try
        {
            ApplyEnd();
        }
        catch (Exception e)
        {
            Fail(e, "setter");
            return;
        }
        TweenRunner.RaiseTraced(this, TweenEvent.Completed);
        Action? callback = CompletionCallback;
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            // The value already reached its end, so the tween stays completed; the error is only reported.
            GameLog.Exception(e, $"tween {Describe()} completion callback");
        }
    }

    private void Fail(Exception error, string part)
    {
        State = TweenState.Killed;
        GameLog.Exception(error, $"tween {Describe()} {part}");
        TweenRunner.RaiseTraced(this, TweenEvent.Killed);
    }

    private bool TargetIsDestroyed() => Target is EngineObject engineObject && !EngineObject.IsAlive(engineObject);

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

    /// <summary>The kind of value tweened, e.g. "float" or "alpha".</summary>
    public abstract string ValueKind { get; }

    public override string ToString() => $"Tween ({Describe()}, {State})";
}
