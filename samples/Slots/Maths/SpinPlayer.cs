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

    public SpinPlayer(Machine machine)
    {
        _machine = machine;
        _evaluator = new Evaluator(machine);
        _grid = new int[machine.Cells];
        _stops = new int[machine.ReelCount];
    }

    public Evaluator Evaluator => _evaluator;

    /// <summary>
    /// Plays one paid spin and its free spins with draws from <paramref name="rng"/>. When
    /// <paramref name="rounds"/> is given, each round's stops and pay are added to it in the order played.
    /// </summary>
    public PaidSpinResult Play(ref SpinRng rng, List<PlayedRound>? rounds = null)
    {
        int baseUnits = PlayRound(ref rng, _machine.Reels, out int scatters);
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
            long units = (long)PlayRound(ref rng, rule.Reels, out int s) * rule.Multiplier;
            total += units;
            if (s >= rule.Scatters)
                left += rule.Spins;
            rounds?.Add(new PlayedRound((int[])_stops.Clone(), true, units));
        }
        return new PaidSpinResult(total, baseUnits, played, true);
    }

    private int PlayRound(ref SpinRng rng, IReadOnlyList<ReelStrip> reels, out int scatters)
    {
        int[] stops = _stops;
        for (int r = 0; r < stops.Length; r++)
            stops[r] = reels[r].Pick(ref rng);
        _evaluator.FillGrid(reels, stops, _grid);
        return _evaluator.EvaluateUnits(_grid, out scatters);
    }
}
