namespace Slots.Ledger;

/// <summary>
/// A paid spin: decided, with all its free spins, when it was started, and journaled before the reels move.
/// <see cref="Win"/> is credited when the spin is finished; <see cref="State"/> says whether and how it was.
/// </summary>
/// <param name="Number">The spin's number in this wallet, from 1.</param>
/// <param name="Bet">The total bet debited, in coins.</param>
/// <param name="Win">Everything the spin and its free spins pay, in coins.</param>
/// <param name="Rounds">The base spin, then each free spin in the order played.</param>
public sealed record Spin(long Number, long Bet, long Win, IReadOnlyList<SpinRound> Rounds, SpinState State)
{
    /// <summary>Free spins the spin led to, retriggers included.</summary>
    public int FreeSpins => Rounds.Count - 1;
}
