/*
 * Registers, removes and sends handlers on a new event manager and checks both what ran and what
 * its delegate table holds. Parameterless handlers add their letter to a shared log; Send empties
 * that log, raises Coin and returns the letters in call order, while Slot reads the stored chain
 * straight from the table. Tests of refused calls compare the table before and after, so a failed
 * operation must leave it unchanged. Identifier checks run every listed operation against the same
 * out-of-range values.
 */
namespace RiruvEzurud.Tests.Framework;

// Adding and removing handlers, the table and the errors.
public class GameEventManagerTests
{
    private const GameEventEnum Coin = GameEventEnum.Event_Slots_Win_Coin;

    private readonly GameEventManager _manager;
    private readonly List<string> _log = [];

    public GameEventManagerTests()
    {
        // xUnit builds a new object of this class for each test, but the singleton outlives it, so
        // the old manager is dropped before Instance is read; otherwise handlers from an earlier
        // test would still be in the table.
        Singleton<GameEventManager>.Destory();
        _manager = GameEventManager.Instance;
    }

    private void A() => _log.Add("a");

    private void B() => _log.Add("b");

    private void C() => _log.Add("c");

    /// <summary>
    /// The ref parameter is what makes this method fit GameEvent&lt;int&gt;; an untyped Send of
    /// Coin does not reach it.
    /// </summary>
    private void OnInt(ref int prm) => _log.Add("int");

    private void OnLong(ref long prm) => _log.Add("long");

    private static void Nothing()
    {
    }

    private string Send()
    {
        // Clearing first limits the result to this one send, so an empty string means that no
        // logging handler ran.
        _log.Clear();
        _manager.SendEvent(Coin);
        return string.Join(" ", _log);
    }

    /// <summary>
    /// Null stands for a slot without handlers; taking out the last handler has to bring the slot
    /// back to null, not to an empty chain.
    /// </summary>
    private Delegate? Slot => _manager.gameEventTable[(int)Coin];

    [Fact]
    public void HandlersRunFirstAddedFirstAndRemovalTakesOutTheLastOccurrence()
    {
        _manager.AddEventHandler(Coin, A);
        _manager.AddEventHandler(Coin, B);
        _manager.AddEventHandler(Coin, A);
        Assert.Equal("a b a", Send());

        // From a b a the last A goes, leaving a b; removing the first one would have left b a.
        _manager.RmvEventHandler(Coin, A);
        Assert.Equal("a b", Send());

        _manager.RmvEventHandler(Coin, A);
        Assert.Equal("b", Send());

        _manager.RmvEventHandler(Coin, B);
        Assert.Null(Slot);
        Assert.Equal("", Send());
    }

    [Fact]
    public void SeparatelyCreatedHandlerOfTheSameMethodAndTargetRemovesTheRegisteredOne()
    {
        // Each new GameEvent is a separate object, but delegates compare equal when type, method
        // and target match, so a caller need not keep the instance it registered. Nothing covers
        // the static case, where there is no target.
        _manager.AddEventHandler(Coin, new GameEvent(A));
        _manager.AddEventHandler(Coin, new GameEvent(Nothing));

        _manager.RmvEventHandler(Coin, new GameEvent(A));
        _manager.RmvEventHandler(Coin, new GameEvent(Nothing));

        Assert.Null(Slot);
    }

    [Fact]
    public void HandlerBoundToAnotherTargetIsNotRemoved()
    {
        // This constructor call replaces the singleton too, but both calls below go through this
        // test's own _manager field and so reach one table.
        var other = new GameEventManagerTests();
        _manager.AddEventHandler(Coin, A);

        _manager.RmvEventHandler(Coin, other.A);

        Assert.Equal("a", Send());
    }

    [Fact]
    public void RemovingWhatIsNotThereOrPassingNoHandlerChangesNothing()
    {
        _manager.RmvEventHandler(Coin, A);
        // The cast to Delegate selects the untyped overload; the casts on the null arguments below
        // likewise decide which overload is called.
        _manager.RmvEventHandler(Coin, (Delegate)new GameEvent(A));
        _manager.AddEventHandler(Coin, (GameEvent?)null);
        Assert.Null(Slot);

        _manager.AddEventHandler(Coin, A);
        Delegate? chain = Slot;
        _manager.RmvEventHandler(Coin, B);
        _manager.RmvEventHandler(Coin, (GameEvent?)null);
        _manager.RmvEventHandler(Coin, (Delegate?)null);
        _manager.AddEventHandler(Coin, (GameEvent?)null);

        // Delegates are immutable, so the same reference shows that the chain was neither altered
        // nor rebuilt by the removals and null arguments.
        Assert.Same(chain, Slot);
    }

    [Fact]
    public void ChainArgumentIsAddedWholeAndRemovedAsItsLastContiguousRun()
    {
        var ab = (GameEvent)Delegate.Combine(new GameEvent(A), new GameEvent(B))!;
        _manager.AddEventHandler(Coin, ab);
        _manager.AddEventHandler(Coin, C);
        _manager.AddEventHandler(Coin, ab);
        Assert.Equal("a b c a b", Send());

        // The sequence a b c a b has no B directly followed by A, so nothing matches, even though
        // both handlers are present.
        _manager.RmvEventHandler(Coin, (GameEvent)Delegate.Combine(new GameEvent(B), new GameEvent(A))!);
        Assert.Equal("a b c a b", Send());

        // The run a b occurs twice; the later one is removed, which leaves a b c.
        _manager.RmvEventHandler(Coin, ab);
        Assert.Equal("a b c", Send());
    }

    [Fact]
    public void TypedAddOrRemoveOfAnotherHandlerTypeFailsUntilTheSlotIsEmpty()
    {
        _manager.AddEventHandler<int>(Coin, OnInt);
        Delegate? chain = Slot;

        var add = Assert.Throws<InvalidCastException>(() => _manager.AddEventHandler<long>(Coin, OnLong));
        var remove = Assert.Throws<InvalidCastException>(() => _manager.RmvEventHandler<long>(Coin, OnLong));
        // A null handler does nothing on an empty slot, but here the slot holds GameEvent<int>,
        // and that conflict with GameEvent is raised even when there is nothing to add.
        Assert.Throws<InvalidCastException>(() => _manager.AddEventHandler(Coin, (GameEvent?)null));

        Assert.Same(chain, Slot);
        // Both messages have to name the operation, the event with its number, the type held and
        // the type offered.
        foreach (var (error, operation) in new[] { (add, "AddEventHandler"), (remove, "RmvEventHandler") })
        {
            Assert.Contains(operation, error.Message);
            Assert.Contains("Event_Slots_Win_Coin (15)", error.Message);
            Assert.Contains("GameEvent<Int32>", error.Message);
            Assert.Contains("GameEvent<Int64>", error.Message);
        }

        // Removing the only int handler empties the slot, and with it goes the type restriction,
        // so the long handler is accepted.
        _manager.RmvEventHandler<int>(Coin, OnInt);
        _manager.AddEventHandler<long>(Coin, OnLong);

        Assert.IsType<GameEvent<long>>(Slot);
    }

    [Fact]
    public void UntypedRemovalTakesOutOneOccurrenceOfAnyHandlerType()
    {
        // Declared as Delegate so that the removals below bind to the untyped overload, while the
        // casts on the adds pick the typed ones.
        Delegate onInt = new GameEvent<int>(OnInt);
        Delegate str = new GameEvent_str5(delegate { });
        _manager.AddEventHandler(Coin, (GameEvent<int>)onInt);
        _manager.AddEventHandler(Coin, (GameEvent<int>)onInt);
        _manager.AddEventHandler(GameEventEnum.Event_Max - 1, (GameEvent_str5)str);

        _manager.RmvEventHandler(Coin, onInt);
        // The same handler was added twice, so the first removal leaves one entry and the second
        // empties the slot.
        Assert.Single(Slot!.GetInvocationList());
        _manager.RmvEventHandler(Coin, onInt);
        _manager.RmvEventHandler(GameEventEnum.Event_Max - 1, str);

        Assert.All(_manager.gameEventTable, Assert.Null);
    }

    [Fact]
    public void SendRunsWhatTheTableHoldsNowEvenWhenStoredThereDirectly()
    {
        _manager.AddEventHandler(Coin, A);
        Assert.Equal("a", Send());

        // A has just been sent from this slot, so a send that reused anything remembered from that
        // run would log a instead of b c.
        _manager.gameEventTable[(int)Coin] = (GameEvent)B + C;
        Assert.Equal("b c", Send());

        // An untyped send over a GameEvent<int> chain runs nothing and does not throw, unlike an
        // add or removal of another type.
        _manager.gameEventTable[(int)Coin] = new GameEvent<int>(OnInt);
        Assert.Equal("", Send());

        _manager.gameEventTable[(int)Coin] = null;
        Assert.Equal("", Send());

        _manager.gameEventTable[(int)Coin] = (GameEvent)A + B;
        _manager.RmvEventHandler(Coin, (Delegate)new GameEvent(A));
        Assert.Equal("b", Send());

        // Replacing the whole array must take effect as well: the next send reads the new table.
        _manager.gameEventTable = new Delegate?[(int)GameEventEnum.Event_Max];
        _manager.gameEventTable[(int)Coin] = (GameEvent)C;
        Assert.Equal("c", Send());
    }

    [Fact]
    public void UntypedRemovalOfAnotherHandlerTypeFailsWithIncompatibleTypes()
    {
        _manager.AddEventHandler<int>(Coin, OnInt);
        Delegate? chain = Slot;

        // The untyped overload reports a type conflict as ArgumentException, where the typed
        // overloads throw InvalidCastException.
        var error = Assert.Throws<ArgumentException>(
            () => _manager.RmvEventHandler(Coin, (Delegate)new GameEvent<long>(OnLong)));

        Assert.Same(chain, Slot);
        Assert.Contains("RmvEventHandler", error.Message);
        Assert.Contains("Event_Slots_Win_Coin (15)", error.Message);
        Assert.Contains("GameEvent<Int32>", error.Message);
        Assert.Contains("GameEvent<Int64>", error.Message);
    }

    public static TheoryData<string, int> OutOfRange()
    {
        var data = new TheoryData<string, int>();
        foreach (string operation in Operations.Keys)
        {
            // -1 and 316 lie just outside the valid range 0 to 315, and the two extremes check
            // that the test for range does not overflow. With 15 operations this gives 60 cases.
            foreach (int id in new[] { -1, 316, int.MinValue, int.MaxValue })
            {
                data.Add(operation, id);
            }
        }

        return data;
    }

    /// <summary>
    /// Each key begins with the method's name followed by a bracket, underscore or space, because
    /// the test cuts the expected start of the message from it. The keys serve as theory data and
    /// the delegates are looked up by them.
    /// </summary>
    private static readonly Dictionary<string, Action<GameEventManager, GameEventEnum>> Operations = new()
    {
        ["AddEventHandler()"] = (m, e) => m.AddEventHandler(e, Nothing),
        ["AddEventHandler(null)"] = (m, e) => m.AddEventHandler(e, (GameEvent?)null),
        ["AddEventHandler<int>"] = (m, e) => m.AddEventHandler<int>(e, delegate { }),
        ["AddEventHandler<6>"] = (m, e) => m.AddEventHandler<int, int, int, int, int, int>(e, delegate { }),
        ["AddEventHandler_str5"] = (m, e) => m.AddEventHandler(e, new GameEvent_str5(delegate { })),
        ["RmvEventHandler()"] = (m, e) => m.RmvEventHandler(e, Nothing),
        ["RmvEventHandler<int>"] = (m, e) => m.RmvEventHandler<int>(e, delegate { }),
        ["RmvEventHandler_str1"] = (m, e) => m.RmvEventHandler(e, new GameEvent_str1(delegate { })),
        ["RmvEventHandler untyped"] = (m, e) => m.RmvEventHandler(e, (Delegate)new GameEvent(Nothing)),
        ["SendEvent()"] = (m, e) => m.SendEvent(e),
        ["SendEvent ref"] = (m, e) => { int x = 0; m.SendEvent(e, ref x); },
        ["SendEvent value"] = (m, e) => m.SendEvent(e, 0),
        ["SendEvent value 6"] = (m, e) => m.SendEvent(e, 1, 2, 3, 4, 5, 6),
        ["SendEvent string"] = (m, e) => m.SendEvent(e, "s"),
        ["SendEvent string 5"] = (m, e) => m.SendEvent(e, "1", "2", "3", "4", "5"),
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void IdentifierOutsideTheTableIsAnIndexErrorInEveryOperation(string operation, int id)
    {
        var error = Assert.Throws<IndexOutOfRangeException>(() => Operations[operation](_manager, (GameEventEnum)id));

        // Cuts the key at its first separator: "SendEvent value 6" becomes "SendEvent", and
        // "RmvEventHandler_str1" becomes "RmvEventHandler".
        Assert.StartsWith(operation[..operation.IndexOfAny(['(', '<', '_', ' '], 3)], error.Message);
        Assert.Contains(id.ToString(), error.Message);
        Assert.Contains("0 to 315", error.Message);
        Assert.All(_manager.gameEventTable, Assert.Null);
    }

    [Theory]
    [InlineData(GameEventEnum.Event_Invalid)]
    [InlineData(GameEventEnum.Event_GetResSizeCancle)]
    public void FirstAndLastSlotsAreOrdinary(GameEventEnum id)
    {
        // Event_Invalid takes handlers like any other identifier despite its name.
        _manager.AddEventHandler(id, A);
        _manager.SendEvent(id);
        _manager.RmvEventHandler(id, A);

        Assert.Equal(["a"], _log);
        Assert.Null(_manager.gameEventTable[(int)id]);
    }

    [Theory]
    [InlineData(nameof(GameEventManager.Clear))]
    [InlineData(nameof(GameEventManager.Reset))]
    public void ClearAndResetReplaceTheTableWithAnEmptyOne(string operation)
    {
        Delegate?[] old = _manager.gameEventTable;
        _manager.AddEventHandler(GameEventEnum.Event_Invalid, A);
        _manager.AddEventHandler<int>(Coin, OnInt);
        _manager.AddEventHandler(GameEventEnum.Event_GetResSizeCancle, new GameEvent_str2(delegate { }));

        if (operation == nameof(GameEventManager.Clear))
        {
            _manager.Clear();
        }
        else
        {
            _manager.Reset();
        }

        // The array itself is exchanged, so code that kept a reference to gameEventTable from
        // before Clear or Reset no longer sees the manager's handlers.
        Assert.NotSame(old, _manager.gameEventTable);
        Assert.Equal(316, _manager.gameEventTable.Length);
        Assert.All(_manager.gameEventTable, Assert.Null);
        Assert.Equal("", Send());
    }

    [Fact]
    public void DestoryedManagerIsReplacedByAnEmptyOne()
    {
        Assert.Same(_manager, Singleton<GameEventManager>.Instance);
        _manager.AddEventHandler(Coin, A);

        Singleton<GameEventManager>.Destory();
        GameEventManager renewed = GameEventManager.Instance;
        // A was registered with the old manager, so a send through the new one must leave the log
        // empty.
        renewed.SendEvent(Coin);

        Assert.NotSame(_manager, renewed);
        Assert.Equal(316, renewed.gameEventTable.Length);
        Assert.Empty(_log);
    }
}
