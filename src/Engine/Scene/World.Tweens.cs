using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Scene;

public sealed partial class World
{
    /// <summary>The tweens of this world, those its services start (<see cref="EngineServices.Tweens"/>) when it was made; advanced once per frame, after routines.</summary>
    public TweenRunner Tweens { get; private set; } = null!;

    partial void InitTweens()
    {
        Tweens = Services.Tweens;
    }

    partial void BeginTweenFrame() => Tweens.BeginFrame();

    partial void AdvanceTweens(float delta, float unscaledDelta) => Tweens.Advance(delta, unscaledDelta);

    /// <summary>Writes tween starts (with end value and duration) and completions to the trace.</summary>
    internal static void OnTweenTraced(TweenBase tween, TweenEvent what)
    {
        if (!Trace.Enabled || what == TweenEvent.Killed)
            return;
        string node = "-";
        string component = "Tween";
        switch (tween.Target)
        {
            case Component c when EngineObject.IsAlive(c):
                node = c.Node.Path;
                component = c.GetType().Name;
                break;
            case Node n when EngineObject.IsAlive(n):
                node = n.Path;
                break;
        }
        string details = what == TweenEvent.Started
            ? $"{tween.ValueKind} end={tween.EndValueText} duration={tween.Duration.ToString("0.###", CultureInfo.InvariantCulture)} ease={tween.Ease}"
            : $"{tween.ValueKind} end={tween.EndValueText}";
        Trace.Event(node, component, what == TweenEvent.Started ? "TweenStart" : "TweenComplete", details);
    }
}
