/*
 * Plays spins on wallets in temporary folders and checks the life of a spin: StartSpin settles the
 * outcome and takes the bet, Finish or QuickStop pays the win, and a second spin is refused while
 * one is open. It also covers refused bets, a second open of the same journal, and the history a
 * reopened wallet reads back. FirstWinning supplies a paying spin that is still open.
 */
using Slots.Ledger;
using Slots.Maths;

namespace Slots.Tests.Ledger;

public class WalletTests
{
    private static readonly Machine Machine = TestMachines.Classic;
    private static readonly WalletSettings Seeded = new() { Seed = 11 };

    [Fact]
    public void TestSpinDebitsAtStartAndCreditsAtFinish()
    {
        using var dir = new TempFolder();
        using Wallet wallet = Wallet.Open(dir.Path, Machine, Seeded);
        Assert.True(wallet.Opening.Created);
        long start = wallet.Balance;

        // The win is known once the spin starts, but only the bet has moved: from 1000, with a bet
        // of 100 and a win of 250, the balance is 900 here and 1150 after Finish.
        Spin spin = FirstWinning(wallet, out long before);
        Assert.Equal(SpinState.InProgress, spin.State);
        Assert.Equal(before - spin.Bet, wallet.Balance);
        Assert.False(wallet.CanSpin);

        Spin done = wallet.Finish(spin);

        Assert.Equal(SpinState.Presented, done.State);
        Assert.Equal(before - spin.Bet + spin.Win, wallet.Balance);
        Assert.Null(wallet.CurrentSpin);
        Assert.True(start > 0);
    }

    [Fact]
    public void TestRoundsShowWhatWasPaid()
    {
        using var dir = new TempFolder();
        using Wallet wallet = Wallet.Open(dir.Path, Machine, Seeded);

        Spin spin = FirstWinning(wallet, out _);

        SpinRound round = spin.Rounds[0];
        // The grid is indexed by reel first and row second: 5 reels of 3 rows.
        Assert.Equal(5, round.Grid.Count);
        Assert.All(round.Grid, reel => Assert.Equal(3, reel.Count));
        Assert.Equal(round.Win, round.Lines.Sum(l => l.Win) + round.ScatterWin);
        Assert.Equal(spin.Win, spin.Rounds.Sum(r => r.Win));
        foreach (PaidLine line in round.Lines)
        {
            // The paying symbol (or the wild) is on the line's first reel.
            string first = round.Grid[0][Machine.Paylines[line.Line][0]];
            Assert.True(first == line.Symbol || first == "WILD", $"line {line.Line} pays {line.Symbol} but starts with {first}");
        }
    }

    [Fact]
    public void TestMisuseIsRefusedWithAReason()
    {
        using var dir = new TempFolder();
        using Wallet wallet = Wallet.Open(dir.Path, Machine, new WalletSettings { Seed = 1, StartBalance = 150 });

        // 30 coins over 20 lines is 1.5 a line and is refused; the 200 accepted further down is 10
        // a line.
        Assert.Contains("whole number of coins on each of its 20 paylines", Assert.Throws<WalletException>(() => wallet.SetBet(30)).Message);
        Spin spin = wallet.StartSpin();
        Assert.Contains("still in progress", Assert.Throws<WalletException>(() => wallet.StartSpin()).Message);
        Assert.Contains("in progress; finish it before changing the bet", Assert.Throws<WalletException>(() => wallet.SetBet(200)).Message);
        // QuickStop ends the spin as Finish does, so the Finish after it must throw, and the bet
        // may change again.
        wallet.QuickStop(spin);
        Assert.Contains("finished already", Assert.Throws<WalletException>(() => wallet.Finish(spin)).Message);
        wallet.SetBet(200);
        Assert.Equal(200, wallet.Bet);

        using var poorDir = new TempFolder();
        using Wallet poor = Wallet.Open(poorDir.Path, Machine, new WalletSettings { Seed = 1, StartBalance = 80 });
        Assert.False(poor.CanSpin);
        Assert.Contains("balance of 80 coins is below the bet of 100", Assert.Throws<WalletException>(() => poor.StartSpin()).Message);
        // Another folder is used because the journal in dir is still open, which would throw the
        // same exception type and hide whether StartBet was checked.
        Assert.Throws<WalletException>(() => Wallet.Open(dir.Path + "-x", Machine, new WalletSettings { StartBet = 0 }));
    }

    [Fact]
    public void TestSecondOpenOfTheSameJournalFails()
    {
        using var dir = new TempFolder();
        using Wallet wallet = Wallet.Open(dir.Path, Machine, Seeded);

        // The first wallet stays open until the method ends, so the journal is still in use here.
        var e = Assert.Throws<WalletException>(() => Wallet.Open(dir.Path, Machine, Seeded));

        Assert.Contains("classic.journal cannot be opened", e.Message);
    }

    [Fact]
    public void TestHistoryRecallsTheLastTenSpinsAfterAReopen()
    {
        using var dir = new TempFolder();
        var played = new List<Spin>();
        using (Wallet wallet = Wallet.Open(dir.Path, Machine, Seeded))
        {
            for (int i = 0; i < 12; i++)
                played.Add(wallet.Finish(wallet.StartSpin()));
            Assert.Equal(played.AsEnumerable().Reverse().Take(10).Select(s => s.Number), wallet.History().Select(s => s.Number));
        }

        using Wallet reopened = Wallet.Open(dir.Path, Machine, Seeded);
        IReadOnlyList<Spin> history = reopened.History();

        Assert.Equal(10, history.Count);
        for (int i = 0; i < 10; i++)
        {
            // History runs newest first and played oldest first: i = 0 pairs with played[11], spin
            // 12, and i = 9 with played[2], spin 3.
            Spin expected = played[11 - i], actual = history[i];
            Assert.Equal((expected.Number, expected.Bet, expected.Win, expected.State), (actual.Number, actual.Bet, actual.Win, actual.State));
            Assert.Equal(expected.Rounds.Count, actual.Rounds.Count);
            for (int r = 0; r < expected.Rounds.Count; r++)
            {
                Assert.Equal(expected.Rounds[r].Grid.SelectMany(g => g), actual.Rounds[r].Grid.SelectMany(g => g));
                Assert.Equal(expected.Rounds[r].Lines, actual.Rounds[r].Lines);
            }
        }
        Assert.Equal(3, reopened.History(3).Count);
    }

    [Fact]
    public void TestTheSameSeedDrawsTheSameSpins()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using Wallet first = Wallet.Open(a.Path, Machine, Seeded);
        using Wallet second = Wallet.Open(b.Path, Machine, Seeded);

        for (int i = 0; i < 20; i++)
        {
            // One wallet finishes and the other quick-stops, so equal draws also show that the way
            // a spin ends does not change the next one.
            Spin x = first.Finish(first.StartSpin()), y = second.QuickStop(second.StartSpin());
            // Stops are compared, not symbols, since one symbol can stand at several stops of a
            // reel.
            Assert.Equal(x.Rounds.Select(r => string.Join(",", r.Stops)), y.Rounds.Select(r => string.Join(",", r.Stops)));
        }
        Assert.Equal(first.Balance, second.Balance);
    }

    /// <summary>Plays (and finishes) spins until one wins; returns that one, started and not finished.</summary>
    internal static Spin FirstWinning(Wallet wallet, out long balanceBefore)
    {
        while (true)
        {
            // Set again on each turn, so the caller gets the balance from just before the winning
            // spin's bet was taken.
            balanceBefore = wallet.Balance;
            Spin spin = wallet.StartSpin();
            if (spin.Win > 0)
                return spin;
            // A losing spin has to be finished first, as StartSpin throws while one is open. It
            // also throws once the balance is below the bet, which ends a run without wins.
            wallet.Finish(spin);
        }
    }
}
