/*
 * Runs the slots program as a separate process through SlotsProcess and checks its exit code, its
 * printed lines and the files it leaves. Sessions are read from the single line beginning with
 * SESSION, whose fields are parsed and checked against each other. Wallets live in temporary
 * folders, so a test decides by its choice of folder whether a run starts afresh or continues an
 * earlier one.
 */
namespace Slots.Tests;

/// <summary>The sample executable end to end: its runs, its lines, and what a bad command line does.</summary>
public class CommandLineTests
{
    [Fact]
    public void TestAutospinSessionAddsUpAndRepeatsForTheSameSeed()
    {
        using var a = new TempFolder();
        // A second folder keeps the runs independent. In a shared one the second run would start
        // from the first one's final balance, and the two SESSION lines would differ despite the
        // equal seed.
        using var b = new TempFolder();

        SlotsProcess.Result first = SlotsProcess.Run("--autospin", "400", "--headless", "--instant", "--seed", "9", "--data-dir", a.Path);
        SlotsProcess.Result second = SlotsProcess.Run("--autospin", "400", "--headless", "--instant", "--seed", "9", "--data-dir", b.Path);

        Assert.Equal(0, first.ExitCode);
        string session = Assert.Single(first.Lines, l => l.StartsWith("SESSION "));
        Assert.Equal(session, Assert.Single(second.Lines, l => l.StartsWith("SESSION ")));
        Dictionary<string, long> f = SlotsProcess.Fields(session).ToDictionary(p => p.Key, p => long.Parse(p.Value));
        Assert.Equal(400, f["spins"]);
        // No bet is given, so the default of 100 applies: 400 spins wager 40,000. The next check
        // is the balance rule, end = start - wagered + won.
        Assert.Equal(400 * 100, f["wagered"]);
        Assert.Equal(f["end"], f["start"] - f["wagered"] + f["won"]);
        Assert.True(File.Exists(Path.Combine(a.Path, "classic.journal")));

        // The next session starts where this one ended.
        SlotsProcess.Result next = SlotsProcess.Run("--autospin", "10", "--headless", "--seed", "9", "--data-dir", a.Path, "--bet", "200");
        Dictionary<string, string> n = next.Fields("SESSION");
        // The same folder is used again, so the saved balance carries over. The bet is now 200,
        // which makes 10 * 200 = 2000 wagered.
        Assert.Equal(f["end"].ToString(), n["start"]);
        Assert.Equal("2000", n["wagered"]);
    }

    [Fact]
    public void TestWithoutDataDirTheWalletLivesInAFolderOfItsOwnInTheGamesDataFolder()
    {
        using var data = new TempFolder();

        SlotsProcess.Result r = SlotsProcess.RunIn(data.Path, "--autospin", "3", "--headless", "--instant", "--seed", "1");

        Assert.Equal(0, r.ExitCode);
        // Compares the full list of files, so the test also fails if a run leaves anything besides
        // the journal.
        Assert.Equal([Path.Combine(data.Path, "slots-sample", "classic.journal")], Directory.GetFiles(data.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void TestSimulateAndParSheetPrintTheirFigures()
    {
        // The underscore is accepted as a digit separator, and the output shows the number without
        // it, as spins=50000.
        SlotsProcess.Result sim = SlotsProcess.Run("--simulate", "50_000", "--seed", "1");
        SlotsProcess.Result sheet = SlotsProcess.Run("--par-sheet", "--machine", TestMachines.ClassicFile);

        Assert.Equal(0, sim.ExitCode);
        Assert.Matches(@"^SIMULATE spins=50000 rtp=\d+\.\d\d% hit=\d+\.\d% free=1/\d+ maxwin=[\d.]+x spins_per_s=\d+$", Assert.Single(sim.Lines));
        Assert.Equal(0, sheet.ExitCode);
        Assert.Contains(sheet.Lines, l => l.StartsWith("rtp ") && l.Contains('%'));
        Assert.Contains(sheet.Lines, l => l.StartsWith("SEVEN "));
    }

    public static TheoryData<string[], int, string> BadCommandLines => new()
    {
        { ["--autospin", "ten"], 2, "--autospin needs a whole number of 0 or more, got 'ten'" },
        { ["--simulate", "0"], 2, "--simulate needs a whole number of 1 or more, got '0'" },
        { ["--simulate"], 2, "--simulate needs a value" },
        { ["--simulate", "10", "--seed", "x"], 2, "--seed needs a whole number, got 'x'" },
        { ["--simulate", "10", "--autospin", "1"], 2, "give one of them" },
        { ["--simulate", "10", "--data-dir", "/tmp"], 2, "--data-dir is the wallet's folder" },
        { ["--frobnicate"], 2, "unknown option '--frobnicate'" },
        { ["--instant"], 2, "--instant plays --autospin without the presentation" },
        { ["--test-pause-at", "sometime", "--autospin", "1"], 2, "--test-pause-at needs STEP[@SPIN]" },
        { ["--autospin", "1", "--headless", "--bet", "30"], 2, "--bet: A bet of 30 coins does not fit machine 'classic'" },
        { ["--par-sheet", "--machine", "no-such-machine"], 1, "cannot load the machine: " },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void TestBadCommandLineNamesTheOption(string[] args, int exitCode, string message)
    {
        using var dir = new TempFolder();
        // Rows with --autospin get a temporary wallet folder so that they cannot touch another
        // one. The others must not get it, because --data-dir next to --simulate is itself an
        // error and would hide the message under test.
        string[] withDir = args.Contains("--autospin") ? [.. args, "--data-dir", dir.Path] : args;

        SlotsProcess.Result r = SlotsProcess.Run(withDir);

        // The code separates two kinds of failure: 2 for a command line that is wrong in itself, 1
        // for a machine that cannot be loaded.
        Assert.Equal(exitCode, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.DoesNotContain("SESSION", r.Stdout);
    }

    [Fact]
    public void TestBadMachineFileIsNamedWithItsField()
    {
        using var dir = new TempFolder();
        string file = dir.File("broken.json");
        // Changes one field of a valid machine to 12, outside the allowed 1 to 9. The replacement
        // depends on the exact text in TinyJson: if that is reformatted, nothing is replaced, the
        // file stays valid and this test fails.
        File.WriteAllText(file, TestMachines.TinyJson.Replace("\"rows\": 1,", "\"rows\": 12,"));

        SlotsProcess.Result r = SlotsProcess.Run("--par-sheet", "--machine", file);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"{file}: rows: is 12; expected a whole number from 1 to 9", r.Stderr);
    }
}
