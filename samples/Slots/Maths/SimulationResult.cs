namespace Slots.Maths;

/// <summary>
/// What <see cref="Simulator.Run"/> measured over <see cref="Spins"/> paid spins. A paid spin's return includes its
/// free spins, so the spins are independent samples of the machine's whole return.
/// </summary>
public sealed record SimulationResult(long Spins, double Rtp, double HitRate, long Triggers, double MaxWin, double StandardDeviation, TimeSpan Elapsed)
{
    /// <summary>Paid spins a trigger of the free spins, on average; infinity when none came.</summary>
    public double SpinsPerTrigger => Triggers == 0 ? double.PositiveInfinity : (double)Spins / Triggers;

    /// <summary>Paid spins played a second of wall-clock time.</summary>
    public double SpinsPerSecond => Spins / Math.Max(Elapsed.TotalSeconds, 1e-9);

    /// <summary>Standard error of <see cref="Rtp"/>: the spread of one spin's return over the square root of the spins.</summary>
    public double StandardError => StandardDeviation / Math.Sqrt(Spins);
}
