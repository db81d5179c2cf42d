using System.Globalization;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.UI.Widgets;

/// <summary>
/// Shows a <see cref="long"/> amount in the <see cref="Label"/> on its node (or <see cref="Target"/>) and counts it up
/// or down to a new amount over a duration (<see cref="RollTo"/>), through a long tween: every step shows a whole
/// amount between the start and the end, and the last shows the end exactly. The text is made by
/// <see cref="Format"/> (plain digits by default). The label's own text stays until an amount is set or rolled to.
/// </summary>
public sealed class RollingNumber : Behaviour
{
    private long _shown;
    private long _target;
    private Label? _label;
    private Func<long, string>? _format;
    private Tween<long>? _roll;
    private bool _shownOnce;

    /// <summary>The label that shows the amount; by default the label on this node.</summary>
    public Label? Target
    {
        get => IsAlive(_label) ? _label : IsAlive(this) ? Node.GetComponent<Label>() : null;
        set
        {
            _label = value;
            if (_shownOnce)
                Show();
        }
    }

    /// <summary>Makes the text of an amount (for example <c>v =&gt; v.ToString("N0")</c> or a money formatter); null for plain digits.</summary>
    public Func<long, string>? Format
    {
        get => _format;
        set
        {
            _format = value;
            if (_shownOnce)
                Show();
        }
    }

    /// <summary>The amount shown now; setting it stops a roll and shows the amount at once.</summary>
    public long Value
    {
        get => _shown;
        set
        {
            StopRoll();
            _target = value;
            _shown = value;
            Show();
        }
    }

    /// <summary>The amount a running roll ends on, or <see cref="Value"/> when none runs.</summary>
    public long TargetValue => _target;

    /// <summary>Whether a roll is running.</summary>
    public bool IsRolling => _roll is { IsRunning: true };

    /// <summary>
    /// Counts from the amount shown now to <paramref name="end"/> over <paramref name="seconds"/> of game time with
    /// <paramref name="ease"/> (use a monotone one: back and elastic eases overshoot). A roll already running stops
    /// where it is and the new one starts from there. 0 seconds shows the end at once. <paramref name="onDone"/> runs
    /// once the end is shown.
    /// </summary>
    public void RollTo(long end, float seconds, Ease ease = Ease.OutQuad, Action? onDone = null)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"RollingNumber '{(IsAlive(this) ? Node.Path : Name)}': {nameof(RollTo)} needs a finite duration in seconds, 0 or more.");
        if (!IsAlive(this))
            throw new InvalidOperationException($"RollingNumber '{Name}': {nameof(RollTo)} on a destroyed component.");
        StopRoll();
        _target = end;
        if (seconds == 0 || end == _shown)
        {
            _shown = end;
            Show();
            onDone?.Invoke();
            return;
        }
        _roll = Node.World.Tweens.To(() => _shown, v =>
            {
                _shown = v;
                Show();
            }, end, seconds)
            .SetEase(ease)
            .SetOwner(Node)
            .OnComplete(() =>
            {
                _shown = _target;
                Show();
                onDone?.Invoke();
            });
    }

    /// <summary>Ends a running roll at once on its end amount (its completion runs).</summary>
    public void Finish()
    {
        if (_roll is { IsRunning: true } roll)
            roll.Complete();
    }

    protected override void OnDestroyed() => StopRoll();

    private void StopRoll()
    {
        if (_roll is { IsRunning: true } roll)
            roll.Kill();
        _roll = null;
    }

    private void Show()
    {
        _shownOnce = true;
        if (Target is { } label)
            label.Text = _format is null ? _shown.ToString(CultureInfo.InvariantCulture) : _format(_shown);
    }
}
