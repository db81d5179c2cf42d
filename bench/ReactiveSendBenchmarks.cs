/*
 * Times one int delivered two ways, through the shared GameEventManager and through an Rx Subject,
 * to equally many handlers. Setup registers each EventSink with both, so the two benchmarks differ
 * in how the value reaches the sinks, and Cleanup detaches them again.
 */
using System.Reactive.Subjects;
using BenchmarkDotNet.Attributes;
using RiruvEzurud;

namespace Bench;

/// <summary>
/// send-reactive: the one-int by-value send to 4 handlers against a <see cref="Subject{T}"/> of int with 4
/// subscribers doing the same work.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("send-reactive")]
public class ReactiveSendBenchmarks
{
    private const GameEventEnum OneInt = GameEventEnum.Event_Global_RefreshMoney;

    private readonly Subject<int> _subject = new();
    private readonly List<IDisposable> _subscriptions = new();
    private GameEventManager _manager = null!;
    private int _value = 3;

    [GlobalSetup]
    public void Setup()
    {
        _manager = GameEventManager.Instance;
        // The manager comes from a static Instance, so handlers left on it by earlier code in this
        // process could be timed too.
        _manager.Clear();
        for (int i = 0; i < EventSendBenchmarks.Handlers; i++)
        {
            var sink = new EventSink();
            _manager.AddEventHandler<int>(OneInt, sink.OnInt);
            _subscriptions.Add(_subject.Subscribe(sink.OnNext));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (IDisposable s in _subscriptions)
            s.Dispose();
        _manager.Clear();
    }

    [Benchmark(Baseline = true)]
    public void Subject() => _subject.OnNext(_value);

    [Benchmark]
    public void Send() => _manager.SendEvent(OneInt, _value);
}
