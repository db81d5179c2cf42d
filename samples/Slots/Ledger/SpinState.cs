namespace Slots.Ledger;

/// <summary>Where a paid spin stands in the wallet.</summary>
public enum SpinState
{
    /// <summary>The bet is debited and the outcome journaled; the win is not yet credited.</summary>
    InProgress,

    /// <summary>Credited when the presentation ended (<see cref="Wallet.Finish"/>).</summary>
    Presented,

    /// <summary>Credited at once because the player stopped the reels (<see cref="Wallet.QuickStop"/>).</summary>
    QuickStopped,

    /// <summary>Credited when the wallet opened, because the game had stopped before the spin was finished.</summary>
    Recovered,
}
