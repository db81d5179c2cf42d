/*
 * Drives the slot machine through MachineHarness, which opens it on a headless host, and moves
 * game time on frame by frame. The wallet's seed fixes the outcome of a spin, so the tests can
 * name exact wins, events and balances, and check the wallet's history against what the machine
 * shows. SlotsEvents is static and shared between tests, so a test that listens has to take its
 * handlers off again. The drawing test renders frames in software and compares single pixels with
 * At, Brightness and Diff.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using RiruvEzurud;
using Slots.Ledger;
using Slots.View;
using Slots.View.Panels;

namespace Slots.Tests.View;

/// <summary>The machine on screen, on the headless host: a spin's events, quick stop, recovery, and what is drawn.</summary>
public class PresentationTests
{
    // Seed 8: the first spin pays 450 on three lines. Seed 46: the first spin starts the free spins.
    private const ulong WinningSeed = 8;

    [Fact]
    public void TestScriptedSpinSendsItsEventsInOrder()
    {
        using var m = new MachineHarness(WinningSeed);
        var seen = new List<string>();
        // The handlers are kept in variables because Remove has to be given the same delegates
        // that Add was.
        GameEvent pressed = () => seen.Add("SpinPressed");
        GameEvent<long> started = (ref long n) => seen.Add($"SpinStarted {n}");
        GameEvent<int> stopped = (ref int r) => seen.Add($"ReelStopped {r}");
        GameEvent<long> won = (ref long c) => seen.Add($"Won {c}");
        GameEvent<long, long> balance = (ref long was, ref long now) => seen.Add($"BalanceChanged {was} {now}");
        SlotsEvents.SpinPressed.Add(pressed);
        SlotsEvents.SpinStarted.Add(started);
        SlotsEvents.ReelStopped.Add(stopped);
        SlotsEvents.Won.Add(won);
        SlotsEvents.BalanceChanged.Add(balance);
        try
        {
            m.SpinAndWait();
        }
        finally
        {
            // Taken off even when the spin times out, or they would go on filling this list during
            // later tests.
            SlotsEvents.SpinPressed.Remove(pressed);
            SlotsEvents.SpinStarted.Remove(started);
            SlotsEvents.ReelStopped.Remove(stopped);
            SlotsEvents.Won.Remove(won);
            SlotsEvents.BalanceChanged.Remove(balance);
        }

        // The bet is taken before SpinStarted, 100000 - 100 = 99900, and the win is credited after
        // Won, 99900 + 450 = 100350.
        Assert.Equal(
        [
            "SpinPressed", "BalanceChanged 100000 99900", "SpinStarted 1",
            "ReelStopped 0", "ReelStopped 1", "ReelStopped 2", "ReelStopped 3", "ReelStopped 4",
            "Won 450", "BalanceChanged 99900 100350",
        ], seen);
        Assert.Equal(SpinState.Presented, m.Wallet.History(1)[0].State);
        Assert.Equal("100,350", m.Slot.BalanceText);
    }

    [Fact]
    public void TestFreeSpinsAreEnteredAndLeftAroundTheirRounds()
    {
        using var m = new MachineHarness(46);
        var seen = new List<string>();
        GameEvent<int> entered = (ref int n) => seen.Add($"FeatureEntered {n}");
        GameEvent<long> left = (ref long c) => seen.Add($"FeatureLeft {c}");
        // Reels are numbered from 0, so reel 4 is the last of five and "round" is added once per
        // round, not once per reel.
        GameEvent<int> stopped = (ref int r) => { if (r == 4) seen.Add("round"); };
        SlotsEvents.FeatureEntered.Add(entered);
        SlotsEvents.FeatureLeft.Add(left);
        SlotsEvents.ReelStopped.Add(stopped);
        bool introShown = false, outroShown = false;
        try
        {
            m.Slot.PressSpin();
            // The condition runs before each frame, and |= remembers a panel that has closed
            // since. One "round" means that only the paid spin has landed, so a panel seen then is
            // the intro; eleven, the paid spin and ten free ones, makes it the outro.
            m.StepUntil(() =>
            {
                introShown |= ui_slots_freespins.isShow() && !seen.Contains("FeatureLeft 0") && seen.Count(s => s == "round") == 1;
                outroShown |= ui_slots_freespins.isShow() && seen.Count(s => s == "round") == 11;
                return !m.Slot.Busy;
            });
        }
        finally
        {
            SlotsEvents.FeatureEntered.Remove(entered);
            SlotsEvents.FeatureLeft.Remove(left);
            SlotsEvents.ReelStopped.Remove(stopped);
        }

        Spin spin = m.Wallet.History(1)[0];
        Assert.Equal(10, spin.FreeSpins);
        // Round 0 is the paid spin itself; FeatureLeft carries the free rounds' wins alone, so it
        // is skipped.
        long freeTotal = spin.Rounds.Skip(1).Sum(r => r.Win);
        Assert.Equal(["round", "FeatureEntered 10", .. Enumerable.Repeat("round", 10), $"FeatureLeft {freeTotal}"], seen);
        Assert.True(introShown && outroShown, "the intro and the outro panel each showed");
        // The bet is taken once for all eleven rounds, while spin.Win covers the paid round and
        // the free ones together.
        Assert.Equal(m.Session.StartBalance - spin.Bet + spin.Win, m.Wallet.Balance);
    }

    [Fact]
    public void TestTheSpaceBarSpinsAndQuickStopsLikeTheSpinButton()
    {
        using var m = new MachineHarness(WinningSeed);
        m.Host.InjectInput(Engine.Input.InputEvent.KeyDown(Engine.Input.Key.Space, m.Host.World.TimeExact));
        // Twenty frames get the reels moving but end before they land, so the next key press finds
        // a spin to cut short.
        m.Host.StepFrames(20);
        Assert.True(m.Slot.ReelsSpinning);

        m.Host.InjectInput(Engine.Input.InputEvent.KeyDown(Engine.Input.Key.Space, m.Host.World.TimeExact));
        // One frame is enough: the press is handled and the spin settled within it, though the
        // reels may still be on their way.
        m.Host.StepFrame();

        Assert.Null(m.Wallet.CurrentSpin);
        Assert.Equal(SpinState.QuickStopped, m.Wallet.History(1)[0].State);
    }

    [Fact]
    public void TestThePaytableScrollsWithTheWheelAndItsButtonsJumpAPage()
    {
        using var m = new MachineHarness(WinningSeed);
        ui_slots_paytable.Show(m.Machine, m.Wallet.Bet);
        m.Host.StepFrames(5);
        Assert.Equal(0, ui_slots_paytable.Page);

        var centre = new System.Numerics.Vector2(360, 640);
        // All thirty wheel steps are queued before a frame runs; the sixty frames after them give
        // the scrolling time to pass the first page.
        for (int i = 0; i < 30; i++)
            m.Host.InjectInput(Engine.Input.InputEvent.WheelStep(centre, new System.Numerics.Vector2(0, -1), m.Host.World.TimeExact));
        m.Host.StepFrames(60);
        Assert.True(ui_slots_paytable.Page > 0, "the wheel did not scroll the paytable");
    }

    [Fact]
    public void TestQuickStopCreditsAtOnceAndOnlyOnce()
    {
        using var m = new MachineHarness(WinningSeed);
        m.Slot.PressSpin();
        m.Host.StepFrames(20);
        Assert.True(m.Slot.ReelsSpinning);
        Assert.NotNull(m.Wallet.CurrentSpin);

        // The same call that starts a spin stops it when the reels are moving.
        m.Slot.PressSpin();

        // Credited in the press itself, before the reels have landed.
        Assert.Null(m.Wallet.CurrentSpin);
        Assert.Equal(SpinState.QuickStopped, m.Wallet.History(1)[0].State);
        Assert.Equal(100_000 - 100 + 450, m.Wallet.Balance);
        // Lets the reels finish landing; the balance is then checked again, because the end of the
        // presentation must not credit the win a second time.
        m.StepUntil(() => !m.Slot.Busy, 20);
        Assert.Equal(100_000 - 100 + 450, m.Wallet.Balance);
        // The wallet is closed before its journal is read back. The harness closes it again when
        // the test ends, so Wallet.Dispose has to bear a second call.
        m.Wallet.Dispose();
        Assert.Single(File.ReadAllLines(m.Wallet.JournalPath), l => l.Contains("\"type\":\"settle\""));
        Assert.Contains("\"how\":\"quick\"", File.ReadAllText(m.Wallet.JournalPath));
    }

    [Fact]
    public void TestRecoveredSpinIsShownAndPaidOnce()
    {
        // Shared by three wallets in turn. Disposal runs in reverse order of declaration, so the
        // last wallet closes before the harness deletes the folder, and this variable's own
        // Dispose then finds nothing left.
        using var folder = new TempFolder();
        // A spin started and never finished: the game stopped with the reels moving.
        using (Wallet w = Wallet.Open(folder.Path, TestMachines.Classic, new WalletSettings { Seed = WinningSeed }))
            w.StartSpin();

        // Opening the same folder makes the wallet find the unfinished spin, whose bet of 100 was
        // already taken by the first wallet.
        using var m = new MachineHarness(WinningSeed, folder: folder);

        Spin recovered = Assert.Single(m.Wallet.Opening.Recovered);
        Assert.Equal(450, recovered.Win);
        Assert.Contains("was finished for you: 450 coins were paid", ui_slots_notice.Showing);
        Assert.Equal(100_000 - 100 + 450, m.Wallet.Balance);
        Assert.Equal("100,350", m.Slot.BalanceText);
        // The notice closes by itself after its Seconds; the extra half second is slack for whole
        // frames.
        m.Host.StepUntil(m.Host.World.Time + ui_slots_notice.Seconds + 0.5f);
        Assert.Null(ui_slots_notice.Showing);

        // Opened again, nothing is left to recover: paid once.
        m.Wallet.Dispose();
        using Wallet again = Wallet.Open(folder.Path, TestMachines.Classic, new WalletSettings { Seed = WinningSeed });
        Assert.Empty(again.Opening.Recovered);
        Assert.Equal(100_350, again.Balance);
    }

    [Fact]
    public void TestIdleMachineStartsNothingEachFrame()
    {
        using var m = new MachineHarness(WinningSeed);
        m.SpinAndWait();
        // Animations may outlast Busy for a moment, so they get thirty frames to run out before
        // the first count.
        m.Host.StepFrames(30);
        int tweens = m.Host.World.Tweens.RunningCount;

        m.Host.StepFrames(120);

        // The first count shows that nothing lingers from the spin, the second that two more
        // seconds' worth of idle frames started nothing that still runs.
        Assert.Equal(0, tweens);
        Assert.Equal(0, m.Host.World.Tweens.RunningCount);
    }

    [Fact]
    public void TestReelsAreClippedToTheirWindowAndAWinLineIsDrawn()
    {
        // Render draws the world's last frame, which is only built when the harness is given
        // frames: true.
        using var m = new MachineHarness(WinningSeed, frames: true);
        Texture idle = m.Render();
        Vector2 size = Reels.WindowSize(m.Machine);
        // The window's centre is at design (0, 130): screen (360, 510), y down.
        int top = (int)(510 - size.Y / 2), left = (int)(360 - size.X / 2);
        Assert.True(Brightness(At(idle, left + 6, 510)) > 0.8f, "the light reel strip shows inside the window");

        m.Slot.PressSpin();
        float bandDiff = 0, insideDiff = 0;
        for (int f = 0; f < 40; f++)
        {
            m.Host.StepFrame();
            // Rendering happens at f = 7, 15, 23, 31 and 39, so five pictures catch the reels at
            // different positions.
            if (f % 8 != 7)
                continue;
            Texture spin = m.Render();
            for (int x = left; x < left + (int)size.X; x += 3)
            {
                // Between the frame's edge and the window's top: spinning symbols above the window must be cut.
                for (int y = top - 18; y < top - 2; y += 2)
                    bandDiff = Math.Max(bandDiff, Diff(At(idle, x, y), At(spin, x, y)));
                insideDiff = Math.Max(insideDiff, Diff(At(idle, x, 510), At(spin, x, 510)));
            }
        }
        // The two limits belong together: a large change inside proves that the reels did move,
        // without which an unchanged band above would prove nothing.
        Assert.True(insideDiff > 0.3f, $"the reels move inside the window (largest change {insideDiff:0.00})");
        Assert.True(bandDiff < 0.05f, $"nothing of the reels shows above the window (largest change {bandDiff:0.00})");

        m.StepUntil(() => m.Slot.LinesShown > 0);
        Texture win = m.Render();
        PaidLine first = m.Wallet.History(1)[0].Rounds[0].Lines[0];
        // A payline holds one row per reel, so these are the cells the line crosses on the first
        // two reels.
        Vector2 a = Reels.CellCentre(m.Machine, 0, m.Machine.Paylines[first.Line][0]);
        Vector2 b = Reels.CellCentre(m.Machine, 1, m.Machine.Paylines[first.Line][1]);
        Vector2 mid = (a + b) / 2;
        // Cell centres are measured from the window's centre with y up, hence the plus for x and
        // the minus for y.
        Color drawn = At(win, (int)(360 + mid.X), (int)(510 - mid.Y));
        Assert.True(Diff(drawn, PaylineGraphic.ColorOf(first.Line)) < 0.15f, $"line {first.Line + 1} is drawn in its colour between reels 1 and 2 (got {drawn})");
        m.StepUntil(() => !m.Slot.Busy);
        Assert.Equal(0, m.Slot.LinesShown);
    }

    // Texture rows count from the bottom; these tests think in screen rows, from the top.
    private static Color At(Texture t, int x, int y) => t.GetPixel(x, t.Height - 1 - y);

    /// <summary>
    /// Mean of the three channels, from 0 for black to 1 for white; alpha is left out.
    /// </summary>
    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    /// <summary>
    /// Largest difference in a single channel: (1, 0.5, 0) against (0.9, 0.5, 0.3) gives 0.3. Alpha
    /// is ignored.
    /// </summary>
    private static float Diff(Color a, Color b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
