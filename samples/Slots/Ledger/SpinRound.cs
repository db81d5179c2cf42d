namespace Slots.Ledger;

/// <summary>
/// One round of a paid spin as the presentation shows it: the base spin, or one of its free spins. Wins are in
/// coins, the free spins' multiplier included.
/// </summary>
/// <param name="Free">True for a free spin.</param>
/// <param name="Stops">The stop of each reel, left to right.</param>
/// <param name="Grid">The symbols shown, one list a reel (left to right), top row first.</param>
/// <param name="Lines">The paying paylines.</param>
/// <param name="Scatters">Scatters anywhere on the grid.</param>
/// <param name="ScatterWin">What the scatters paid.</param>
/// <param name="Win">Everything the round paid.</param>
public sealed record SpinRound(bool Free, IReadOnlyList<int> Stops, IReadOnlyList<IReadOnlyList<string>> Grid,
    IReadOnlyList<PaidLine> Lines, int Scatters, long ScatterWin, long Win);
