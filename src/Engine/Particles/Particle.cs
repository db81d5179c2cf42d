using System.Numerics;

namespace Engine.Particles;

/// <summary>One live particle, as the emitter keeps it (positions in the emitter's <see cref="ParticleSpace"/>, y up).</summary>
internal struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public float Rotation;
    public float Spin;

    /// <summary>Frame of <see cref="ParticleEmitter.Frames"/> the particle starts on.</summary>
    public float FirstFrame;
}
