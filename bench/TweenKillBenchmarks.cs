using BenchmarkDotNet.Attributes;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// tween-kill-10k: start 10,000 tweens, each with an identifier of its own, and kill every one of them by its
/// identifier through <see cref="TweenRunner.KillById"/>, against starting the same tweens and killing each through
/// a list of their handles. Both then advance once, which drops the killed tweens, so every operation starts from
/// an empty runner. What the two differ in is finding the tweens of an identifier.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("tween-kill-10k")]
public class TweenKillBenchmarks
{
    public const int Count = 10_000;

    private static readonly Func<float> Getter = static () => 0f;
    private static readonly Action<float> Setter = static _ => { };

    private readonly object[] _ids = new object[Count];
    private readonly List<TweenBase> _handles = new(Count);
    private readonly TweenRunner _runner = new(Count);

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Count; i++)
            _ids[i] = i;
        ById();
        if (_runner.RunningCount != 0)
            throw new InvalidOperationException($"Set-up: {_runner.RunningCount} tweens were left running after killing all by identifier.");
    }

    [Benchmark(Baseline = true)]
    public void ByHandle()
    {
        List<TweenBase> handles = _handles;
        handles.Clear();
        for (int i = 0; i < Count; i++)
            handles.Add(_runner.To(Getter, Setter, 1f, 1f).SetId(_ids[i]));
        for (int i = 0; i < handles.Count; i++)
            handles[i].Kill();
        _runner.Advance(0f);
    }

    [Benchmark]
    public void ById()
    {
        object[] ids = _ids;
        for (int i = 0; i < Count; i++)
            _runner.To(Getter, Setter, 1f, 1f).SetId(ids[i]);
        for (int i = 0; i < ids.Length; i++)
            _runner.KillById(ids[i]);
        _runner.Advance(0f);
    }
}
