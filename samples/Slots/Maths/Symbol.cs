namespace Slots.Maths;

/// <summary>
/// One symbol of a machine. <see cref="Pays"/> is indexed by how many landed: for line symbols (regular and wild)
/// the count of matching reels from the left, in multiples of the line bet; for the scatter the count anywhere on
/// the grid, in multiples of the total bet. Counts without a pay are 0.
/// </summary>
public sealed class Symbol
{
    public Symbol(int index, string id, SymbolKind kind, IReadOnlyList<int> pays)
    {
        Index = index;
        Id = id;
        Kind = kind;
        Pays = pays;
    }

    /// <summary>Position of the symbol in <see cref="Machine.Symbols"/>; reel strips and grids hold this number.</summary>
    public int Index { get; }

    /// <summary>The name used in the machine's data file, e.g. <c>SEVEN</c>.</summary>
    public string Id { get; }

    public SymbolKind Kind { get; }

    /// <summary>Pay for each count, index 0 up to the largest count that can land.</summary>
    public IReadOnlyList<int> Pays { get; }

    public override string ToString() => Id;
}
