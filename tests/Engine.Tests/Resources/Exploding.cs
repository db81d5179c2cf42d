using Engine.Scene;

namespace Engine.Tests.Resources;

/// <summary>A component whose <see cref="Fuse"/> field refuses true, so a checked template still fails to copy.</summary>
internal sealed class Exploding : Behaviour
{
    public bool Fuse
    {
        get => false;
        set
        {
            if (value)
                throw new InvalidOperationException("the fuse blew");
        }
    }
}
