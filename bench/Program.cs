using BenchmarkDotNet.Running;
using Bench;

// Bench --summary [--same-user]  short version of every measurement, then one RESULT line each and "N of M within target"
// Bench --process [--runs N] [--same-user]  the whole-process measurements only, N startup runs of each program (default 10)
//   --same-user: the programs run as the bench's own user even when that is root (see PlayerAccount)
// Bench [BenchmarkDotNet options]  the in-process benchmarks at full length, e.g. --filter '*Tween*'

if (args.Length > 0 && args[0] == "--summary")
    return SummaryMode.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "--process")
    return SummaryMode.RunProcessOnly(args.Skip(1).ToArray());

var summaries = BenchmarkSwitcher.FromTypes(MicroBenchmarks.Types).Run(args, MicroBenchmarks.FullConfig()).ToList();
List<MeasurementResult> results = MicroBenchmarks.Collect(summaries);
if (results.Count > 0)
    ResultReport.Write(Console.Out, results);
return 0;
