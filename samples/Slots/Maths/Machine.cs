namespace Slots.Maths;

/// <summary>
/// A slot machine as data: symbols with their pays, reel strips, paylines and the free-spins feature. Read one with
/// <see cref="MachineLoader"/>; evaluate grids with <see cref="Evaluator"/>, compute its exact figures with
/// <see cref="ParSheet"/>, play it with <see cref="SpinPlayer"/>. Immutable once made.
/// </summary>
public sealed class Machine
{
    public Machine(string name, int rows, IReadOnlyList<Symbol> symbols, IReadOnlyList<ReelStrip> reels,
        IReadOnlyList<IReadOnlyList<int>> paylines, FreeSpinsRule? freeSpins)
    {
        Name = name;
        Rows = rows;
        Symbols = symbols;
        Reels = reels;
        Paylines = paylines;
        FreeSpins = freeSpins;
        Wild = Scatter = -1;
        foreach (Symbol s in symbols)
        {
            if (s.Kind == SymbolKind.Wild)
                Wild = s.Index;
            else if (s.Kind == SymbolKind.Scatter)
                Scatter = s.Index;
        }
    }

    /// <summary>The machine's name, also the name of its wallet's journal file.</summary>
    public string Name { get; }

    /// <summary>Rows shown of each reel.</summary>
    public int Rows { get; }

    public int ReelCount => Reels.Count;

    /// <summary>Cells of the grid: reels x rows.</summary>
    public int Cells => Reels.Count * Rows;

    public IReadOnlyList<Symbol> Symbols { get; }

    /// <summary>The base game's strips, left to right.</summary>
    public IReadOnlyList<ReelStrip> Reels { get; }

    /// <summary>Each payline as the row (0 = top) it crosses on each reel, left to right.</summary>
    public IReadOnlyList<IReadOnlyList<int>> Paylines { get; }

    /// <summary>Number of paylines; the total bet is this many line bets.</summary>
    public int LineCount => Paylines.Count;

    /// <summary>The free-spins feature, or null for a machine without one.</summary>
    public FreeSpinsRule? FreeSpins { get; }

    /// <summary>Index of the wild symbol, or -1.</summary>
    public int Wild { get; }

    /// <summary>Index of the scatter symbol, or -1.</summary>
    public int Scatter { get; }

    /// <summary>The symbol of a data-file name, e.g. <c>SEVEN</c>; null when there is none.</summary>
    public Symbol? FindSymbol(string id)
    {
        foreach (Symbol s in Symbols)
        {
            if (s.Id == id)
                return s;
        }
        return null;
    }
}
