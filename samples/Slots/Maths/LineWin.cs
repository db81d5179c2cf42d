namespace Slots.Maths;

/// <summary>
/// One paying payline: <see cref="Count"/> reels from the left show <see cref="Symbol"/> (or wilds standing for it),
/// paying <see cref="Pay"/> line bets before any free-spins multiplier.
/// </summary>
public readonly record struct LineWin(int Line, int Symbol, int Count, int Pay);
