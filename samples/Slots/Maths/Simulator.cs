using System.Diagnostics;

namespace Slots.Maths;

/// <summary>Plays a machine headless, paid spin after paid spin, and measures its return. Allocates nothing a spin.</summary>
public static class Simulator
{
    /// <summary>Plays <paramref name="spins"/> paid spins from the generator seeded with <paramref name="seed"/>; the same seed gives the same figures.</summary>
    public static SimulationResult Run(Machine machine, long spins, ulong seed)
    {
        if (spins < 1)
            throw new ArgumentOutOfRangeException(nameof(spins), spins, "Simulate at least one spin.");
        var player = new SpinPlayer(machine);
        var rng = new SpinRng(seed);
        long units = 0, hits = 0, triggers = 0, max = 0;
        double squares = 0;
        var clock = Stopwatch.StartNew();
        for (long i = 0; i < spins; i++)
        {
            PaidSpinResult r = player.Play(ref rng);
            units += r.Units;
            squares += (double)r.Units * r.Units;
            if (r.IsHit)
                hits++;
            if (r.Triggered)
                triggers++;
            if (r.Units > max)
                max = r.Units;
        }
        TimeSpan elapsed = clock.Elapsed;
        double lines = machine.LineCount;
        double mean = units / (double)spins;
        double variance = Math.Max(0, squares / spins - mean * mean);
        return new SimulationResult(spins, mean / lines, hits / (double)spins, triggers, max / lines, Math.Sqrt(variance) / lines, elapsed);
    }
}
