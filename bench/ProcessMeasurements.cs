using System.Globalization;

namespace Bench;

/// <summary>
/// The whole-process measurements, each against the bare window program run in the same session on the same display,
/// for the JIT build (<c>dotnet Game.dll</c> against <c>dotnet BareWindow.dll</c>) and again for the native builds
/// (names ending in <c>-native</c>), one pair after the other:
/// <list type="bullet">
/// <item><c>startup</c>: start of the process to its exit, for a run that quits right after presenting its first
/// frame (the game with <c>--run-for 0</c>, the bare program with <c>--frames 1</c>); median of several runs.</item>
/// <item><c>loading-cpu</c>: CPU seconds of all threads over the first 5 s of a 13-second run: the game's start-up
/// and its loading bar filling (five seconds of game time from the first frame), the bare program's opening and
/// its rectangle at 60 frames a second.</item>
/// <item><c>idle-cpu</c>: CPU seconds from 7 s to 12 s of the same run. The game's prompt opens at about 5.3 s of
/// game time and has popped in 0.3 s later; game time starts when the game's start-up (under a second) is done, so
/// from 7 s of the process's run on the prompt is up and nothing moves. The bare program still draws at 60 frames a
/// second.</item>
/// <item><c>rss</c>: peak resident memory (VmHWM) of those 13-second runs.</item>
/// </list>
/// The detail lines split the CPU by thread: main thread, the GL driver's workers, the rest.
/// </summary>
public sealed class ProcessMeasurements
{
    public static readonly TimeSpan LoadingTo = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan IdleFrom = TimeSpan.FromSeconds(7);
    public static readonly TimeSpan IdleTo = TimeSpan.FromSeconds(12);
    public const string IdleRunSeconds = "13";

    private readonly RepoPaths _paths;
    private readonly int _startupRuns;
    private readonly int _idleRuns;
    private readonly TextWriter _log;
    private readonly bool _sameUser;
    private PlayerAccount _account = PlayerAccount.Same("as the bench's own user");

    /// <param name="sameUser">Run the programs as the bench's own user even when that is root (see <see cref="PlayerAccount"/>).</param>
    public ProcessMeasurements(RepoPaths paths, int startupRuns, int idleRuns, TextWriter log, bool sameUser = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(startupRuns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(idleRuns, 1);
        _sameUser = sameUser;
        _paths = paths;
        _startupRuns = startupRuns;
        _idleRuns = idleRuns;
        _log = log;
    }

    /// <summary>The measurements of one build, without the build's suffix.</summary>
    private static readonly string[] Kinds = ["startup", "loading-cpu", "idle-cpu", "rss"];

    public static readonly string[] Names = [.. Kinds, .. Kinds.Select(k => k + "-native")];

    public IReadOnlyList<MeasurementResult> Run()
    {
        var jitGame = new MeasuredProgram(_paths.GameDll, Managed: true) { BuildHint = $"dotnet build src/Game -c {_paths.Configuration}" };
        var jitBare = new MeasuredProgram(_paths.BareWindowDll, Managed: true) { BuildHint = $"dotnet build bench/BareWindow -c {_paths.Configuration}" };
        foreach (MeasuredProgram p in new[] { jitGame, jitBare })
        {
            if (!File.Exists(p.File))
                return Names.Select(n => MeasurementResult.Missing(n, $"{p.File} is not built ({p.BuildHint})")).ToList();
        }

        DisplayServer display;
        try
        {
            display = DisplayServer.Open();
        }
        catch (InvalidOperationException e)
        {
            return Names.Select(n => MeasurementResult.Missing(n, e.Message)).ToList();
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "bench-data-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            _log.WriteLine($"whole-process runs on DISPLAY={display.Name}{(display.IsVirtual ? " (Xvfb started here)" : "")}");
            (MeasuredProgram Game, MeasuredProgram Bare)? native = null;
            string? why = null;
            try
            {
                var builds = new NativeBuilds(_paths, _log);
                native = (builds.Game(), builds.BareWindow());
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
            {
                why = "no native build: " + e.Message;
            }
            string[] files = native is { } built ? [jitGame.File, jitBare.File, built.Game.File, built.Bare.File] : [jitGame.File, jitBare.File];
            _account = PlayerAccount.For(dataDir, files, _sameUser);
            _log.WriteLine($"  the programs run {_account.Description}");
            var results = new List<MeasurementResult>();
            results.AddRange(MeasurePair("", jitGame with { Under = _account.Under }, jitBare with { Under = _account.Under }, display, Path.Combine(dataDir, "jit")));
            if (native is { } n)
                results.AddRange(MeasurePair("-native", n.Game with { Under = _account.Under }, n.Bare with { Under = _account.Under }, display, Path.Combine(dataDir, "native")));
            else
                results.AddRange(Kinds.Select(k => MeasurementResult.Missing(k + "-native", why!)));
            return results;
        }
        finally
        {
            display.Dispose();
            try
            {
                if (Directory.Exists(dataDir))
                    Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private IEnumerable<MeasurementResult> MeasurePair(string suffix, MeasuredProgram game, MeasuredProgram bare, DisplayServer display, string dataDir)
    {
        _account.Give(dataDir);
        var env = new Dictionary<string, string>(_account.Variables)
        {
            ["DISPLAY"] = display.Name,
            // The game's install record and start-up profile go here, not into the user's data folder.
            ["QUILLMOSS_DATA_DIR"] = dataDir,
        };
        string build = suffix.Length == 0 ? "JIT build" : "native build";
        _log.WriteLine($"  {build}: {game.File} against {bare.File}");
        var results = new List<MeasurementResult>();
        results.Add(Guard("startup" + suffix, () => Startup(suffix, game, bare, env)));
        results.AddRange(GuardMany(Kinds.Skip(1).Select(k => k + suffix).ToArray(), () => LongRuns(suffix, game, bare, env)));
        return results;
    }

    private MeasurementResult Startup(string suffix, MeasuredProgram game, MeasuredProgram bare, Dictionary<string, string> env)
    {
        // One run of each first, unmeasured: it warms the file cache and writes the game's install record and its
        // start-up profile, as any run after a player's first has them.
        RunToExit(game, ["--run-for", "0"], env);
        RunToExit(bare, ["--frames", "1"], env);
        var g = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < _startupRuns; i++)
        {
            // Alternate, so a slow moment of the machine falls on both.
            g.Add(RunToExit(game, ["--run-for", "0"], env).TotalMilliseconds);
            b.Add(RunToExit(bare, ["--frames", "1"], env).TotalMilliseconds);
        }
        double gm = Median(g), bm = Median(b);
        // What a player waits for is the first frame on screen; the exit after it (the window already gone) is in the
        // figure above only. Timed in runs of their own, as marking the frame costs the programs a line of output.
        var gameEnv = new Dictionary<string, string>(env) { ["QUILLMOSS_STARTUP_TIMES"] = "1" };
        var gf = new List<double>();
        var bf = new List<double>();
        for (int i = 0; i < _startupRuns; i++)
        {
            gf.Add(RunToFirstFrame(game, ["--run-for", "0"], gameEnv));
            bf.Add(RunToFirstFrame(bare, ["--frames", "1", "--mark-first-frame"], env));
        }
        double gfm = Median(gf), bfm = Median(bf);
        string detail = $"start to first frame and exit: game {gm:0} ms, bare window {bm:0} ms (medians of {_startupRuns}; game {Range(g)}, bare {Range(b)}); " +
            $"start to first frame shown: game {gfm:0} ms, bare window {bfm:0} ms (ratio {gfm / bfm:0.00}, not a target)";
        _log.WriteLine($"  startup{suffix}: {detail}");
        return new MeasurementResult("startup" + suffix, gm / bm, Targets.For("startup" + suffix), null, detail);
    }

    private IEnumerable<MeasurementResult> LongRuns(string suffix, MeasuredProgram game, MeasuredProgram bare, Dictionary<string, string> env)
    {
        var gameRuns = new List<LongRun>();
        var bareRuns = new List<LongRun>();
        for (int i = 0; i < _idleRuns; i++)
        {
            gameRuns.Add(LongRun.Of(game, env));
            bareRuns.Add(LongRun.Of(bare, env));
        }
        LongRun g = LongRun.Median(gameRuns), b = LongRun.Median(bareRuns);
        string runs = $"{_idleRuns} run(s) each";
        string loadingDetail = $"CPU over 0-{LoadingTo.TotalSeconds:0} s: game {g.Loading}, bare window {b.Loading} ({runs})";
        string idleDetail = $"CPU over {IdleFrom.TotalSeconds:0}-{IdleTo.TotalSeconds:0} s: game {g.Idle}, bare window at 60 fps {b.Idle} ({runs})";
        string rssDetail = $"peak resident: game {g.PeakKb / 1024.0:0.0} MiB, bare window {b.PeakKb / 1024.0:0.0} MiB";
        _log.WriteLine($"  loading-cpu{suffix}: {loadingDetail}");
        _log.WriteLine($"  idle-cpu{suffix}: {idleDetail}");
        _log.WriteLine($"  rss{suffix}: {rssDetail}");
        yield return Ratio("loading-cpu" + suffix, g.Loading.Total, b.Loading.Total, loadingDetail);
        yield return Ratio("idle-cpu" + suffix, g.Idle.Total, b.Idle.Total, idleDetail);
        yield return Ratio("rss" + suffix, g.PeakKb, b.PeakKb, rssDetail);
    }

    private static MeasurementResult Ratio(string name, double measured, double baseline, string detail) =>
        new(name, baseline > 0 ? measured / baseline : double.NaN, Targets.For(name), null, detail);

    /// <summary>The figures of one 13-second run: CPU over the loading and idle windows, by thread, and the peak memory.</summary>
    private sealed record LongRun(CpuSplit Loading, CpuSplit Idle, long PeakKb)
    {
        public static LongRun Of(MeasuredProgram program, Dictionary<string, string> env)
        {
            using ProcessRun run = ProcessRun.Start(program, ["--run-for", IdleRunSeconds], env);
            run.SleepUntil(LoadingTo);
            CpuSplit? loading = run.ThreadCpu();
            run.SleepUntil(IdleFrom);
            CpuSplit? from = run.ThreadCpu();
            run.SleepUntil(IdleTo);
            CpuSplit? to = run.ThreadCpu();
            // The peak memory is read until the run ends on its own.
            run.SleepUntil(TimeSpan.FromSeconds(double.Parse(IdleRunSeconds, CultureInfo.InvariantCulture)));
            long peak = run.SamplePeak();
            run.WaitForExit(TimeSpan.FromSeconds(30));
            if (loading is null || from is null || to is null)
                throw new InvalidOperationException($"{run.Description} ended before {IdleTo.TotalSeconds:0} s.");
            return new LongRun(loading.Value, to.Value - from.Value, peak);
        }

        /// <summary>Each figure's median over the runs (the splits are those of the run with the median total).</summary>
        public static LongRun Median(List<LongRun> runs)
        {
            CpuSplit loading = runs.Select(r => r.Loading).OrderBy(c => c.Total).ElementAt(runs.Count / 2);
            CpuSplit idle = runs.Select(r => r.Idle).OrderBy(c => c.Total).ElementAt(runs.Count / 2);
            long peak = runs.Select(r => r.PeakKb).Order().ElementAt(runs.Count / 2);
            return new LongRun(loading, idle, peak);
        }
    }

    private static TimeSpan RunToExit(MeasuredProgram program, string[] args, Dictionary<string, string> env)
    {
        using ProcessRun run = ProcessRun.Start(program, args, env);
        return run.WaitForExit(TimeSpan.FromSeconds(60));
    }

    private static double RunToFirstFrame(MeasuredProgram program, string[] args, Dictionary<string, string> env)
    {
        using ProcessRun run = ProcessRun.Start(program, args, env);
        run.WaitForExit(TimeSpan.FromSeconds(60));
        return run.FirstFrameAt is { } shown
            ? shown.TotalMilliseconds
            : throw new InvalidOperationException($"{run.Description} wrote no \"startup first-frame\" line.");
    }

    private static MeasurementResult Guard(string name, Func<MeasurementResult> measure)
    {
        try
        {
            return measure();
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            return MeasurementResult.Missing(name, e.Message);
        }
    }

    private static IEnumerable<MeasurementResult> GuardMany(string[] names, Func<IEnumerable<MeasurementResult>> measure)
    {
        try
        {
            return measure().ToList();
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            return names.Select(n => MeasurementResult.Missing(n, e.Message)).ToList();
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string Range(List<double> values) => $"{values.Min():0}-{values.Max():0}";
}
