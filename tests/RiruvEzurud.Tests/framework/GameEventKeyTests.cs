/*
 * Exercises GameEventKey and its generic forms through Add, Remove and Send, and through the
 * matching GameEventManager calls. The keys are static and shared by the tests, while the handler
 * chains belong to the manager, so the constructor replaces the manager before each test to start
 * with empty chains. Most handlers write to a log whose order and content the tests compare, which
 * shows who ran, when and with which argument.
 */
namespace RiruvEzurud.Tests.Framework;

// A game's own events, declared as keys: the dispatch rules of the identifier table, through the key's own calls.
public class GameEventKeyTests
{
    private static readonly GameEventKey Spin = new("Test.Spin");
    private static readonly GameEventKey<long> Coins = new("Test.Coins");
    private static readonly GameEventKey<int, string> Line = new("Test.Line");
    private static readonly GameEventKey<int, int, int> Reels = new("Test.Reels");

    private readonly GameEventManager _manager;
    private readonly List<string> _log = [];

    public GameEventKeyTests()
    {
        // Dropping the old instance must come before reading Instance, or handlers left by an
        // earlier test would still be in the chains.
        Singleton<GameEventManager>.Destory();
        _manager = GameEventManager.Instance;
    }

    private void A() => _log.Add("a");

    private void B() => _log.Add("b");

    private void AddOne(ref long coins)
    {
        coins++;
        _log.Add(coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Clears the log first, so the returned text covers this one send.
    /// </summary>
    private string Send()
    {
        _log.Clear();
        Spin.Send();
        return string.Join(" ", _log);
    }

    [Fact]
    public void HandlersRunFirstAddedFirstAndRemovalTakesOutTheLastOccurrence()
    {
        Spin.Add(A);
        Spin.Add(B);
        Spin.Add(A);
        Assert.Equal("a b a", Send());

        // A new delegate on the same target and method equals the added one, so removal goes by
        // equality and not by reference. It takes out the second A and leaves "a b".
        Spin.Remove(new GameEvent(A));
        Assert.Equal("a b", Send());
        Spin.Remove(A);
        Spin.Remove(A); // no longer there: nothing changes
        Assert.Equal("b", Send());
        Spin.Remove(B);
        Assert.Equal("", Send());
    }

    [Fact]
    public void AnIntSentToALongEventReachesItsHandlers()
    {
        Coins.Add(AddOne);

        // The int literals widen to long: 5 is logged as 6 here, and 7 as 8 through the manager.
        Coins.Send(5);
        _manager.SendEvent(Coins, 7);

        Assert.Equal(["6", "8"], _log);
    }

    [Fact]
    public void ByReferenceSendChangesTheCallersVariableAndByValueSendDoesNot()
    {
        Coins.Add(AddOne);
        Coins.Add(AddOne);

        long coins = 0;
        Coins.Send(ref coins);
        Assert.Equal(2, coins);

        // The two handlers share a copy that starts at 2 and log 3 and 4, while the caller's
        // variable stays at 2.
        Coins.Send(coins);
        Assert.Equal(2, coins);
        Assert.Equal(["1", "2", "3", "4"], _log);
    }

    [Fact]
    public void EveryArgumentReachesItsOwnParameter()
    {
        Line.Add((ref int n, ref string s) => _log.Add($"{n}:{s}"));
        Reels.Add((ref int a, ref int b, ref int c) =>
        {
            _log.Add($"{a}{b}{c}");
            c = 9;
        });

        Line.Send(3, "cherry");
        int x = 1, y = 2, z = 3;
        Reels.Send(ref x, ref y, ref z);
        Reels.Send(4, 5, 6);

        Assert.Equal(["3:cherry", "123", "456"], _log);
        Assert.Equal(9, z);
    }

    [Fact]
    public void AddsAndRemovesDuringASendTakeEffectAtTheNextSend()
    {
        Spin.Add(() =>
        {
            _log.Add("first");
            Spin.Add(A);
            Spin.Remove(B);
        });
        Spin.Add(B);

        // The running chain is unaffected by its own changes, so B still runs and A waits. The
        // second send adds another A, which again doesn't run yet.
        Assert.Equal("first b", Send());
        Assert.Equal("first a", Send());
    }

    [Fact]
    public void ThrowingHandlerEndsTheSendAndStaysRegistered()
    {
        Spin.Add(A);
        Spin.Add(() => throw new InvalidOperationException("reel jammed"));
        Spin.Add(B);

        var error = Assert.Throws<InvalidOperationException>(() => Spin.Send());
        Assert.Equal("reel jammed", error.Message);
        Assert.Equal(["a"], _log);
        Assert.Throws<InvalidOperationException>(() => Spin.Send());
        Assert.Equal(["a", "a"], _log);
    }

    [Fact]
    public void KeysWithTheSameNameAreDifferentEvents()
    {
        // An equal name isn't enough to share a chain, so the handler of this second key must stay
        // silent when Spin is sent.
        var other = new GameEventKey("Test.Spin");
        other.Add(B);
        Spin.Add(A);

        Assert.Equal("a", Send());
    }

    [Fact]
    public void KeyedEventsAndIdentifiersDoNotShareChains()
    {
        _manager.AddEventHandler(GameEventEnum.Event_Invalid, B);
        Spin.Add(A);

        Assert.Equal("a", Send());
        _log.Clear();
        _manager.SendEvent(GameEventEnum.Event_Invalid);
        Assert.Equal(["b"], _log);
    }

    [Fact]
    public void ClearAndANewManagerDropTheKeyedChains()
    {
        Spin.Add(A);
        _manager.Clear();
        Assert.Equal("", Send());

        Spin.Add(A);
        // The static key outlives the manager; its next send goes through the new instance, which
        // has no chain for it.
        Singleton<GameEventManager>.Destory();
        Assert.Equal("", Send());
    }

    [Fact]
    public void UntypedRemovalTakesOutItsHandlerAndRefusesAnotherType()
    {
        Delegate kept = new GameEvent<long>(AddOne);
        Coins.Add((GameEvent<long>)kept);

        // The error must name the key and both handler types; the trailing space in the last check
        // tells plain GameEvent from GameEvent<Int64>.
        var error = Assert.Throws<ArgumentException>(() => _manager.RmvEventHandler(Coins, new GameEvent(A)));
        Assert.Contains("Test.Coins", error.Message);
        Assert.Contains("GameEvent<Int64>", error.Message);
        Assert.Contains("GameEvent ", error.Message);

        _manager.RmvEventHandler(Coins, kept);
        Coins.Send(1);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void AKeyNeedsAName(string? name)
    {
        var error = Assert.Throws<ArgumentException>(() => new GameEventKey<long>(name!));
        Assert.Contains("needs a name", error.Message);
    }

    [Fact]
    public void ANullKeyIsRefusedByName()
    {
        var error = Assert.Throws<ArgumentNullException>(() => _manager.SendEvent((GameEventKey<long>)null!, 1));
        Assert.Equal("_key", error.ParamName);
        Assert.Throws<ArgumentNullException>(() => _manager.AddEventHandler((GameEventKey)null!, A));
    }

    [Fact]
    public void KeyedSendsAllocateNothing()
    {
        int calls = 0;
        for (int i = 0; i < 4; i++)
        {
            Spin.Add(() => calls++);
            Coins.Add((ref long c) => calls++);
            Reels.Add((ref int a, ref int b, ref int c) => calls++);
        }

        void SendAll(int times)
        {
            long coins = 1;
            for (int i = 0; i < times; i++)
            {
                Spin.Send();
                Coins.Send(2);
                Coins.Send(ref coins);
                Reels.Send(1, 2, 3);
            }
        }

        // A warm-up lets one-time allocations happen before the measurement. After the reset, each
        // pass makes 4 sends to 4 handlers apiece, so 10,000 passes give 160,000 calls.
        SendAll(1000);
        calls = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        SendAll(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(10_000 * 4 * 4, calls);
    }
}
