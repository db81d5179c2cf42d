using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Shortcuts for tweening a graphic's colour, started on <see cref="TweenRunner.Current"/>. Each tween has the graphic
/// as its target and the graphic's node as its owner: destroying either kills the tween, and while the node is
/// inactive the tween waits. (<see cref="UiTweens.Fade(Graphic, float, float)"/> is the older fade with a target only.)
/// </summary>
/// <example><code>
/// winText.ColorTo(Color.FromBytes(0xFF, 0xD7, 0x00), 0.3f).SetLoops(-1, LoopType.Yoyo);
/// dimmer.FadeTo(0.7f, 0.25f).SetUnscaledTime();
/// </code></example>
public static class GraphicTweens
{
    /// <summary>Tweens the whole colour, alpha included, to <paramref name="end"/>.</summary>
    public static Tween<Color> ColorTo(this Graphic graphic, Color end, float duration)
    {
        Node node = Require(graphic);
        return Tweens.To(() => graphic.Color, c => graphic.Color = c, end, duration).SetTarget(graphic).SetOwner(node);
    }

    /// <summary>Tweens only the alpha to <paramref name="endAlpha"/>; red, green and blue stay whatever they are at each step.</summary>
    public static AlphaTween FadeTo(this Graphic graphic, float endAlpha, float duration)
    {
        Node node = Require(graphic);
        return Tweens.Alpha(() => graphic.Color, c => graphic.Color = c, endAlpha, duration).SetTarget(graphic).SetOwner(node);
    }

    private static Node Require(Graphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        if (!EngineObject.IsAlive(graphic))
            throw new InvalidOperationException($"Graphic {graphic.GetType().Name} has been destroyed; it cannot be tweened.");
        return graphic.Node;
    }
}
