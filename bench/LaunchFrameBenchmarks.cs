using BenchmarkDotNet.Attributes;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// frame-launch: one frame of the launch scene while its bar fills (stepped and its draw list built, no window),
/// against one frame of an empty scene. Each iteration starts a new host and steps 30 frames before measuring the
/// next 240 (the bar fills for five seconds, 300 frames), so every measured frame is a bar-filling frame.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("frame-launch")]
public class LaunchFrameBenchmarks
{
    public const int WarmupFrames = 30;
    public const int MeasuredFrames = 240;

    private Host? _host;

    [GlobalSetup]
    public void Setup()
    {
        GameSetup.Prepare();
        FrameWarmup.Run("scenes/launch", WarmupFrames * Host.FixedDelta, MeasuredFrames);
        FrameWarmup.Run(null, WarmupFrames * Host.FixedDelta, MeasuredFrames);
    }

    [IterationSetup(Target = nameof(EmptyScene))]
    public void StartEmpty() => Start(null);

    [IterationSetup(Target = nameof(LaunchScene))]
    public void StartLaunch() => Start("scenes/launch");

    [IterationCleanup]
    public void Stop()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = MeasuredFrames)]
    public void EmptyScene() => _host!.StepFrames(MeasuredFrames);

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void LaunchScene() => _host!.StepFrames(MeasuredFrames);

    private void Start(string? scene)
    {
        _host = new Host(new FrameOnlyGraphics(), services: GameSetup.Services);
        if (scene is not null)
            _host.LoadScene(scene);
        _host.StepFrames(WarmupFrames);
    }
}
