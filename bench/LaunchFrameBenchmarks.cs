using BenchmarkDotNet.Attributes;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// frame-launch: one frame of the launch scene while its bar fills, against one frame of an empty scene. Each
/// iteration steps 30 frames before measuring the next 240 (the bar fills for five seconds, 300 frames), so every
/// measured frame is a bar-filling frame.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("frame-launch")]
public class LaunchFrameBenchmarks : LaunchFrameCases
{
    public const int WarmupFrames = 30;

    protected override float SettleSeconds => WarmupFrames * Host.FixedDelta;
}
