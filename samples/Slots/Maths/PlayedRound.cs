namespace Slots.Maths;

/// <summary>
/// One round of a paid spin: the base spin (<see cref="Free"/> false) or one of its free spins. <see cref="Units"/>
/// is its pay in line bets, multiplier included.
/// </summary>
public sealed record PlayedRound(int[] Stops, bool Free, long Units);
