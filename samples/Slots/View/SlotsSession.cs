using System.Globalization;
using Slots.Ledger;
using Slots.Maths;

namespace Slots.View;

/// <summary>
/// The player's session at the machine: the wallet and what this run has played through it. The presentation asks
/// it for spins and tells it when each is finished; <see cref="SessionLine"/> is the line <c>--autospin</c> prints.
/// </summary>
public sealed class SlotsSession
{
    public SlotsSession(Machine machine, Wallet wallet)
    {
        Machine = machine;
        Wallet = wallet;
        StartBalance = wallet.Balance;
    }

    public Machine Machine { get; }

    public Wallet Wallet { get; }

    /// <summary>The balance after opening, recovered spins included.</summary>
    public long StartBalance { get; }

    /// <summary>Paid spins started in this run.</summary>
    public int Spins { get; private set; }

    public long Wagered { get; private set; }

    public long Won { get; private set; }

    public long FreeSpins { get; private set; }

    /// <summary>Starts a paid spin through the wallet (decided, debited, journaled).</summary>
    /// <exception cref="WalletException">A spin is in progress or the balance is below the bet.</exception>
    public Spin Start()
    {
        Spin spin = Wallet.StartSpin();
        Spins++;
        Wagered += spin.Bet;
        return spin;
    }

    /// <summary>Credits <paramref name="spin"/>: at the end of its presentation, or at once when <paramref name="quick"/> (the player stopped the reels).</summary>
    public Spin Finish(Spin spin, bool quick)
    {
        Spin done = quick ? Wallet.QuickStop(spin) : Wallet.Finish(spin);
        Won += done.Win;
        FreeSpins += done.FreeSpins;
        return done;
    }

    /// <summary><c>SESSION spins=N wagered=W won=X start=S end=E free_spins=F</c>; start - wagered + won = end.</summary>
    public string SessionLine() => Format(Spins, Wagered, Won, StartBalance, Wallet.Balance, FreeSpins);

    public static string Format(int spins, long wagered, long won, long start, long end, long freeSpins)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        return $"SESSION spins={spins.ToString(inv)} wagered={wagered.ToString(inv)} won={won.ToString(inv)} "
            + $"start={start.ToString(inv)} end={end.ToString(inv)} free_spins={freeSpins.ToString(inv)}";
    }
}
