/*
 * Runs the two command-line modes that end in a RESULT report. One runs the BenchmarkDotNet
 * classes and then the whole-process measurements, the other just the latter, and both pass their
 * list to ResultReport.Write. Arguments are checked before anything is measured: a bad one returns
 * 2, while a finished run returns 0 however many targets were met.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>The <c>--summary</c> and <c>--process</c> modes.</summary>
public static class SummaryMode
{
    public static int Run(string[] args)
    {
        // The list pattern matches exactly one argument, so an empty list leaves this false and
        // still runs, while --same-user given twice is refused.
        bool sameUser = args is ["--same-user"];
        if (args.Length > 0 && !sameUser)
            return Usage($"--summary takes only --same-user, got '{args[0]}'.");
        var clock = Stopwatch.StartNew();
        RepoPaths paths = RepoPaths.Find();
        // The process id in the name keeps the logs of two runs going at once apart.
        string artifacts = Path.Combine(Path.GetTempPath(), "bench-artifacts-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(artifacts);
        string logFile = Path.Combine(artifacts, "benchmarks.log");

        Console.WriteLine($"BenchmarkDotNet benchmarks (short job, a process each; log: {logFile})");
        Summary[] summaries = BenchmarkRunner.Run(MicroBenchmarks.Types, MicroBenchmarks.ShortConfig(logFile));
        var results = MicroBenchmarks.Collect(summaries);
        foreach (MeasurementResult r in results)
            Console.WriteLine($"  {r.Name}: {r.Detail}");
        Console.WriteLine($"  ({clock.Elapsed.TotalSeconds:0} s)");

        Console.WriteLine("whole-process measurements");
        results.AddRange(new ProcessMeasurements(paths, startupRuns: 5, idleRuns: 1, Console.Out, sameUser).Run());

        // Gives each name in Targets.All a result, so the "N of M" tally, which counts results,
        // does not shrink when a benchmark yields none.
        foreach ((string name, _) in Targets.All)
        {
            if (!results.Any(r => r.Name == name))
                results.Add(MeasurementResult.Missing(name, "not measured in this build"));
        }
        Console.WriteLine($"(summary took {clock.Elapsed.TotalSeconds:0} s)");
        ResultReport.Write(Console.Out, results);
        return 0;
    }

    public static int RunProcessOnly(string[] args)
    {
        int runs = 10;
        bool sameUser = false;
        for (int i = 0; i < args.Length; i++)
        {
            // The length test comes before the read of args[i + 1], so a trailing --runs ends in
            // the usage error, as 0 and -3 do. If --runs is repeated, the last value wins.
            if (args[i] == "--same-user")
                sameUser = true;
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
            {
                runs = n;
                // Steps past the number, which would otherwise be read as an option and refused.
                i++;
            }
            else
                return Usage($"--process takes only --runs N (N a positive whole number) and --same-user, got '{args[i]}'.");
        }
        var results = new ProcessMeasurements(RepoPaths.Find(), startupRuns: runs, idleRuns: 3, Console.Out, sameUser).Run();
        ResultReport.Write(Console.Out, results);
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"Bench: {problem}");
        Console.Error.WriteLine("usage: Bench --summary [--same-user] | Bench --process [--runs N] [--same-user] | Bench [BenchmarkDotNet options]");
        return 2;
    }
}
