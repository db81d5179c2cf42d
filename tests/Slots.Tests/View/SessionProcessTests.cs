/*
 * Runs the whole sample with command-line options through SlotsProcess and judges it by its exit
 * code, its printed lines and the journal it leaves. Two runs that are compared share a seed but
 * get a data folder each, so neither starts from the other's balance. Their SESSION lines must
 * then be equal, whichever way the spins were shown.
 */
namespace Slots.Tests.View;

/// <summary>The real sample through its presentation, headless: the session line and the trace.</summary>
public class SessionProcessTests
{
    [Fact]
    public void TestHeadlessSessionThroughThePresentationMatchesTheInstantOne()
    {
        using var shown = new TempFolder();
        using var instant = new TempFolder();

        // Seed 434: the first spin starts the free spins and pays a big win, so both panels run and close by themselves.
        SlotsProcess.Result a = SlotsProcess.Run("--headless", "--autospin", "12", "--seed", "434", "--data-dir", shown.Path);
        SlotsProcess.Result b = SlotsProcess.Run("--headless", "--autospin", "12", "--seed", "434", "--data-dir", instant.Path, "--instant");

        Assert.Equal(0, a.ExitCode);
        // Assert.Single also fails when the summary is missing or printed twice.
        string line = Assert.Single(a.Lines, l => l.StartsWith("SESSION "));
        Assert.Equal(Assert.Single(b.Lines, l => l.StartsWith("SESSION ")), line);
        Dictionary<string, long> f = SlotsProcess.Fields(line).ToDictionary(p => p.Key, p => long.Parse(p.Value));
        Assert.Equal(12, f["spins"]);
        // At least ten, since any of the later spins may start the feature again.
        Assert.True(f["free_spins"] >= 10);
        // The summary has to add up by itself: what was there, less the bets, plus the wins.
        Assert.Equal(f["end"], f["start"] - f["wagered"] + f["won"]);
        // The journals are compared by their number of lines only, not by their text.
        Assert.Equal(File.ReadAllLines(Path.Combine(instant.Path, "classic.journal")).Length,
            File.ReadAllLines(Path.Combine(shown.Path, "classic.journal")).Length);
    }

    [SkippableFact]
    public void TestTheWindowedSessionMatchesTheHeadlessOneForTheSameSeed()
    {
        // Without a display no window can open, so the test is reported as skipped, not failed.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display (./run-tests uses xvfb-run)");
        using var windowed = new TempFolder();
        using var headless = new TempFolder();

        // The outcomes come from the seed at each press, never from frame timing, so real-time frames change nothing.
        SlotsProcess.Result w = SlotsProcess.Run("--autospin", "3", "--seed", "8", "--data-dir", windowed.Path);
        SlotsProcess.Result h = SlotsProcess.Run("--headless", "--autospin", "3", "--seed", "8", "--data-dir", headless.Path);

        // Passing Stderr as the message shows why the windowed run failed.
        Assert.True(w.ExitCode == 0, w.Stderr);
        Assert.Equal(Assert.Single(h.Lines, l => l.StartsWith("SESSION ")), Assert.Single(w.Lines, l => l.StartsWith("SESSION ")));
    }

    [Fact]
    public void TestTraceShowsTheMachinesEvents()
    {
        using var data = new TempFolder();

        SlotsProcess.Result r = SlotsProcess.Run("--headless", "--autospin", "1", "--seed", "8", "--data-dir", data.Path, "--trace");

        Assert.Equal(0, r.ExitCode);
        // Trace lines are split at tabs; the sixth column starts with the event's name, and
        // cutting at the first space drops what follows it.
        string[] sends = r.Lines.Where(l => l.Contains("\tSendEvent\tSlots.")).Select(l => l.Split('\t')[5].Split(' ')[0]).ToArray();
        Assert.Equal(
        [
            "Slots.SpinPressed", "Slots.BalanceChanged", "Slots.SpinStarted", "Slots.ReelStopped", "Slots.ReelStopped",
            "Slots.ReelStopped", "Slots.ReelStopped", "Slots.ReelStopped", "Slots.Won", "Slots.BalanceChanged",
        ], sends);
    }
}
