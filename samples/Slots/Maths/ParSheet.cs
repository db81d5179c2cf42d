namespace Slots.Maths;

/// <summary>
/// The exact figures of a machine. The base game is enumerated stop combination by stop combination. The free
/// spins are worked out from the expected value of one free spin: with S spins a trigger and a retrigger
/// probability q, a trigger plays S / (1 - S q) free spins on average (each spin adds S more with probability q),
/// so the free spins return P(trigger) x S / (1 - S q) x E[free spin] x multiplier per paid spin.
/// </summary>
public sealed class ParSheet
{
    private ParSheet(Machine machine, GameFigures baseGame, GameFigures? freeGame)
    {
        Machine = machine;
        Base = baseGame;
        Free = freeGame;
        double lines = machine.LineCount;
        BaseLineRtp = (double)baseGame.LineUnits / (double)baseGame.TotalWeight / lines;
        BaseScatterRtp = (double)baseGame.ScatterUnits / (double)baseGame.TotalWeight / lines;
        if (machine.FreeSpins is { } rule && freeGame is not null)
        {
            double q = freeGame.TriggerProbability;
            ExpectedFreeSpins = rule.Spins / (1 - rule.Spins * q);
            // Free spins a paid spin leads to, on average, times what each returns (in total bets).
            FreeSpinWeight = baseGame.TriggerProbability * ExpectedFreeSpins * rule.Multiplier / lines;
            FreeRtp = FreeSpinWeight * freeGame.ExpectedUnits;
        }
    }

    public Machine Machine { get; }

    /// <summary>Sums over the base game's stop combinations.</summary>
    public GameFigures Base { get; }

    /// <summary>Sums over the free spins' stop combinations; null without free spins.</summary>
    public GameFigures? Free { get; }

    /// <summary>Return of the base game's paylines, as a fraction of the total bet.</summary>
    public double BaseLineRtp { get; }

    /// <summary>Return of the base game's scatter pays.</summary>
    public double BaseScatterRtp { get; }

    public double BaseRtp => BaseLineRtp + BaseScatterRtp;

    /// <summary>Return of the free spins, retriggers and multiplier included, per paid spin.</summary>
    public double FreeRtp { get; }

    /// <summary>The machine's return to player: total won over total wagered in the long run.</summary>
    public double Rtp => BaseRtp + FreeRtp;

    /// <summary>Free spins played from one trigger, retriggers included, on average; 0 without free spins.</summary>
    public double ExpectedFreeSpins { get; }

    /// <summary>Probability that a paid spin pays something or starts the free spins.</summary>
    public double HitRate => Base.HitRate;

    /// <summary>Probability that a paid spin starts the free spins.</summary>
    public double FreeSpinsProbability => Base.TriggerProbability;

    // Converts expected free-spin line bets into return per paid spin.
    private double FreeSpinWeight { get; }

    /// <summary>Return of one symbol's line pays in the base game and in the free spins.</summary>
    public (double Base, double Free) SymbolRtp(int symbol)
    {
        double lines = Machine.LineCount;
        double b = (double)Base.SymbolUnits[symbol] / (double)Base.TotalWeight / lines;
        double f = Free is null ? 0 : (double)Free.SymbolUnits[symbol] / (double)Free.TotalWeight * FreeSpinWeight;
        return (b, f);
    }

    /// <summary>Return of the scatter's own pays in the base game and in the free spins.</summary>
    public (double Base, double Free) ScatterRtp() =>
        (BaseScatterRtp, Free is null ? 0 : (double)Free.ScatterUnits / (double)Free.TotalWeight * FreeSpinWeight);

    /// <summary>Standard deviation of one base spin's pay, in total bets (the free spins left out).</summary>
    public double BaseStandardDeviation
    {
        get
        {
            double lines = Machine.LineCount;
            double mean = (double)(Base.LineUnits + Base.ScatterUnits) / (double)Base.TotalWeight;
            double meanSquare = Base.UnitsSquared / (double)Base.TotalWeight;
            return Math.Sqrt(Math.Max(0, meanSquare - mean * mean)) / lines;
        }
    }

    /// <summary>Enumerates every stop combination of the base game and of the free spins' reels.</summary>
    public static ParSheet Compute(Machine machine)
    {
        GameFigures baseGame = Enumerate(machine, machine.Reels);
        GameFigures? freeGame = null;
        if (machine.FreeSpins is { } rule)
            freeGame = ReferenceEquals(rule.Reels, machine.Reels) ? baseGame : Enumerate(machine, rule.Reels);
        return new ParSheet(machine, baseGame, freeGame);
    }

    /// <summary>Exact sums over every stop combination of <paramref name="reels"/>, spread over the processor's cores.</summary>
    public static GameFigures Enumerate(Machine machine, IReadOnlyList<ReelStrip> reels)
    {
        int reelCount = reels.Count;
        int rows = machine.Rows;
        int trigger = machine.FreeSpins?.Scatters ?? int.MaxValue;
        int symbols = machine.Symbols.Count;

        // Each reel's window and scatter count at each stop, so a combination only copies columns.
        int[][] windows = new int[reelCount][];
        int[][] scatters = new int[reelCount][];
        for (int r = 0; r < reelCount; r++)
        {
            ReelStrip strip = reels[r];
            windows[r] = new int[strip.Length * rows];
            scatters[r] = new int[strip.Length];
            for (int stop = 0; stop < strip.Length; stop++)
            {
                for (int row = 0; row < rows; row++)
                {
                    int s = strip.SymbolAt(stop, row);
                    windows[r][stop * rows + row] = s;
                    if (s == machine.Scatter)
                        scatters[r][stop]++;
                }
            }
        }

        var sync = new object();
        Int128 lineUnits = 0, scatterUnits = 0, hitWeight = 0, triggerWeight = 0;
        double squares = 0;
        var symbolUnits = new Int128[symbols];

        Parallel.For(0, reels[0].Length,
            () => new Partial(machine, symbols),
            (first, _, part) =>
            {
                try
                {
                    part.Run(machine, reels, windows, scatters, first, trigger);
                }
                catch (OverflowException)
                {
                    throw new InvalidOperationException(
                        $"Machine '{machine.Name}': the reels' weights are too large to sum exactly; use smaller weights.");
                }
                return part;
            },
            part =>
            {
                lock (sync)
                {
                    lineUnits += part.LineUnits;
                    scatterUnits += part.ScatterUnits;
                    hitWeight += part.HitWeight;
                    triggerWeight += part.TriggerWeight;
                    squares += part.Squares;
                    for (int s = 0; s < symbols; s++)
                        symbolUnits[s] += part.SymbolUnits[s];
                }
            });

        Int128 combinations = 1, totalWeight = 1;
        foreach (ReelStrip strip in reels)
        {
            combinations *= strip.Length;
            totalWeight *= strip.TotalWeight;
        }
        return new GameFigures(combinations, totalWeight, lineUnits, scatterUnits, squares, hitWeight, triggerWeight, symbolUnits);
    }

    /// <summary>One thread's sums, over the combinations of the first-reel stops it was given.</summary>
    private sealed class Partial
    {
        private readonly Evaluator _evaluator;
        private readonly long[] _symbolUnits;

        public Partial(Machine machine, int symbols)
        {
            _evaluator = new Evaluator(machine);
            _symbolUnits = new long[symbols];
            SymbolUnits = new Int128[symbols];
        }

        public Int128 LineUnits, ScatterUnits, HitWeight, TriggerWeight;
        public double Squares;
        public Int128[] SymbolUnits { get; }

        public void Run(Machine machine, IReadOnlyList<ReelStrip> reels, int[][] windows, int[][] scatters, int first, int trigger)
        {
            int reelCount = reels.Count;
            int rows = machine.Rows;
            int lines = machine.LineCount;
            int last = reelCount - 1;
            int[] grid = new int[reelCount * rows];
            int[] index = new int[reelCount];
            long[] prefix = new long[reelCount + 1];
            int[] scatterPrefix = new int[reelCount + 1];
            Array.Clear(_symbolUnits);
            long lineUnits = 0, scatterUnits = 0, hitWeight = 0, triggerWeight = 0;
            double squares = 0;

            index[0] = first;
            for (int r = 0; r < reelCount; r++)
                Array.Copy(windows[r], index[r] * rows, grid, r * rows, rows);
            prefix[0] = 1;
            for (int r = 0; r < reelCount; r++)
            {
                prefix[r + 1] = checked(prefix[r] * reels[r].Weights[index[r]]);
                scatterPrefix[r + 1] = scatterPrefix[r] + scatters[r][index[r]];
            }

            while (true)
            {
                long weight = prefix[reelCount];
                int scatterCount = scatterPrefix[reelCount];
                int units = 0;
                for (int l = 0; l < lines; l++)
                {
                    int pay = _evaluator.EvaluateLine(grid, l, out int symbol, out _);
                    if (pay != 0)
                    {
                        units += pay;
                        _symbolUnits[symbol] = checked(_symbolUnits[symbol] + pay * weight);
                    }
                }
                lineUnits = checked(lineUnits + units * weight);
                int scatterPay = _evaluator.ScatterPay(scatterCount) * lines;
                scatterUnits = checked(scatterUnits + scatterPay * weight);
                units += scatterPay;
                bool triggered = scatterCount >= trigger;
                if (units > 0 || triggered)
                    hitWeight = checked(hitWeight + weight);
                if (triggered)
                    triggerWeight = checked(triggerWeight + weight);
                squares += (double)units * units * weight;

                // Next combination: the last reel turns fastest; the first reel stays on the stop given.
                int turn = last;
                while (turn >= 1)
                {
                    if (++index[turn] < reels[turn].Length)
                        break;
                    index[turn] = 0;
                    turn--;
                }
                if (turn < 1)
                    break;
                for (int r = turn; r < reelCount; r++)
                {
                    Array.Copy(windows[r], index[r] * rows, grid, r * rows, rows);
                    prefix[r + 1] = checked(prefix[r] * reels[r].Weights[index[r]]);
                    scatterPrefix[r + 1] = scatterPrefix[r] + scatters[r][index[r]];
                }
            }

            LineUnits += lineUnits;
            ScatterUnits += scatterUnits;
            HitWeight += hitWeight;
            TriggerWeight += triggerWeight;
            Squares += squares;
            for (int s = 0; s < _symbolUnits.Length; s++)
                SymbolUnits[s] += _symbolUnits[s];
        }
    }
}
