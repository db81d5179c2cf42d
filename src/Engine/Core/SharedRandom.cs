using Engine.Hosting;

namespace Engine.Core;

/// <summary>
/// The engine's shared random generator: the current host's <see cref="EngineServices.Random"/> (before any host,
/// that of <see cref="EngineServices.Default"/>). <see cref="Seed"/> restarts its sequence, so a run seeded with the
/// same value draws the same numbers; each new host starts with a generator of its own.
/// </summary>
public static class SharedRandom
{
    public static void Seed(int seed) => EngineServices.Current.Random.Seed(seed);

    /// <summary>A fraction in [0, 1], both ends included.</summary>
    public static float Value => EngineServices.Current.Random.Value;

    /// <summary>An integer in [minInclusive, maxExclusive); a range with max at or below min gives min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => EngineServices.Current.Random.Range(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => EngineServices.Current.Random.Range(min, max);
}
