/*
 * Captures the event manager's diagnostics by redirecting process-wide settings, which Dispose
 * puts back after each test. Tests switch on tracing, mismatch reporting or neither, then drive
 * the manager and compare the trace lines, the collected warnings and the MismatchedSends counter.
 * A small panel registers through its UI base class, to show that trace lines can name a node and
 * component. The last test instead counts handler runs, checking that a send follows every change
 * to a long chain.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Scene;

namespace RiruvEzurud.Tests.Framework;

/// <summary>A panel registering one handler of its own, so the _trace can name who registered.</summary>
public sealed class coin_panel : UI_Base<coin_panel>
{
    public override void OnShow()
    {
    }

    /// <summary>
    /// No matching removal is written here: destroying the panel gives the registration back, as
    /// the trace test below expects.
    /// </summary>
    public override void RegistEvents() => AddEventHandler<int>(GameEventEnum.Event_Slots_Win_Coin, OnCoin);

    public override void RefreshUI()
    {
    }

    public override void OnHide()
    {
    }

    private void OnCoin(ref int coins)
    {
    }
}

// What the bus tells a developer: _trace lines for sends, adds and removals, and the warning for a send that finds
// handlers of another type.
public sealed class GameEventManagerWatchTests : IDisposable
{
    private const GameEventEnum Coin = GameEventEnum.Event_Slots_Win_Coin;
    /// <summary>
    /// This key lies outside the enum and fixes its argument type, so Add and Send need no type
    /// argument and traces show its name.
    /// </summary>
    private static readonly GameEventKey<long> Jackpot = new("Test.Jackpot");

    private readonly GameEventManager _manager;
    private readonly StringWriter _trace = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the writer that was in
    /// place before the swap; _wasWriting relies on the same order.
    /// </summary>
    private readonly TextWriter _traceBefore = Engine.Core.Trace.Writer;
    private readonly List<string> _warnings = [];
    private readonly bool _wasWriting = GameLog.WriteToConsole;

    public GameEventManagerWatchTests()
    {
        // A new manager brings an empty table and a mismatch count of zero, which the tests
        // compare as absolute numbers.
        Singleton<GameEventManager>.Destory();
        _manager = GameEventManager.Instance;
        Engine.Core.Trace.Writer = _trace;
        GameLog.WriteToConsole = false;
        GameLog.MessageLogged += OnLogged;
    }

    public void Dispose()
    {
        // Tests that enable tracing leave it on, so it is turned off here, before the earlier
        // writer returns.
        Engine.Core.Trace.Enabled = false;
        Engine.Core.Trace.Writer = _traceBefore;
        GameEventManager.ReportMismatchedSends = false;
        // MessageLogged is static; without this the finished test object would stay referenced and
        // go on collecting warnings from later tests.
        GameLog.MessageLogged -= OnLogged;
        GameLog.WriteToConsole = _wasWriting;
    }

    private void OnLogged(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
            _warnings.Add(text);
    }

    // The node, component, event and details fields of each line (frame and time left out).
    private string[] Lines() => _trace.ToString()
        .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(l => string.Join(" | ", l.Split('\t').Skip(2)))
        .ToArray();

    private static void OnLong(ref long coins)
    {
    }

    [Fact]
    public void SendsAddsAndRemovalsAreTraced()
    {
        Engine.Core.Trace.Enabled = true;
        GameEvent<long> handler = OnLong;

        _manager.AddEventHandler(Coin, handler);
        _manager.AddEventHandler(Coin, handler);
        _manager.SendEvent<long>(Coin, 5);
        _manager.SendEvent(GameEventEnum.Event_UI_ShowReConnecting, "a", "b");
        _manager.RmvEventHandler(Coin, (Delegate)handler);
        Jackpot.Add(handler);
        // The literal 1 becomes a long because the key sets the type; SendEvent(Coin, 5) without a
        // type argument would infer int.
        Jackpot.Send(1);

        // On add and removal lines, handlers= is the count after the change, hence 1, 2 and later
        // 1 again. A send is traced even when its slot is empty, and the first field is a dash
        // where there is no node.
        Assert.Equal(
            [
                "- | GameEventManagerWatchTests | AddEventHandler | Event_Slots_Win_Coin GameEvent<Int64> OnLong handlers=1",
                "- | GameEventManagerWatchTests | AddEventHandler | Event_Slots_Win_Coin GameEvent<Int64> OnLong handlers=2",
                "- | GameEventManager | SendEvent | Event_Slots_Win_Coin GameEvent<Int64> handlers=2",
                "- | GameEventManager | SendEvent | Event_UI_ShowReConnecting GameEvent_str2 handlers=0",
                "- | GameEventManagerWatchTests | RmvEventHandler | Event_Slots_Win_Coin GameEvent<Int64> OnLong handlers=1",
                "- | GameEventManagerWatchTests | AddEventHandler | Test.Jackpot GameEvent<Int64> OnLong handlers=1",
                "- | GameEventManager | SendEvent | Test.Jackpot GameEvent<Int64> handlers=1",
            ],
            Lines());
    }

    [Fact]
    public void APanelsRegistrationAndReleaseNameThePanel()
    {
        using var host = new Host();
        Engine.Core.Trace.Enabled = true;
        new Node("coins", ui: true).AddComponent<coin_panel>();
        coin_panel.DestroyUI();

        // The filter keeps add and removal lines alike, since both operation names contain
        // EventHandler, and drops whatever else the trace recorded.
        string[] lines = Lines().Where(l => l.Contains("EventHandler")).ToArray();
        Assert.Equal(
            [
                "coins | coin_panel | AddEventHandler | Event_Slots_Win_Coin GameEvent<Int32> OnCoin handlers=1",
                "coins | coin_panel | RmvEventHandler | Event_Slots_Win_Coin GameEvent<Int32> OnCoin handlers=0",
            ],
            lines);
    }

    [Fact]
    public void ASendThatMissesItsHandlersByTypeIsWarnedOncePerTypeAndCounted()
    {
        GameEventManager.ReportMismatchedSends = true;
        _manager.AddEventHandler<long>(Coin, OnLong);

        // Both int sends miss the long handler and count 1 and 2, but share one warning. The
        // string send counts 3 and warns again for its new type, and the long send matches. That
        // makes three misses and two warnings.
        _manager.SendEvent(Coin, 5);
        _manager.SendEvent(Coin, 6);
        _manager.SendEvent(Coin, "five");
        _manager.SendEvent<long>(Coin, 7);

        Assert.Equal(3, _manager.MismatchedSends);
        Assert.Equal(2, _warnings.Count);
        Assert.Contains("Event_Slots_Win_Coin", _warnings[0]);
        Assert.Contains("GameEvent<Int64>", _warnings[0]);
        Assert.Contains("GameEvent<Int32>", _warnings[0]);
        Assert.Contains("GameEvent_str1", _warnings[1]);
        // Mismatch reporting by itself writes no trace lines.
        Assert.Empty(_trace.ToString());
    }

    [Fact]
    public void TheTraceCountsMismatchedSendsOnItsLines()
    {
        Engine.Core.Trace.Enabled = true;
        _manager.AddEventHandler<long>(Coin, OnLong);
        // Drops the line written by the add, so only the sends are compared.
        _trace.GetStringBuilder().Clear();

        _manager.SendEvent(Coin, 5);
        _manager.SendEvent(Coin, 5);

        Assert.Equal(
            [
                "- | GameEventManager | SendEvent | Event_Slots_Win_Coin GameEvent<Int32> handlers=0 holds=GameEvent<Int64> mismatched=1",
                "- | GameEventManager | SendEvent | Event_Slots_Win_Coin GameEvent<Int32> handlers=0 holds=GameEvent<Int64> mismatched=2",
            ],
            Lines());
        // ReportMismatchedSends is off here, so tracing alone is enough to count misses and give
        // the single warning for a repeated type.
        Assert.Single(_warnings);
    }

    [Fact]
    public void WithNothingWatchingAMismatchedSendSaysNothing()
    {
        _manager.AddEventHandler<long>(Coin, OnLong);

        _manager.SendEvent(Coin, 5);

        // The counter moves only while something is watching, so zero here does not mean that the
        // send found a matching handler.
        Assert.Equal(0, _manager.MismatchedSends);
        Assert.Empty(_warnings);
        Assert.Empty(_trace.ToString());
    }

    [Fact]
    public void HandlersAddedOneAfterAnotherAllRunAtTheNextSend()
    {
        // Adds no longer list the chain; the first send after them does, and a later change lists it again.
        int runs = 0;
        for (int i = 0; i < 1000; i++)
            _manager.AddEventHandler<int>(Coin, (ref int _) => runs++);
        _manager.SendEvent(Coin, 1);
        Assert.Equal(1000, runs);

        GameEvent<int> last = (ref int _) => runs += 1000;
        _manager.AddEventHandler(Coin, last);
        _manager.SendEvent(Coin, 1);
        _manager.RmvEventHandler(Coin, last);
        _manager.SendEvent(Coin, 1);
        // The first send gives 1000. With last added, the second gives 1000 + 1000, and after its
        // removal the third gives 1000, so 4000 in total; a stale list would miss or repeat the
        // extra 1000.
        Assert.Equal(1000 + 2000 + 1000, runs);
    }
}
