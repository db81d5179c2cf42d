namespace Slots.Ledger;

/// <summary>One paying payline of a round: <see cref="Count"/> reels of <see cref="Symbol"/> from the left, paying <see cref="Win"/> coins.</summary>
/// <param name="Line">Index of the payline in the machine's data, from 0.</param>
public sealed record PaidLine(int Line, string Symbol, int Count, long Win);
