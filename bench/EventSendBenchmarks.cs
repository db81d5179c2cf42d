/*
 * Times sends through the event manager against direct calls of a multicast delegate that holds
 * the same handlers. Setup has to run first: it feeds one set of delegate instances to both sides,
 * and the benchmark methods then use the fields it filled. Each category pairs one baseline with
 * one bus call, because MicroBenchmarks.Evaluate divides the median of a category's first
 * non-baseline report by that of its first baseline.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using RiruvEzurud;

namespace Bench;

/// <summary>
/// send-0, send-1-ref, send-1-val, send-str: <see cref="GameEventManager.SendEvent(GameEventEnum)"/> and its one-int
/// (by reference, by value) and one-string forms, each reaching 4 handlers, against the same 4 handlers combined into
/// one multicast delegate and invoked directly.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EventSendBenchmarks
{
    public const int Handlers = 4;
    private const GameEventEnum NoArgs = GameEventEnum.Event_Global_RefreshPlayerInfo;
    private const GameEventEnum OneInt = GameEventEnum.Event_Global_RefreshMoney;
    private const GameEventEnum OneText = GameEventEnum.Event_UI_ShowReConnecting;

    private readonly EventSink[] _sinks = new EventSink[Handlers];
    private GameEventManager _manager = null!;
    private GameEvent _noArgs = null!;
    private GameEvent<int> _oneInt = null!;
    private GameEvent_str1 _oneText = null!;
    private int _value = 3;
    private string _text = "coins";

    [GlobalSetup]
    public void Setup()
    {
        _manager = GameEventManager.Instance;
        // The manager comes from a static Instance, so handlers registered earlier in the process
        // would be reached as well; clearing it first keeps the bus side at the same four
        // receivers as the delegates.
        _manager.Clear();
        for (int i = 0; i < Handlers; i++)
        {
            var sink = _sinks[i] = new EventSink();
            GameEvent h0 = sink.OnEvent;
            GameEvent<int> h1 = sink.OnInt;
            GameEvent_str1 hs = sink.OnText;
            _manager.AddEventHandler(NoArgs, h0);
            _manager.AddEventHandler(OneInt, h1);
            _manager.AddEventHandler(OneText, hs);
            // The field starts as null, and += on a null delegate yields the right operand, so the
            // chain ends with four handlers in sink order.
            _noArgs += h0;
            _oneInt += h1;
            _oneText += hs;
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("send-0")]
    public void Multicast0() => _noArgs();

    [Benchmark]
    [BenchmarkCategory("send-0")]
    public void Send0() => _manager.SendEvent(NoArgs);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("send-1-ref")]
    public void MulticastRef() => _oneInt(ref _value);

    [Benchmark]
    [BenchmarkCategory("send-1-ref")]
    public void SendRef() => _manager.SendEvent(OneInt, ref _value);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("send-1-val")]
    public void MulticastVal()
    {
        // Handlers take a ref, so this local copy is what they point at and _value stays out of
        // their reach, matching the by-value send.
        int value = _value;
        _oneInt(ref value);
    }

    [Benchmark]
    [BenchmarkCategory("send-1-val")]
    public void SendVal() => _manager.SendEvent(OneInt, _value);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("send-str")]
    public void MulticastStr()
    {
        string text = _text;
        _oneText(ref text);
    }

    [Benchmark]
    [BenchmarkCategory("send-str")]
    public void SendStr() => _manager.SendEvent(OneText, _text);
}
