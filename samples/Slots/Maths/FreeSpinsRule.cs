namespace Slots.Maths;

/// <summary>
/// The free-spins feature: <see cref="Scatters"/> or more scatters anywhere award <see cref="Spins"/> free spins,
/// played on <see cref="Reels"/> with every win multiplied by <see cref="Multiplier"/>. The same number of scatters
/// during the free spins awards <see cref="Spins"/> more (a retrigger), with no limit.
/// </summary>
public sealed class FreeSpinsRule
{
    public FreeSpinsRule(int scatters, int spins, int multiplier, IReadOnlyList<ReelStrip> reels)
    {
        Scatters = scatters;
        Spins = spins;
        Multiplier = multiplier;
        Reels = reels;
    }

    public int Scatters { get; }

    public int Spins { get; }

    public int Multiplier { get; }

    /// <summary>The strips of the free spins; the base game's when the data gives none of its own.</summary>
    public IReadOnlyList<ReelStrip> Reels { get; }
}
