namespace Engine.Particles;

/// <summary>Where live particles are kept.</summary>
public enum ParticleSpace
{
    /// <summary>Relative to the emitter: moving the emitter moves every live particle with it.</summary>
    Local,

    /// <summary>In the world: particles stay where they were emitted when the emitter moves (trails).</summary>
    World,
}
