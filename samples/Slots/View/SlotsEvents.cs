using RiruvEzurud;

namespace Slots.View;

/// <summary>
/// The machine's own events on the framework's typed bus, in the order a spin sends them: <see cref="SpinPressed"/>,
/// <see cref="BalanceChanged"/> (the bet taken), <see cref="SpinStarted"/>, <see cref="ReelStopped"/> for each reel
/// left to right, then for a spin with free spins <see cref="FeatureEntered"/>, the free spins' reel stops and
/// <see cref="FeatureLeft"/>; then <see cref="Won"/> when the spin paid, and <see cref="BalanceChanged"/> as it is
/// credited. With <c>--trace</c> each send is a trace line naming the key.
/// </summary>
public static class SlotsEvents
{
    /// <summary>The player (or autoplay) asked for a spin; sent before the wallet is asked.</summary>
    public static readonly GameEventKey SpinPressed = new("Slots.SpinPressed");

    /// <summary>A paid spin is decided and journaled and the reels start; the argument is the spin's number in the wallet.</summary>
    public static readonly GameEventKey<long> SpinStarted = new("Slots.SpinStarted");

    /// <summary>A reel came to rest; the argument is its index, 0 for the leftmost.</summary>
    public static readonly GameEventKey<int> ReelStopped = new("Slots.ReelStopped");

    /// <summary>A spin's whole win (free spins included) has been shown; the argument is the amount in coins.</summary>
    public static readonly GameEventKey<long> Won = new("Slots.Won");

    /// <summary>The free spins start; the argument is how many were awarded.</summary>
    public static readonly GameEventKey<int> FeatureEntered = new("Slots.FeatureEntered");

    /// <summary>The free spins are over; the argument is what they paid in total.</summary>
    public static readonly GameEventKey<long> FeatureLeft = new("Slots.FeatureLeft");

    /// <summary>The wallet's balance changed (bet taken or win credited); the arguments are the old and the new balance.</summary>
    public static readonly GameEventKey<long, long> BalanceChanged = new("Slots.BalanceChanged");
}
