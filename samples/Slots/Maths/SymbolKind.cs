namespace Slots.Maths;

/// <summary>What a symbol does on the reels.</summary>
public enum SymbolKind
{
    /// <summary>Pays on a payline when enough of it line up from the leftmost reel.</summary>
    Regular,

    /// <summary>Stands for any regular symbol on a payline, and may pay on its own.</summary>
    Wild,

    /// <summary>Pays wherever it lands, in multiples of the total bet, and starts the free spins.</summary>
    Scatter,
}
