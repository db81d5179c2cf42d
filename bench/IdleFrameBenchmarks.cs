using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// frame-idle: one frame of the launch scene once nothing moves (the bar has filled and the prompt has popped in, from
/// 7 s of game time on), against one frame of an empty scene.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("frame-idle")]
public class IdleFrameBenchmarks : LaunchFrameCases
{
    protected override float SettleSeconds => 7f;
}
