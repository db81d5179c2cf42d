namespace Slots.Maths;

/// <summary>
/// The outcome of one paid spin with all the free spins it led to. Pays are in line bets; the win in coins is
/// <see cref="Units"/> times the line bet.
/// </summary>
/// <param name="Units">Everything the spin and its free spins pay.</param>
/// <param name="BaseUnits">What the base spin alone pays.</param>
/// <param name="FreeSpins">Free spins played, retriggers included.</param>
/// <param name="Triggered">True when the base spin started the free spins.</param>
public readonly record struct PaidSpinResult(long Units, int BaseUnits, int FreeSpins, bool Triggered)
{
    /// <summary>The spin paid something or started the free spins.</summary>
    public bool IsHit => BaseUnits > 0 || Triggered;
}
