namespace Engine.Particles;

/// <summary>
/// A small generator of the emitter's own (xorshift with a 64-bit state, seeded through splitmix64): the same seed
/// gives the same particles on every machine and .NET version, and drawing from it costs a few instructions.
/// </summary>
internal struct EmitterRandom
{
    private ulong _state;

    public EmitterRandom(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = (z ^ (z >> 31)) | 1;
    }

    /// <summary>A fraction in [0, 1).</summary>
    public float Next()
    {
        ulong x = _state;
        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        _state = x;
        return (x >> 40) * (1f / (1 << 24));
    }

    /// <summary>A number between the two ends of <paramref name="range"/> (x to y, in either order).</summary>
    public float In(System.Numerics.Vector2 range) => range.X + (range.Y - range.X) * Next();
}
