using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Validators;
using Perfolizer.Horology;

namespace Bench;

/// <summary>
/// The in-process measurements, run by BenchmarkDotNet. Each measurement is one benchmark category holding a
/// baseline method and a measured one; its ratio is the measured median over the baseline's median, and its bytes
/// are what one operation of the measured method allocated.
/// </summary>
public static class MicroBenchmarks
{
    /// <summary>Every benchmark class, in the order the summary runs them.</summary>
    public static readonly Type[] Types =
    [
        typeof(EventSendBenchmarks),
        typeof(ReactiveSendBenchmarks),
        typeof(EventAddBenchmarks),
        typeof(TweenAdvanceBenchmarks),
        typeof(TweenSequenceBenchmarks),
        typeof(TweenKillBenchmarks),
        typeof(LaunchFrameBenchmarks),
        typeof(IdleFrameBenchmarks),
        typeof(MaskedFrameBenchmarks),
        typeof(SlotsFrameBenchmarks),
        typeof(SlotsDrawnFrameBenchmarks),
        typeof(NodeWalkBenchmarks),
        typeof(ParticleUpdateBenchmarks),
        typeof(SlotsSpinBenchmarks),
        typeof(TemplateLoadBenchmarks),
    ];

    /// <summary>
    /// The short job of the summary: few and short iterations, each benchmark in a fresh process as in the full run
    /// (in this process, one-time runtime allocations land in the allocation figures). BenchmarkDotNet's own log
    /// goes to <paramref name="logFile"/>.
    /// </summary>
    public static IConfig ShortConfig(string logFile) =>
        ManualConfig.CreateEmpty()
            .AddJob(Job.Default
                .WithLaunchCount(1)
                .WithWarmupCount(6)
                .WithIterationCount(7)
                .WithIterationTime(TimeInterval.FromMilliseconds(250))
                .WithId("summary"))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(new StreamLogger(logFile))
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddValidator(JitOptimizationsValidator.FailOnError)
            .WithArtifactsPath(Path.GetDirectoryName(logFile)!)
            .WithOptions(ConfigOptions.DisableLogFile);

    /// <summary>The full run: BenchmarkDotNet's default job and console output, with the memory diagnoser.</summary>
    public static IConfig FullConfig() => DefaultConfig.Instance.AddDiagnoser(MemoryDiagnoser.Default);

    /// <summary>One result per measurement category found in <paramref name="summaries"/>.</summary>
    public static List<MeasurementResult> Collect(IEnumerable<Summary> summaries)
    {
        var results = new List<MeasurementResult>();
        foreach (Summary summary in summaries)
        {
            foreach (IGrouping<string, BenchmarkReport> group in summary.Reports.GroupBy(r => r.BenchmarkCase.Descriptor.Categories.FirstOrDefault() ?? "?"))
                results.Add(Evaluate(group.Key, group.ToList()));
        }
        return results;
    }

    private static MeasurementResult Evaluate(string name, List<BenchmarkReport> reports)
    {
        BenchmarkReport? baseline = reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline);
        BenchmarkReport? measured = reports.FirstOrDefault(r => !r.BenchmarkCase.Descriptor.Baseline);
        if (baseline?.ResultStatistics is not { } b || measured?.ResultStatistics is not { } m)
            return MeasurementResult.Missing(name, "the benchmark did not run to the end (see the BenchmarkDotNet log)");
        long? bytes = measured.GcStats.GetBytesAllocatedPerOperation(measured.BenchmarkCase);
        long? baseBytes = baseline.GcStats.GetBytesAllocatedPerOperation(baseline.BenchmarkCase);
        string detail =
            $"{measured.BenchmarkCase.Descriptor.WorkloadMethod.Name} {Time(m.Median)} vs {baseline.BenchmarkCase.Descriptor.WorkloadMethod.Name} {Time(b.Median)} (medians), " +
            $"{Bytes(bytes)} vs {Bytes(baseBytes)} per operation";
        return new MeasurementResult(name, m.Median / b.Median, Targets.For(name), bytes, detail);
    }

    private static string Time(double ns) => ns switch
    {
        < 1_000 => $"{ns:0.00} ns",
        < 1_000_000 => $"{ns / 1_000:0.00} us",
        _ => $"{ns / 1_000_000:0.00} ms",
    };

    private static string Bytes(long? bytes) => bytes is { } b ? $"{b} B" : "? B";
}
