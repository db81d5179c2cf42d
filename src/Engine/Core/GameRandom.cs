namespace Engine.Core;

/// <summary>
/// A run's random generator; <see cref="SharedRandom"/> draws from the current host's. <see cref="Seed"/> restarts
/// its sequence, so two generators seeded alike draw the same numbers. A new one is seeded from the clock.
/// </summary>
public sealed class GameRandom
{
    // 2^24 + 1 steps so that Value can return both 0 and exactly 1, like a generator of inclusive fractions.
    private const int FractionSteps = 1 << 24;
    private Random _random = new(Environment.TickCount);

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A fraction in [0, 1], both ends included.</summary>
    public float Value => _random.Next(0, FractionSteps + 1) / (float)FractionSteps;

    /// <summary>An integer in [minInclusive, maxExclusive); a range with max at or below min gives min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}
