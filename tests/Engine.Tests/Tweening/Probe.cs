using Engine.Core;

namespace Engine.Tests.Tweening;

/// <summary>A bare engine object to serve as a tween target that can be destroyed.</summary>
internal sealed class Probe : EngineObject
{
    public void Destroy() => IsDestroyed = true;
}
