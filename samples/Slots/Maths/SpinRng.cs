namespace Slots.Maths;

/// <summary>
/// The random generator of the reels (xoshiro256**): fast, allocation-free, and the same sequence for the same
/// seed on every platform. A value type: pass it by <c>ref</c> so draws advance the caller's state.
/// </summary>
public struct SpinRng
{
    private ulong _s0, _s1, _s2, _s3;

    /// <summary>A generator whose sequence depends only on <paramref name="seed"/>.</summary>
    public SpinRng(ulong seed)
    {
        ulong x = seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    /// <summary>
    /// The generator of one spin of a wallet: spin <paramref name="spinNumber"/> of a session seeded with
    /// <paramref name="seed"/> draws the same stops whatever happened before it.
    /// </summary>
    public static SpinRng ForSpin(ulong seed, long spinNumber)
    {
        ulong x = seed ^ ((ulong)spinNumber * 0xD1B54A32D192ED03UL);
        return new SpinRng(SplitMix(ref x));
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong NextUInt64()
    {
        ulong result = RotateLeft(_s1 * 5, 7) * 9;
        ulong t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 45);
        return result;
    }

    /// <summary>A whole number in [0, <paramref name="bound"/>), every value equally likely (no modulo bias).</summary>
    public ulong NextBelow(ulong bound)
    {
        // Lemire's multiply-and-shift with rejection of the short first interval.
        ulong x = NextUInt64();
        UInt128 m = (UInt128)x * bound;
        ulong low = (ulong)m;
        if (low < bound)
        {
            ulong threshold = (0 - bound) % bound;
            while (low < threshold)
            {
                x = NextUInt64();
                m = (UInt128)x * bound;
                low = (ulong)m;
            }
        }
        return (ulong)(m >> 64);
    }

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
