namespace Slots.Ledger;

/// <summary>
/// What <see cref="Wallet.Open"/> found: whether the wallet is new, spins that were unfinished when the game last
/// stopped and have now been credited (once), and a bad part of the journal that was set aside. A screen tells the
/// player about the last two.
/// </summary>
/// <param name="Created">True when there was no journal (or none of it could be kept) and a new wallet was started.</param>
/// <param name="Recovered">Spins finished from the journal at this opening, each now <see cref="SpinState.Recovered"/>.</param>
/// <param name="Quarantine">The bad part of the journal that was moved aside, or null.</param>
public sealed record WalletOpening(bool Created, IReadOnlyList<Spin> Recovered, QuarantineNotice? Quarantine);
