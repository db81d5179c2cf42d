namespace Engine.Tweening;

/// <summary>
/// The parts of a tween's setup that most tweens never set: callbacks other than the step's hot path needs, ease
/// settings, the identifier and the index slots. Kept apart so a running tween's per-frame fields stay within
/// two cache lines; made on first use.
/// </summary>
internal sealed class TweenExtras
{
    public object? Id;
    public EaseCurve? Curve;
    public double Overshoot = Easing.DefaultOvershoot;
    public double Amplitude = Easing.DefaultAmplitude;
    public double Period = Easing.DefaultPeriod;
    public bool HasEaseSettings;
    public Action? Completion;
    public Action? Start;
    public Action? Step;
    public Action<int>? Loop;
    public Action? Kill;
    public float Speed;
    public int Rewinds;
    public IndexSlot IdSlot;
    public IndexSlot TargetSlot;
}
