using Engine.Skeleton;

namespace RiruvEzurud.Tests.Utilities;

/// <summary>Reaches the protected skeleton helper of <see cref="Utils"/>.</summary>
public sealed class SkeletonCaller : Utils
{
    public void Play(SkeletonGraphic sg, string animName, bool isLoop = false, float timeScale = 1, TrackEntryHandler? callback = null) =>
        SetSkeletonAnimation(sg, animName, isLoop, timeScale, callback);
}
