using Slots.Ledger;

namespace Slots.Tests.Ledger;

/// <summary>
/// The real sample killed with SIGKILL at each step of a spin, then started again on the same data folder: the
/// spin is finished once (or, killed before its record was whole, never happened), and the balance is the one an
/// uninterrupted run reaches.
/// </summary>
public class CrashRecoveryTests
{
    private const ulong Seed = 424242;

    public static TheoryData<string> Steps => new()
    {
        "after-debit",
        "mid-debit-write",
        "in-free-spins",
        "before-credit",
        "mid-credit-write",
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TestKillAtEveryStepLosesAndDuplicatesNothing(string step)
    {
        // What an uninterrupted run with this seed does, spin by spin: the balance after each spin.
        int target = FindTarget(step == "in-free-spins", out List<long> balances, out Spin expected);
        using var dir = new TempFolder();
        string seed = Seed.ToString();

        string paused = SlotsProcess.RunAndKillAt("PAUSED", "--autospin", "5000", "--headless", "--seed", seed, "--data-dir", dir.Path,
            "--test-pause-at", $"{step}@{target}");
        Assert.Equal($"PAUSED {step} spin={target}", paused);

        SlotsProcess.Result restart = SlotsProcess.Run("--autospin", "0", "--headless", "--instant", "--seed", seed, "--data-dir", dir.Path);
        Assert.Equal(0, restart.ExitCode);
        bool recordWhole = step != "mid-debit-write";
        string[] recovered = restart.Lines.Where(l => l.StartsWith("RECOVERED")).ToArray();
        if (recordWhole)
            Assert.Equal([$"RECOVERED spin={target} bet=100 win={expected.Win} free_spins={expected.FreeSpins}"], recovered);
        else
            Assert.Empty(recovered);
        bool torn = step.StartsWith("mid-");
        Assert.Equal(torn, restart.Lines.Any(l => l.StartsWith("QUARANTINED ") && l.Contains("cut short")));
        int spinsDone = recordWhole ? target : target - 1;
        Assert.Equal(balances[spinsDone].ToString(), restart.Fields("SESSION")["start"]);

        // Once paid, never again; and play goes on with the spins an uninterrupted run would have played.
        SlotsProcess.Result more = SlotsProcess.Run("--autospin", "3", "--headless", "--instant", "--seed", seed, "--data-dir", dir.Path);
        Assert.DoesNotContain(more.Lines, l => l.StartsWith("RECOVERED") || l.StartsWith("QUARANTINED"));
        Dictionary<string, string> session = more.Fields("SESSION");
        Assert.Equal(balances[spinsDone].ToString(), session["start"]);
        Assert.Equal(balances[spinsDone + 3].ToString(), session["end"]);
    }

    // The spin to kill: from the second on, the first that wins (or that plays at least two free spins).
    private static int FindTarget(bool freeSpins, out List<long> balances, out Spin target)
    {
        using var dir = new TempFolder();
        using Wallet wallet = Wallet.Open(dir.Path, TestMachines.Classic, new WalletSettings { Seed = Seed });
        balances = [wallet.Balance];
        Spin? found = null;
        while (found is null || balances.Count < found.Number + 4)
        {
            Spin spin = wallet.Finish(wallet.StartSpin());
            balances.Add(wallet.Balance);
            if (found is null && spin.Number >= 2 && (freeSpins ? spin.FreeSpins >= 2 : spin.Win > 0))
                found = spin;
        }
        target = found;
        return (int)found.Number;
    }
}
