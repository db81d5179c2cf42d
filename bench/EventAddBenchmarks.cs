using BenchmarkDotNet.Attributes;
using RiruvEzurud;

namespace Bench;

/// <summary>
/// add-1k: 1,000 handlers added one by one to one identifier, then one send that reaches them all, against the same
/// handlers combined one by one into a multicast delegate that is then invoked. Both copy the chain at each add
/// (chains are immutable); what is measured is what the bus does beyond that.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("add-1k")]
public class EventAddBenchmarks
{
    public const int Count = 1000;
    private const GameEventEnum OneInt = GameEventEnum.Event_Global_RefreshMoney;

    private readonly GameEvent<int>[] _handlers = new GameEvent<int>[Count];
    private GameEventManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        _manager = GameEventManager.Instance;
        for (int i = 0; i < Count; i++)
            _handlers[i] = new EventSink().OnInt;
    }

    [Benchmark(Baseline = true)]
    public int Combine()
    {
        GameEvent<int>? chain = null;
        foreach (GameEvent<int> h in _handlers)
            chain += h;
        int value = 1;
        chain!(ref value);
        return value;
    }

    [Benchmark]
    public void AddThenSend()
    {
        _manager.Clear();
        foreach (GameEvent<int> h in _handlers)
            _manager.AddEventHandler(OneInt, h);
        _manager.SendEvent(OneInt, 1);
    }
}
