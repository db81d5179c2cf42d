namespace Slots.Maths;

/// <summary>
/// Exact sums over every stop combination of one set of reels (the base game's or the free spins'), each
/// combination weighted by the product of its stops' weights. Pays are in line bets, before any multiplier.
/// </summary>
public sealed class GameFigures
{
    internal GameFigures(Int128 combinations, Int128 totalWeight, Int128 lineUnits, Int128 scatterUnits, double unitsSquared,
        Int128 hitWeight, Int128 triggerWeight, Int128[] symbolUnits)
    {
        Combinations = combinations;
        TotalWeight = totalWeight;
        LineUnits = lineUnits;
        ScatterUnits = scatterUnits;
        UnitsSquared = unitsSquared;
        HitWeight = hitWeight;
        TriggerWeight = triggerWeight;
        SymbolUnits = symbolUnits;
    }

    /// <summary>Stop combinations enumerated: the product of the strips' lengths.</summary>
    public Int128 Combinations { get; }

    /// <summary>Sum of all combinations' weights: the product of the strips' total weights.</summary>
    public Int128 TotalWeight { get; }

    /// <summary>Weighted sum of the paylines' pays.</summary>
    public Int128 LineUnits { get; }

    /// <summary>Weighted sum of the scatter's pays, in line bets.</summary>
    public Int128 ScatterUnits { get; }

    /// <summary>Weighted sum of the squares of each combination's whole pay (for the spread; not exact).</summary>
    public double UnitsSquared { get; }

    /// <summary>Weight of the combinations that pay something or start the free spins.</summary>
    public Int128 HitWeight { get; }

    /// <summary>Weight of the combinations that start (or retrigger) the free spins.</summary>
    public Int128 TriggerWeight { get; }

    /// <summary>Weighted line pays by the symbol that paid them, indexed like <see cref="Machine.Symbols"/>.</summary>
    public IReadOnlyList<Int128> SymbolUnits { get; }

    /// <summary>Expected pay of one spin, in line bets.</summary>
    public double ExpectedUnits => (double)(LineUnits + ScatterUnits) / (double)TotalWeight;

    /// <summary>Probability that a spin starts the free spins.</summary>
    public double TriggerProbability => (double)TriggerWeight / (double)TotalWeight;

    public double HitRate => (double)HitWeight / (double)TotalWeight;
}
