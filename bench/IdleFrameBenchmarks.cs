using BenchmarkDotNet.Attributes;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// frame-idle: one frame of the launch scene once nothing moves (the bar has filled and the prompt has popped in, from
/// 7 s of game time on), stepped and its draw list built without a window, against one frame of an empty scene.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("frame-idle")]
public class IdleFrameBenchmarks
{
    public const float SettledSeconds = 7f;
    public const int MeasuredFrames = 240;

    private Host? _host;

    [GlobalSetup]
    public void Setup()
    {
        GameSetup.Prepare();
        FrameWarmup.Run("scenes/launch", SettledSeconds, MeasuredFrames);
        FrameWarmup.Run(null, SettledSeconds, MeasuredFrames);
    }

    [IterationSetup(Target = nameof(EmptyScene))]
    public void StartEmpty() => Start(null);

    [IterationSetup(Target = nameof(SettledLaunchScene))]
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
    public void SettledLaunchScene() => _host!.StepFrames(MeasuredFrames);

    private void Start(string? scene)
    {
        _host = new Host(new FrameOnlyGraphics(), services: GameSetup.Services);
        if (scene is not null)
            _host.LoadScene(scene);
        _host.StepUntil(SettledSeconds);
    }
}
