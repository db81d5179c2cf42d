using System.Globalization;

namespace Bench;

/// <summary>
/// The whole-process measurements, each against the bare window program run in the same session on the same display:
/// <list type="bullet">
/// <item><c>startup</c>: start of the process to its exit, for a run that quits right after presenting its first
/// frame (the game with <c>--run-for 0</c>, the bare program with <c>--frames 1</c>); median of several runs.</item>
/// <item><c>idle-cpu</c>: CPU seconds from 7 s to 12 s after the start of a 13-second run. The game's prompt opens
/// at about 5.3 s of game time and has popped in 0.3 s later; game time starts when the game's start-up (under a
/// second) is done, so from 7 s of the process's run on the prompt is up and nothing moves. The bare program draws
/// a rectangle at 60 frames a second all along.</item>
/// <item><c>rss</c>: peak resident memory (VmHWM) of those 13-second runs.</item>
/// </list>
/// </summary>
public sealed class ProcessMeasurements
{
    public static readonly TimeSpan IdleFrom = TimeSpan.FromSeconds(7);
    public static readonly TimeSpan IdleTo = TimeSpan.FromSeconds(12);
    public const string IdleRunSeconds = "13";

    private readonly RepoPaths _paths;
    private readonly int _startupRuns;
    private readonly int _idleRuns;
    private readonly TextWriter _log;

    public ProcessMeasurements(RepoPaths paths, int startupRuns, int idleRuns, TextWriter log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(startupRuns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(idleRuns, 1);
        _paths = paths;
        _startupRuns = startupRuns;
        _idleRuns = idleRuns;
        _log = log;
    }

    public static readonly string[] Names = ["startup", "idle-cpu", "rss"];

    public IReadOnlyList<MeasurementResult> Run()
    {
        foreach (string dll in new[] { _paths.GameDll, _paths.BareWindowDll })
        {
            if (!File.Exists(dll))
                return Names.Select(n => MeasurementResult.Missing(n, $"{dll} is not built (dotnet build {(dll == _paths.GameDll ? "src/Game" : "bench/BareWindow")} -c {_paths.Configuration})")).ToList();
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
        Directory.CreateDirectory(dataDir);
        try
        {
            var env = new Dictionary<string, string>
            {
                ["DISPLAY"] = display.Name,
                // The game's install record goes here, not into the user's data folder.
                ["QUILLMOSS_DATA_DIR"] = dataDir,
            };
            _log.WriteLine($"whole-process runs on DISPLAY={display.Name}{(display.IsVirtual ? " (Xvfb started here)" : "")}");
            var results = new List<MeasurementResult>();
            results.Add(Guard("startup", () => Startup(env)));
            results.AddRange(GuardMany(["idle-cpu", "rss"], () => IdleAndPeak(env)));
            return results;
        }
        finally
        {
            display.Dispose();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private MeasurementResult Startup(Dictionary<string, string> env)
    {
        // One run of each first, unmeasured: it warms the file cache and writes the game's install record.
        RunToExit(_paths.GameDll, ["--run-for", "0"], env);
        RunToExit(_paths.BareWindowDll, ["--frames", "1"], env);
        var game = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < _startupRuns; i++)
        {
            // Alternate, so a slow moment of the machine falls on both.
            game.Add(RunToExit(_paths.GameDll, ["--run-for", "0"], env).TotalMilliseconds);
            bare.Add(RunToExit(_paths.BareWindowDll, ["--frames", "1"], env).TotalMilliseconds);
        }
        double g = Median(game), b = Median(bare);
        string detail = $"start to first frame and exit: game {g:0} ms, bare window {b:0} ms (medians of {_startupRuns}; game {Range(game)}, bare {Range(bare)})";
        _log.WriteLine("  startup: " + detail);
        return new MeasurementResult("startup", g / b, Targets.For("startup"), null, detail);
    }

    private IEnumerable<MeasurementResult> IdleAndPeak(Dictionary<string, string> env)
    {
        var gameCpu = new List<double>();
        var bareCpu = new List<double>();
        var gamePeak = new List<double>();
        var barePeak = new List<double>();
        for (int i = 0; i < _idleRuns; i++)
        {
            (double cpu, long peak) = IdleRun(_paths.GameDll, ["--run-for", IdleRunSeconds], env);
            gameCpu.Add(cpu);
            gamePeak.Add(peak);
            (cpu, peak) = IdleRun(_paths.BareWindowDll, ["--run-for", IdleRunSeconds], env);
            bareCpu.Add(cpu);
            barePeak.Add(peak);
        }
        double gc = Median(gameCpu), bc = Median(bareCpu), gp = Median(gamePeak), bp = Median(barePeak);
        string window = $"{IdleFrom.TotalSeconds:0}-{IdleTo.TotalSeconds:0} s";
        string cpuDetail = $"CPU over {window}: game {gc * 1000:0} ms, bare window at 60 fps {bc * 1000:0} ms ({_idleRuns} run(s) each)";
        string rssDetail = $"peak resident: game {gp / 1024:0.0} MiB, bare window {bp / 1024:0.0} MiB";
        _log.WriteLine("  idle-cpu: " + cpuDetail);
        _log.WriteLine("  rss: " + rssDetail);
        yield return new MeasurementResult("idle-cpu", bc > 0 ? gc / bc : double.NaN, Targets.For("idle-cpu"), null, cpuDetail);
        yield return new MeasurementResult("rss", gp / bp, Targets.For("rss"), null, rssDetail);
    }

    private static (double Cpu, long PeakKb) IdleRun(string dll, string[] args, Dictionary<string, string> env)
    {
        using ProcessRun run = ProcessRun.Start(dll, args, env);
        run.SleepUntil(IdleFrom);
        double from = run.CpuSeconds();
        run.SleepUntil(IdleTo);
        double to = run.CpuSeconds();
        // The peak memory is read until the run ends on its own.
        run.SleepUntil(TimeSpan.FromSeconds(double.Parse(IdleRunSeconds, CultureInfo.InvariantCulture)));
        long peak = run.SamplePeak();
        run.WaitForExit(TimeSpan.FromSeconds(30));
        if (!double.IsFinite(from) || !double.IsFinite(to))
            throw new InvalidOperationException($"{run.Description} ended before {IdleTo.TotalSeconds:0} s.");
        return (to - from, peak);
    }

    private static TimeSpan RunToExit(string dll, string[] args, Dictionary<string, string> env)
    {
        using ProcessRun run = ProcessRun.Start(dll, args, env);
        return run.WaitForExit(TimeSpan.FromSeconds(60));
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
