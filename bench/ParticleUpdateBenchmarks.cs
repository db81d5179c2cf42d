/*
 * Setup fills two separate populations of equal size, one inside a ParticleEmitter and one in a
 * plain struct array, with speeds, angles and spins drawn from matching ranges. Each benchmark
 * then advances only its own population by one 1/60 s step, in place. Nothing is reset between
 * calls, so every call carries on from the positions, velocities and ages the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Particles;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// particles-10k: one update of 10,000 live particles (age, gravity, velocity, position, spin) through
/// <see cref="ParticleEmitter.Simulate"/>, against a hand-written loop over an array of structs doing the same maths.
/// Particles live 10^6 s so none dies while measured; the emitter is stopped, so nothing is emitted either.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("particles-10k")]
public class ParticleUpdateBenchmarks
{
    public const int Count = 10_000;
    private const float Delta = 1f / 60f;

    /// <summary>
    /// Two vectors and six floats make 40 bytes a particle, so the array spans about 400 kB.
    /// </summary>
    private struct Plain
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
        public float Spin;
        public float FirstFrame;
    }

    private readonly Plain[] _plain = new Plain[Count];
    private readonly Vector2 _gravity = new(0, -900);
    private int _plainCount;
    private Host _host = null!;
    private ParticleEmitter _emitter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host();
        var canvasNode = new Node("Canvas", ui: true);
        canvasNode.AddComponent<Canvas>();
        var node = new Node("fx", ui: true);
        node.Placement.SetParent(canvasNode.Placement, keepWorldPlacement: false);
        _emitter = node.AddComponent<ParticleEmitter>();
        _emitter.MaxParticles = Count;
        _emitter.Lifetime = new Vector2(1e6f, 1e6f);
        _emitter.Speed = new Vector2(50, 400);
        _emitter.Angle = new Vector2(0, 360);
        _emitter.Spin = new Vector2(-90, 90);
        _emitter.Gravity = _gravity;
        _emitter.RandomSeed = 1;
        _emitter.Stop();
        _emitter.Emit(Count);

        var random = new Random(1);
        for (int i = 0; i < Count; i++)
        {
            // Speed falls in 50 to 400 and spin in -90 to 90, as set on the emitter; a draw of 0.5
            // gives 225 and 0.
            float angle = random.NextSingle() * MathF.Tau, speed = 50 + random.NextSingle() * 350;
            _plain[i] = new Plain { Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, Life = 1e6f, Size = 32, Spin = random.NextSingle() * 180 - 90 };
        }
        _plainCount = Count;
        // A short emitter would do less work than the loop and skew the ratio, so setup fails
        // instead.
        if (_emitter.AliveCount != Count)
            throw new InvalidOperationException($"The emitter holds {_emitter.AliveCount} particles, not {Count}.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void HandWritten()
    {
        Plain[] particles = _plain;
        // Same for all particles, so computed once: -900 / 60 takes 15 off the vertical velocity
        // each step.
        Vector2 dv = _gravity * Delta;
        int count = _plainCount;
        for (int i = 0; i < count; i++)
        {
            // By reference, so the writes below land in the array and not in a copy.
            ref Plain p = ref particles[i];
            p.Age += Delta;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, and i steps back so that it is still
                // updated in this pass. With count 10 and i 3, slot 9 moves to slot 3, count
                // becomes 9 and slot 3 is visited again.
                p = particles[--count];
                i--;
                continue;
            }
            // Velocity changes first, so the position moves by the new velocity.
            p.Velocity += dv;
            p.Position += p.Velocity * Delta;
            p.Rotation += p.Spin * Delta;
        }
        _plainCount = count;
    }

    [Benchmark]
    public void Emitter() => _emitter.Simulate(Delta);
}
