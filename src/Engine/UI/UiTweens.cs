using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Fades of UI components, started on <see cref="TweenRunner.Current"/> with the component as the tween's target,
/// so <see cref="Tweens.KillByTarget"/> on the component stops them and destroying it ends them.
/// </summary>
public static class UiTweens
{
    /// <summary>Fades the graphic's colour alpha from its alpha at the first step to <paramref name="endAlpha"/>; red, green and blue stay.</summary>
    public static AlphaTween Fade(this Graphic graphic, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.Alpha(() => graphic.Color, c => graphic.Color = c, endAlpha, duration).SetTarget(graphic);
    }

    /// <summary>Fades the group's opacity from its value at the first step to <paramref name="endAlpha"/>.</summary>
    public static Tween<float> Fade(this GroupOpacity group, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).SetTarget(group);
    }
}
