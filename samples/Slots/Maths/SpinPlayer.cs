namespace Slots.Maths;

/// <summary>
/// Plays paid spins of one machine: draws the stops, evaluates the grid, and plays every free spin the spin leads
/// to, retriggers included. Allocates nothing unless asked to record the rounds. Not thread-safe.
/// </summary>
public sealed class SpinPlayer
{
    private readonly Machine _machine;
    private readonly Evaluator _evaluator;
    private readonly int[] _grid;
    private readonly int[] _stops;
    private readonly int _rows;
    private readonly ReelStrip[] _baseReels;
    private readonly int[][] _baseWindows;
    private readonly ReelStrip[]? _freeReels;
    private readonly int[][]? _freeWindows;

    public SpinPlayer(Machine machine)
    {
        _machine = machine;
        _evaluator = new Evaluator(machine);
        _grid = new int[machine.Cells];
        _stops = new int[machine.ReelCount];
        _rows = machine.Rows;
        _baseReels = machine.Reels.ToArray();
        _baseWindows = Windows(_baseReels, _rows);
        if (machine.FreeSpins is { } rule)
        {
            _freeReels = rule.Reels.ToArray();
            _freeWindows = ReferenceEquals(rule.Reels, machine.Reels) ? _baseWindows : Windows(_freeReels, _rows);
        }
    }

    public Evaluator Evaluator => _evaluator;

    /// <summary>
    /// Plays one paid spin and its free spins with draws from <paramref name="rng"/>. When
    /// <paramref name="rounds"/> is given, each round's stops and pay are added to it in the order played.
    /// </summary>
    public PaidSpinResult Play(ref SpinRng rng, List<PlayedRound>? rounds = null)
    {
        int baseUnits = PlayRound(ref rng, _baseReels, _baseWindows, out int scatters);
        rounds?.Add(new PlayedRound((int[])_stops.Clone(), false, baseUnits));
        FreeSpinsRule? rule = _machine.FreeSpins;
        if (rule is null || scatters < rule.Scatters)
            return new PaidSpinResult(baseUnits, baseUnits, 0, false);

        long total = baseUnits;
        int left = rule.Spins;
        int played = 0;
        while (left > 0)
        {
            left--;
            played++;
            long units = (long)PlayRound(ref rng, _freeReels!, _freeWindows!, out int s) * rule.Multiplier;
            total += units;
            if (s >= rule.Scatters)
                left += rule.Spins;
            rounds?.Add(new PlayedRound((int[])_stops.Clone(), true, units));
        }
        return new PaidSpinResult(total, baseUnits, played, true);
    }

    private int PlayRound(ref SpinRng rng, ReelStrip[] reels, int[][] windows, out int scatters)
    {
        int[] stops = _stops, grid = _grid;
        int rows = _rows, scatter = _machine.Scatter, n = 0;
        for (int r = 0; r < stops.Length; r++)
        {
            int stop = reels[r].Pick(ref rng);
            stops[r] = stop;
            int[] window = windows[r];
            // A few rows: a plain loop beats Array.Copy's set-up, and counts the scatters on the way.
            for (int row = 0, from = stop * rows, to = r * rows; row < rows; row++)
            {
                int symbol = window[from + row];
                grid[to + row] = symbol;
                if (symbol == scatter)
                    n++;
            }
        }
        scatters = n;
        return _evaluator.EvaluateLines(grid) + _evaluator.ScatterPay(n) * _machine.LineCount;
    }

    // Each reel's visible symbols at every stop, so filling the grid is a copy with no wrapping arithmetic.
    private static int[][] Windows(ReelStrip[] reels, int rows)
    {
        var windows = new int[reels.Length][];
        for (int r = 0; r < reels.Length; r++)
        {
            windows[r] = new int[reels[r].Length * rows];
            for (int stop = 0; stop < reels[r].Length; stop++)
            {
                for (int row = 0; row < rows; row++)
                    windows[r][stop * rows + row] = reels[r].SymbolAt(stop, row);
            }
        }
        return windows;
    }
}
