using System.Runtime.CompilerServices;

namespace Slots.Maths;

/// <summary>
/// Evaluates grids of one machine. A grid is a flat array of symbol indices, cell <c>reel * rows + row</c>.
/// Every payline pays the best of its left-to-right run (wilds standing in for the first other symbol) and of the
/// wilds' own run; the scatter pays by count anywhere. Payline cells are worked out once, so evaluating allocates
/// nothing. Not thread-safe: use one evaluator a thread.
/// </summary>
public sealed class Evaluator
{
    private readonly int _reels;
    private readonly int _rows;
    private readonly int _lines;
    private readonly int _stride;
    private readonly int _wild;
    private readonly int _scatter;
    private readonly int[] _lineCells;
    private readonly int[] _pay;
    private readonly int[] _scatterPay;

    public Evaluator(Machine machine)
    {
        Machine = machine;
        _reels = machine.ReelCount;
        _rows = machine.Rows;
        _lines = machine.LineCount;
        _stride = _reels + 1;
        _wild = machine.Wild;
        _scatter = machine.Scatter;
        _lineCells = new int[_lines * _reels];
        for (int l = 0; l < _lines; l++)
        {
            for (int r = 0; r < _reels; r++)
                _lineCells[l * _reels + r] = r * _rows + machine.Paylines[l][r];
        }
        _pay = new int[machine.Symbols.Count * _stride];
        foreach (Symbol s in machine.Symbols)
        {
            if (s.Kind == SymbolKind.Scatter)
                continue;
            for (int c = 0; c < s.Pays.Count && c <= _reels; c++)
                _pay[s.Index * _stride + c] = s.Pays[c];
        }
        _scatterPay = new int[machine.Cells + 1];
        if (_scatter >= 0)
        {
            IReadOnlyList<int> pays = machine.Symbols[_scatter].Pays;
            int last = 0;
            for (int c = 0; c <= machine.Cells; c++)
            {
                // Counts beyond the largest listed pay as that largest count.
                if (c < pays.Count)
                    last = pays[c];
                _scatterPay[c] = last;
            }
        }
    }

    public Machine Machine { get; }

    /// <summary>Writes the symbols the reels show when they rest on <paramref name="stops"/> into <paramref name="grid"/>.</summary>
    public void FillGrid(IReadOnlyList<ReelStrip> reels, ReadOnlySpan<int> stops, Span<int> grid)
    {
        for (int r = 0; r < _reels; r++)
        {
            ReelStrip strip = reels[r];
            for (int row = 0; row < _rows; row++)
                grid[r * _rows + row] = strip.SymbolAt(stops[r], row);
        }
    }

    /// <summary>Pay of payline <paramref name="line"/> in line bets, with the symbol and count that pay it (count 0: no win).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int EvaluateLine(ReadOnlySpan<int> grid, int line, out int symbol, out int count)
    {
        ReadOnlySpan<int> cells = new ReadOnlySpan<int>(_lineCells, line * _reels, _reels);
        int wild = _wild;
        int i = 0;
        while (i < cells.Length && grid[cells[i]] == wild)
            i++;
        int wildRun = i;
        int wildPay = wildRun > 0 ? _pay[wild * _stride + wildRun] : 0;
        if (i == cells.Length)
        {
            symbol = wild;
            count = wildPay > 0 ? wildRun : 0;
            return wildPay;
        }
        int target = grid[cells[i]];
        i++;
        while (i < cells.Length)
        {
            int s = grid[cells[i]];
            if (s != target && s != wild)
                break;
            i++;
        }
        // A scatter's line pays are all 0, so a run that starts on one pays only its leading wilds.
        int symbolPay = _pay[target * _stride + i];
        if (symbolPay >= wildPay)
        {
            symbol = target;
            count = symbolPay > 0 ? i : 0;
            return symbolPay;
        }
        symbol = wild;
        count = wildRun;
        return wildPay;
    }

    /// <summary>
    /// Total line pay of <paramref name="grid"/> in line bets. Each paying line is written to
    /// <paramref name="wins"/> while it has room; <paramref name="winCount"/> is how many paid.
    /// </summary>
    public int EvaluateLines(ReadOnlySpan<int> grid, Span<LineWin> wins, out int winCount)
    {
        int total = 0;
        winCount = 0;
        for (int l = 0; l < _lines; l++)
        {
            int pay = EvaluateLine(grid, l, out int symbol, out int count);
            if (pay == 0)
                continue;
            total += pay;
            if (winCount < wins.Length)
                wins[winCount] = new LineWin(l, symbol, count, pay);
            winCount++;
        }
        return total;
    }

    /// <summary>Total line pay of <paramref name="grid"/> in line bets.</summary>
    public int EvaluateLines(ReadOnlySpan<int> grid)
    {
        int total = 0;
        for (int l = 0; l < _lines; l++)
            total += EvaluateLine(grid, l, out _, out _);
        return total;
    }

    /// <summary>Scatters anywhere on <paramref name="grid"/>.</summary>
    public int CountScatters(ReadOnlySpan<int> grid)
    {
        if (_scatter < 0)
            return 0;
        int n = 0;
        foreach (int s in grid)
        {
            if (s == _scatter)
                n++;
        }
        return n;
    }

    /// <summary>The scatter's pay for <paramref name="scatters"/> of them, in multiples of the total bet.</summary>
    public int ScatterPay(int scatters) => _scatterPay[scatters];

    /// <summary>
    /// Everything <paramref name="grid"/> pays, in line bets (a scatter pay of one total bet is
    /// <see cref="Machine.LineCount"/> line bets), before any multiplier.
    /// </summary>
    public int EvaluateUnits(ReadOnlySpan<int> grid, out int scatters)
    {
        scatters = CountScatters(grid);
        return EvaluateLines(grid) + _scatterPay[scatters] * _lines;
    }
}
