namespace Slots.Ledger;

/// <summary>How <see cref="Wallet.Open"/> starts a new wallet and draws its spins.</summary>
public sealed class WalletSettings
{
    /// <summary>Coins of a new wallet.</summary>
    public long StartBalance { get; init; } = 100_000;

    /// <summary>Total bet of a new wallet, in coins; a whole number of coins a payline.</summary>
    public long StartBet { get; init; } = 100;

    /// <summary>
    /// Seed of the spins' generator: spin N of a wallet opened with seed S always draws the same stops. Null draws
    /// a fresh seed at each opening.
    /// </summary>
    public ulong? Seed { get; init; }
}
