using BenchmarkDotNet.Attributes;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// The two sides of frame-launch and frame-idle: one frame of the launch scene, stepped and its draw list built
/// without a window, against one frame of an empty scene. Each iteration starts a new host and steps it to
/// <see cref="SettleSeconds"/> of game time before measuring; both sides are warmed up first (see FrameWarmup).
/// </summary>
public abstract class LaunchFrameCases
{
    public const int MeasuredFrames = 240;

    private Host? _host;

    /// <summary>Game time each iteration steps through before its measured frames.</summary>
    protected abstract float SettleSeconds { get; }

    [GlobalSetup]
    public void Setup()
    {
        GameSetup.Prepare();
        FrameWarmup.Run("scenes/launch", SettleSeconds, MeasuredFrames);
        FrameWarmup.Run(null, SettleSeconds, MeasuredFrames);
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
        _host.StepUntil(SettleSeconds);
    }
}
