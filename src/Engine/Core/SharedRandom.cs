namespace Engine;

/// <summary>
/// The engine's one shared random generator for the whole process. <see cref="Seed"/> restarts its sequence,
/// so a run seeded with the same value draws the same numbers.
/// </summary>
public static class SharedRandom
{
    // 2^24 + 1 steps so that Value can return both 0 and exactly 1, like a generator of inclusive fractions.
    private const int FractionSteps = 1 << 24;
    private static Random _random = new(Environment.TickCount);

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A fraction in [0, 1], both ends included.</summary>
    public static float Value => _random.Next(0, FractionSteps + 1) / (float)FractionSteps;

    /// <summary>An integer in [minInclusive, maxExclusive); a range with max at or below min gives min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;
}
