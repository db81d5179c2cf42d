using BenchmarkDotNet.Attributes;
using Slots.Maths;

namespace Bench;

/// <summary>
/// slots-spin: one paid spin of the sample machine through <see cref="SpinPlayer.Play"/> (five weighted draws, the
/// grid, 20 paylines, the scatter, and the free spins a spin leads to on average), against the floor: a
/// hand-written evaluation of the 20 paylines and the scatter of one fixed grid, with no draws. The ratio is what
/// a whole spin costs in units of the least a spin can cost.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("slots-spin")]
public class SlotsSpinBenchmarks
{
    private const int Spins = 10_000;

    private SpinPlayer _player = null!;
    private SpinRng _rng;
    private int[] _grid = null!;
    private int[] _lineCells = null!;
    private int[] _pays = null!;
    private int _reels, _wild, _scatter, _lines;
    private int[] _scatterPays = null!;
    private long _sink;

    [GlobalSetup]
    public void Setup()
    {
        Machine machine = MachineLoader.Load(Path.Combine(RepoPaths.Find().Root, "samples", "Slots", "resources", "machines", "classic.json"));
        _player = new SpinPlayer(machine);
        _rng = new SpinRng(1);
        _reels = machine.ReelCount;
        _lines = machine.LineCount;
        _wild = machine.Wild;
        _scatter = machine.Scatter;
        _lineCells = new int[_lines * _reels];
        for (int l = 0; l < _lines; l++)
        {
            for (int r = 0; r < _reels; r++)
                _lineCells[l * _reels + r] = r * machine.Rows + machine.Paylines[l][r];
        }
        _pays = new int[machine.Symbols.Count * (_reels + 1)];
        foreach (Symbol s in machine.Symbols)
        {
            for (int c = 0; c < s.Pays.Count && c <= _reels && s.Kind != SymbolKind.Scatter; c++)
                _pays[s.Index * (_reels + 1) + c] = s.Pays[c];
        }
        _scatterPays = new int[machine.Cells + 1];
        for (int c = 0; c < _scatterPays.Length; c++)
            _scatterPays[c] = machine.Symbols[_scatter].Pays[Math.Min(c, machine.Symbols[_scatter].Pays.Count - 1)];

        // A grid with a few wins, a wild and one scatter: the top row pays BELL x3, the middle row CHERRY x4.
        string[][] columns =
        [
            ["BELL", "CHERRY", "PLUM"],
            ["BELL", "WILD", "LEMON"],
            ["BELL", "CHERRY", "SCATTER"],
            ["GRAPE", "CHERRY", "ORANGE"],
            ["SEVEN", "BAR", "MELON"],
        ];
        _grid = columns.SelectMany(c => c.Select(id => machine.FindSymbol(id)!.Index)).ToArray();
        int check = FixedGrid();
        var evaluator = new Evaluator(machine);
        if (check != evaluator.EvaluateUnits(_grid, out _) || check == 0)
            throw new InvalidOperationException($"The hand-written evaluation pays {check}, the evaluator {evaluator.EvaluateUnits(_grid, out _)}.");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Spins)]
    public long HandWrittenFixedGrid()
    {
        long total = 0;
        for (int i = 0; i < Spins; i++)
            total += FixedGrid();
        return _sink = total;
    }

    [Benchmark(OperationsPerInvoke = Spins)]
    public long PaidSpin()
    {
        long total = 0;
        for (int i = 0; i < Spins; i++)
            total += _player.Play(ref _rng).Units;
        return _sink = total;
    }

    private int FixedGrid()
    {
        int[] grid = _grid, cells = _lineCells, pays = _pays;
        int reels = _reels, stride = reels + 1, wild = _wild, total = 0;
        for (int l = 0; l < _lines; l++)
        {
            int at = l * reels;
            int i = 0;
            while (i < reels && grid[cells[at + i]] == wild)
                i++;
            int wildPay = i > 0 ? pays[wild * stride + i] : 0;
            if (i == reels)
            {
                total += wildPay;
                continue;
            }
            int target = grid[cells[at + i]];
            i++;
            while (i < reels && (grid[cells[at + i]] == target || grid[cells[at + i]] == wild))
                i++;
            total += Math.Max(pays[target * stride + i], wildPay);
        }
        int scatters = 0;
        foreach (int s in grid)
        {
            if (s == _scatter)
                scatters++;
        }
        return total + _scatterPays[scatters] * _lines;
    }
}
