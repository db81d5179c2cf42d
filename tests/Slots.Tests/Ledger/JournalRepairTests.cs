/*
 * Damages the journal of five finished spins in several ways and checks that opening the wallet
 * keeps the records before the first bad one, sets the rest aside in a quarantine file and plays
 * on. PlayFive writes the journal, Apply changes its bytes, and LineStart finds where the good
 * part must end, so both parts can be compared byte for byte. Each wallet is closed before the
 * next opens, because a journal takes one open wallet at a time.
 */
using System.Text;
using Slots.Ledger;
using Slots.Maths;

namespace Slots.Tests.Ledger;

public class JournalRepairTests
{
    private static readonly Machine Machine = TestMachines.Classic;
    /// <summary>
    /// A fixed seed makes the five spins, and so the balances compared below, come out alike on
    /// each run.
    /// </summary>
    private static readonly WalletSettings Seeded = new() { Seed = 3 };

    // The journal of five finished spins: record 1 opens the wallet, spin k is record 2k and its credit 2k + 1.
    public static TheoryData<string, long, int, string> Damage => new()
    {
        // damage, first bad record, spins credited in the good part (a spin left open is then recovered), reason
        { "cut-last", 11, 5, "cut short" },
        { "flip-byte-record-6", 6, 2, "checksum does not match" },
        { "garbage-after", 12, 5, "does not start with its checksum" },
        { "wrong-balance-record-7", 7, 3, "does not match the spin" },
        { "missing-record-4", 4, 1, "record number 5 follows record 3" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void TestDamagedJournalKeepsItsGoodPartAndSetsTheRestAside(string damage, long firstBad, int spinsKept, string reason)
    {
        using var dir = new TempFolder();
        long[] balanceAfter = PlayFive(dir.Path, out string path);
        byte[] original = File.ReadAllBytes(path);
        byte[] damaged = Apply(damage, original);
        File.WriteAllBytes(path, damaged);
        // For garbage-after the bad line is number 12, so the good part is the whole original; for
        // cut-last it is the first ten lines.
        int goodLength = LineStart(damaged, firstBad);

        using (Wallet wallet = Wallet.Open(dir.Path, Machine, Seeded))
        {
            QuarantineNotice q = Assert.IsType<QuarantineNotice>(wallet.Opening.Quarantine);
            Assert.Equal(firstBad, q.FirstBadRecord);
            Assert.Contains(reason, q.Reason);
            Assert.Equal(damaged[goodLength..], File.ReadAllBytes(q.File));
            Assert.Equal(damaged.Length - goodLength, q.Bytes);
            Assert.Equal(Path.GetDirectoryName(path), Path.GetDirectoryName(q.File));

            // A spin whose credit was lost with the bad part is credited now, once.
            bool open = firstBad % 2 == 1 && firstBad <= 11;
            // Record 7 bad leaves spin 3 debited in record 6 without its credit, so spin 3 is
            // recovered; record 6 bad ends the good part on spin 2's credit, so nothing is open.
            Assert.Equal(open ? [spinsKept] : Array.Empty<long>(), wallet.Opening.Recovered.Select(s => s.Number));
            Assert.Equal(balanceAfter[spinsKept], wallet.Balance);
            Assert.False(wallet.Opening.Created);

            wallet.Finish(wallet.StartSpin());
        }

        // The good part is kept as it was, and the repaired journal opens clean.
        Assert.Equal(damaged[..goodLength], File.ReadAllBytes(path)[..goodLength]);
        using Wallet again = Wallet.Open(dir.Path, Machine, Seeded);
        Assert.Null(again.Opening.Quarantine);
        Assert.Empty(again.Opening.Recovered);
        Assert.Equal(spinsKept + 1, again.History(1)[0].Number);
    }

    [Fact]
    public void TestJournalWithNoGoodRecordStartsANewWalletAndSaysSo()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, "classic.journal"), "not a journal\n");

        using Wallet wallet = Wallet.Open(dir.Path, Machine, Seeded);

        Assert.True(wallet.Opening.Created);
        Assert.Equal(1, wallet.Opening.Quarantine!.FirstBadRecord);
        // Seeded sets no StartBalance, so the new wallet gets the default.
        Assert.Equal(new WalletSettings().StartBalance, wallet.Balance);
    }

    /// <summary>
    /// Element k of the result is the balance after k spins, with the opening balance at 0, so a
    /// count of kept spins indexes it directly.
    /// </summary>
    private static long[] PlayFive(string folder, out string path)
    {
        using Wallet wallet = Wallet.Open(folder, Machine, Seeded);
        path = wallet.JournalPath;
        var balances = new List<long> { wallet.Balance };
        for (int i = 0; i < 5; i++)
        {
            wallet.Finish(wallet.StartSpin());
            balances.Add(wallet.Balance);
        }
        return balances.ToArray();
    }

    private static byte[] Apply(string damage, byte[] journal)
    {
        // The text ends in a line end, so Split gives an empty last piece; dropping it leaves
        // element i holding record i + 1.
        List<string> lines = Encoding.UTF8.GetString(journal).Split('\n').SkipLast(1).ToList();
        string text = damage switch
        {
            "cut-last" => Encoding.UTF8.GetString(journal)[..^7],
            "flip-byte-record-6" => Join(lines.Select((l, i) => i == 5 ? l.Replace("\"bet\":100", "\"bet\":900") : l)),
            "garbage-after" => Join(lines) + "hello\n",
            "wrong-balance-record-7" => Join(lines.Select((l, i) => i == 6 ? Resign(l.Replace("\"balance\":", "\"balance\":1")) : l)),
            "missing-record-4" => Join(lines.Where((_, i) => i != 3)),
            _ => throw new ArgumentException(damage),
        };
        return Encoding.UTF8.GetBytes(text);
    }

    private static string Join(IEnumerable<string> lines) => string.Concat(lines.Select(l => l + "\n"));

    // A record with a correct checksum over wrong contents: only the wallet's own checks can catch it.
    private static string Resign(string line)
    {
        // The checksum is eight hex digits and a space, so the body starts at 9.
        string body = line[9..];
        return Crc32.Of(Encoding.UTF8.GetBytes(body)).ToString("x8") + " " + body;
    }

    /// <summary>
    /// Record 1 starts at 0 and each further record skips one line end. The data must hold record -
    /// 1 line ends, as a failed search (-1) would send the offset back to 0.
    /// </summary>
    private static int LineStart(byte[] data, long record)
    {
        int at = 0;
        for (long n = 1; n < record; n++)
            at = Array.IndexOf(data, (byte)'\n', at) + 1;
        return at;
    }
}
