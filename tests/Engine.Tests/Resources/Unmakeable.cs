using Engine.Scene;

namespace Engine.Tests.Resources;

/// <summary>A component whose constructor throws.</summary>
internal sealed class Unmakeable : Behaviour
{
    public Unmakeable() => throw new InvalidOperationException("cannot be made");
}
