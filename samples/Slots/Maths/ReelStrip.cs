namespace Slots.Maths;

/// <summary>
/// One reel: a loop of symbols, each stop with a weight. A spin picks a stop with probability weight / total;
/// the stop's symbol shows on the top row and the symbols after it on the rows below, wrapping round.
/// </summary>
public sealed class ReelStrip
{
    // Weighted stops are drawn through a table of one entry per unit of weight while that stays small; above this
    // the draw searches the running totals instead.
    private const long LookupLimit = 1 << 16;

    private readonly int[] _symbols;
    private readonly int[] _weights;
    private readonly long[] _cumulative;
    private readonly int[]? _lookup;
    private readonly bool _uniform;

    public ReelStrip(int[] symbols, int[] weights)
    {
        if (symbols.Length == 0 || symbols.Length != weights.Length)
            throw new ArgumentException("A reel needs at least one stop and one weight per stop.");
        _symbols = (int[])symbols.Clone();
        _weights = (int[])weights.Clone();
        _cumulative = new long[symbols.Length];
        long total = 0;
        _uniform = true;
        for (int i = 0; i < _weights.Length; i++)
        {
            if (_weights[i] < 1)
                throw new ArgumentException($"Stop {i} has weight {_weights[i]}; weights are 1 or more.");
            total += _weights[i];
            _cumulative[i] = total;
            _uniform &= _weights[i] == 1;
        }
        TotalWeight = total;
        if (!_uniform && total <= LookupLimit)
        {
            _lookup = new int[total];
            int at = 0;
            for (int i = 0; i < _weights.Length; i++)
            {
                for (int k = 0; k < _weights[i]; k++)
                    _lookup[at++] = i;
            }
        }
    }

    /// <summary>Number of stops.</summary>
    public int Length => _symbols.Length;

    /// <summary>Sum of the stops' weights: the denominator of every stop's probability.</summary>
    public long TotalWeight { get; }

    /// <summary>Symbol index at each stop.</summary>
    public ReadOnlySpan<int> Symbols => _symbols;

    /// <summary>Weight of each stop.</summary>
    public ReadOnlySpan<int> Weights => _weights;

    /// <summary>The symbol shown on <paramref name="row"/> (0 = top) when the reel rests on <paramref name="stop"/>.</summary>
    public int SymbolAt(int stop, int row) => _symbols[(stop + row) % _symbols.Length];

    /// <summary>Draws a stop, each with probability weight / <see cref="TotalWeight"/>.</summary>
    public int Pick(ref SpinRng rng)
    {
        if (_uniform)
            return (int)rng.NextBelow((ulong)_symbols.Length);
        ulong r = rng.NextBelow((ulong)TotalWeight);
        if (_lookup is not null)
            return _lookup[r];
        int i = Array.BinarySearch(_cumulative, (long)r + 1);
        return i >= 0 ? i : ~i;
    }
}
