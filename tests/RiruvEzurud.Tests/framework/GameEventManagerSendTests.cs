/*
 * Checks how GameEventManager.SendEvent picks and runs a chain of handlers. The types and form of
 * the call decide which delegate type is looked for, and a chain of another type is passed over
 * silently. Tests register handlers that write to a log or list, send by value or by reference,
 * and compare the recorded order, the arguments and what the caller's variables hold. The
 * constructor gives each test a new manager, since the chains live in that singleton. The last
 * test measures allocated bytes around a large batch of sends.
 */
namespace RiruvEzurud.Tests.Framework;

// Sending: which chain a send reaches, how arguments travel, re-entrant handlers, errors and allocations.
public class GameEventManagerSendTests
{
    /// <summary>
    /// Two identifiers used as independent chains. The identifier doesn't fix a handler type: a
    /// chain takes the type of the handler first added to it, so Coin holds long, int or string
    /// handlers in different tests.
    /// </summary>
    private const GameEventEnum Coin = GameEventEnum.Event_Slots_Win_Coin;
    private const GameEventEnum Bet = GameEventEnum.Event_Slots_UI_Playing_ChangeBet;

    private readonly GameEventManager _manager;
    private readonly List<string> _log = [];

    public GameEventManagerSendTests()
    {
        Singleton<GameEventManager>.Destory();
        _manager = GameEventManager.Instance;
    }

    private void A() => _log.Add("a");

    private void B() => _log.Add("b");

    /// <summary>
    /// The first send finds no chain and must do nothing. With a long handler in place, the sends
    /// with no argument, an int, a ref int and two longs miss it; a bare 5 isn't converted, since
    /// its type is inferred as int. Naming long as the type argument converts 5 before the send, so
    /// that one arrives.
    /// </summary>
    [Fact]
    public void SendRunsAChainOnlyWhenItsHandlerTypeIsExactlyTheOneTheSendReaches()
    {
        _manager.SendEvent(Coin, 5L);
        _manager.AddEventHandler<long>(Coin, (ref long prm) => _log.Add($"long {prm}"));

        int asInt = 5;
        _manager.SendEvent(Coin);
        _manager.SendEvent(Coin, 5);
        _manager.SendEvent(Coin, ref asInt);
        _manager.SendEvent<long, long>(Coin, 5, 5);
        Assert.Empty(_log);

        _manager.SendEvent<long>(Coin, 5);
        _manager.SendEvent(Coin, 6L);
        Assert.Equal(["long 5", "long 6"], _log);
    }

    /// <summary>
    /// Overload choice decides the route: a plain string binds to the string overload and looks for
    /// GameEvent_str1, while an explicit type argument or a ref looks for GameEvent&lt;string&gt;.
    /// So x, w and v arrive, and y and z find a chain of the other type.
    /// </summary>
    [Fact]
    public void PlainStringsReachTheStringFamilyAndGenericStringSendsReachGameEventOfString()
    {
        _manager.AddEventHandler(Coin, new GameEvent_str1((ref string prm_1) => _log.Add($"str1 {prm_1}")));
        _manager.AddEventHandler<string>(Bet, (ref string prm) => _log.Add($"generic {prm}"));

        _manager.SendEvent(Coin, "x");
        _manager.SendEvent<string>(Coin, "y");
        _manager.SendEvent(Bet, "z");
        _manager.SendEvent<string>(Bet, "w");
        string text = "v";
        _manager.SendEvent(Bet, ref text);

        Assert.Equal(["str1 x", "generic w", "generic v"], _log);
        // The two delegate types have the same signature but can't be combined, so adding one to a
        // chain of the other throws.
        Assert.Throws<InvalidCastException>(() => _manager.AddEventHandler<string>(Coin, delegate { }));
        Assert.Throws<InvalidCastException>(() => _manager.AddEventHandler(Bet, new GameEvent_str1(delegate { })));
    }

    [Fact]
    public void ByReferenceSendChangesTheCallersVariableAndByValueSendDoesNot()
    {
        var seen = new List<int>();
        // The postfix increment records the value before the change, so the two runs record 0 and
        // 1 in either form of send. By value they share one copy, and the caller's variable stays
        // 0.
        GameEvent<int> increment = (ref int prm) => seen.Add(prm++);
        _manager.AddEventHandler(Coin, increment);
        _manager.AddEventHandler(Coin, increment);

        int byRef = 0;
        _manager.SendEvent(Coin, ref byRef);
        Assert.Equal(2, byRef);
        Assert.Equal([0, 1], seen);

        seen.Clear();
        int byValue = 0;
        _manager.SendEvent(Coin, byValue);
        Assert.Equal(0, byValue);
        Assert.Equal([0, 1], seen);
    }

    // Registers, for the given arity, a handler that records its arguments in order and multiplies each by 10,
    // then sends 1..arity by reference or by value and gives what the caller's variables hold afterwards.
    private int[] SendNumbers(int arity, bool byRef, List<int> seen)
    {
        int p0 = 1, p1 = 2, p2 = 3, p3 = 4, p4 = 5, p5 = 6;
        // Each arity needs its own case because the lambda's parameter count selects the handler
        // type. The default case serves arity 6.
        switch (arity)
        {
            case 1:
                _manager.AddEventHandler(Coin, (ref int a) => { seen.AddRange([a]); a *= 10; });
                if (byRef) _manager.SendEvent(Coin, ref p0); else _manager.SendEvent(Coin, p0);
                break;
            case 2:
                _manager.AddEventHandler(Coin, (ref int a, ref int b) => { seen.AddRange([a, b]); a *= 10; b *= 10; });
                if (byRef) _manager.SendEvent(Coin, ref p0, ref p1); else _manager.SendEvent(Coin, p0, p1);
                break;
            case 3:
                _manager.AddEventHandler(Coin, (ref int a, ref int b, ref int c) =>
                {
                    seen.AddRange([a, b, c]);
                    a *= 10; b *= 10; c *= 10;
                });
                if (byRef) _manager.SendEvent(Coin, ref p0, ref p1, ref p2); else _manager.SendEvent(Coin, p0, p1, p2);
                break;
            case 4:
                _manager.AddEventHandler(Coin, (ref int a, ref int b, ref int c, ref int d) =>
                {
                    seen.AddRange([a, b, c, d]);
                    a *= 10; b *= 10; c *= 10; d *= 10;
                });
                if (byRef) _manager.SendEvent(Coin, ref p0, ref p1, ref p2, ref p3);
                else _manager.SendEvent(Coin, p0, p1, p2, p3);
                break;
            case 5:
                _manager.AddEventHandler(Coin, (ref int a, ref int b, ref int c, ref int d, ref int e) =>
                {
                    seen.AddRange([a, b, c, d, e]);
                    a *= 10; b *= 10; c *= 10; d *= 10; e *= 10;
                });
                if (byRef) _manager.SendEvent(Coin, ref p0, ref p1, ref p2, ref p3, ref p4);
                else _manager.SendEvent(Coin, p0, p1, p2, p3, p4);
                break;
            default:
                _manager.AddEventHandler(Coin, (ref int a, ref int b, ref int c, ref int d, ref int e, ref int f) =>
                {
                    seen.AddRange([a, b, c, d, e, f]);
                    a *= 10; b *= 10; c *= 10; d *= 10; e *= 10; f *= 10;
                });
                if (byRef) _manager.SendEvent(Coin, ref p0, ref p1, ref p2, ref p3, ref p4, ref p5);
                else _manager.SendEvent(Coin, p0, p1, p2, p3, p4, p5);
                break;
        }

        // Cuts off the variables that weren't sent: for arity 2 by reference this gives 10 and 20.
        return new[] { p0, p1, p2, p3, p4, p5 }[..arity];
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    public void EveryArgumentReachesItsOwnParameter(int arity, bool byRef)
    {
        var seen = new List<int>();

        int[] after = SendNumbers(arity, byRef, seen);

        int[] sent = [.. Enumerable.Range(1, arity)];
        // For arity 3, seen must be 1, 2, 3 in either mode; the caller ends with 10, 20, 30 by
        // reference and 1, 2, 3 by value. Distinct numbers make swapped arguments visible.
        Assert.Equal(sent, seen);
        Assert.Equal(byRef ? sent.Select(v => v * 10) : sent, after);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void StringHandlersOfEveryWidthAreAddedSentToAndRemoved(int width)
    {
        // Each handler records its strings and appends "!" to each, so the second one sees the first one's changes.
        var seen = new List<string>();
        // Joins at once, so the recorded text is fixed before the handler appends its marks.
        void Seen(params string[] values) => seen.Add(string.Join(",", values));
        // Held as Delegate so one test body serves five types. Add and RemoveTyped switch on the
        // actual type, since overloads are chosen from the static type.
        Delegate handler = width switch
        {
            1 => new GameEvent_str1((ref string a) => { Seen(a); a += "!"; }),
            2 => new GameEvent_str2((ref string a, ref string b) => { Seen(a, b); a += "!"; b += "!"; }),
            3 => new GameEvent_str3((ref string a, ref string b, ref string c) =>
            {
                Seen(a, b, c);
                a += "!"; b += "!"; c += "!";
            }),
            4 => new GameEvent_str4((ref string a, ref string b, ref string c, ref string d) =>
            {
                Seen(a, b, c, d);
                a += "!"; b += "!"; c += "!"; d += "!";
            }),
            _ => new GameEvent_str5((ref string a, ref string b, ref string c, ref string d, ref string e) =>
            {
                Seen(a, b, c, d, e);
                a += "!"; b += "!"; c += "!"; d += "!"; e += "!";
            }),
        };
        string[] sent = ["s1", "s2", "s3", "s4", "s5"];
        void Add()
        {
            switch (handler)
            {
                case GameEvent_str1 h: _manager.AddEventHandler(Coin, h); break;
                case GameEvent_str2 h: _manager.AddEventHandler(Coin, h); break;
                case GameEvent_str3 h: _manager.AddEventHandler(Coin, h); break;
                case GameEvent_str4 h: _manager.AddEventHandler(Coin, h); break;
                case GameEvent_str5 h: _manager.AddEventHandler(Coin, h); break;
            }
        }
        void RemoveTyped()
        {
            switch (handler)
            {
                case GameEvent_str1 h: _manager.RmvEventHandler(Coin, h); break;
                case GameEvent_str2 h: _manager.RmvEventHandler(Coin, h); break;
                case GameEvent_str3 h: _manager.RmvEventHandler(Coin, h); break;
                case GameEvent_str4 h: _manager.RmvEventHandler(Coin, h); break;
                case GameEvent_str5 h: _manager.RmvEventHandler(Coin, h); break;
            }
        }
        void Send()
        {
            switch (width)
            {
                case 1: _manager.SendEvent(Coin, sent[0]); break;
                case 2: _manager.SendEvent(Coin, sent[0], sent[1]); break;
                case 3: _manager.SendEvent(Coin, sent[0], sent[1], sent[2]); break;
                case 4: _manager.SendEvent(Coin, sent[0], sent[1], sent[2], sent[3]); break;
                default: _manager.SendEvent(Coin, sent[0], sent[1], sent[2], sent[3], sent[4]); break;
            }
        }

        // The same handler goes in twice; for width 2 the record must show "s1,s2" and then
        // "s1!,s2!". The sent array stays as it was, because the sends pass by value.
        Add();
        Add();
        Send();

        string first = string.Join(",", sent[..width]);
        string second = string.Join(",", sent[..width].Select(s => s + "!"));
        Assert.Equal([first, second], seen);
        Assert.Equal(["s1", "s2", "s3", "s4", "s5"], sent);

        // One occurrence goes out through the typed overload and the other through the one taking
        // a Delegate. After the last removal the table slot must be null again.
        RemoveTyped();
        _manager.RmvEventHandler(Coin, handler);
        Assert.Null(_manager.gameEventTable[(int)Coin]);
        seen.Clear();
        Send();
        Assert.Empty(seen);
    }

    [Fact]
    public void HandlerAddedDuringASendFirstRunsInTheNextSend()
    {
        bool added = false;
        _manager.AddEventHandler(Coin, () =>
        {
            _log.Add("adder");
            if (!added)
            {
                // Limits the handler to a single add, so further sends don't gather more copies of
                // B.
                added = true;
                _manager.AddEventHandler(Coin, B);
            }
        });

        _manager.SendEvent(Coin);
        Assert.Equal(["adder"], _log);

        _manager.SendEvent(Coin);
        Assert.Equal(["adder", "adder", "b"], _log);
    }

    [Fact]
    public void HandlerRemovedDuringASendStillRunsInThatSendButNotTheNext()
    {
        _manager.AddEventHandler(Coin, () =>
        {
            _log.Add("remover");
            _manager.RmvEventHandler(Coin, B);
        });
        _manager.AddEventHandler(Coin, B);

        _manager.SendEvent(Coin);
        Assert.Equal(["remover", "b"], _log);

        // The remover runs again with B already gone, so removing an absent handler must change
        // nothing.
        _manager.SendEvent(Coin);
        Assert.Equal(["remover", "b", "remover"], _log);
    }

    [Fact]
    public void ClearDuringASendLetsTheRunningChainFinish()
    {
        _manager.AddEventHandler(Coin, A);
        // Clear sits between A and B: B still runs, as the send goes on with the chain it started.
        // Clear empties the Bet chain too, so both later sends add nothing.
        _manager.AddEventHandler(Coin, _manager.Clear);
        _manager.AddEventHandler(Coin, B);
        _manager.AddEventHandler(Bet, A);

        _manager.SendEvent(Coin);
        Assert.Equal(["a", "b"], _log);

        _manager.SendEvent(Coin);
        _manager.SendEvent(Bet);
        Assert.Equal(["a", "b"], _log);
    }

    /// <summary>
    /// Sends are synchronous: the two "a" entries fall between the outer handler's lines, and B,
    /// next in the outer chain, waits for them.
    /// </summary>
    [Fact]
    public void NestedSendRunsItsWholeChainBeforeTheOuterHandlerGoesOn()
    {
        _manager.AddEventHandler(Coin, () =>
        {
            _log.Add("outer start");
            _manager.SendEvent(Bet);
            _log.Add("outer end");
        });
        _manager.AddEventHandler(Coin, B);
        _manager.AddEventHandler(Bet, A);
        _manager.AddEventHandler(Bet, A);

        _manager.SendEvent(Coin);

        Assert.Equal(["outer start", "a", "a", "outer end", "b"], _log);
    }

    [Fact]
    public void ThrowingHandlerEndsTheSendAndStaysRegistered()
    {
        _manager.AddEventHandler(Coin, A);
        _manager.AddEventHandler(Coin, () => throw new InvalidOperationException("handler failed"));
        _manager.AddEventHandler(Coin, B);
        // Kept to show that the failed send leaves the very same delegate in the slot; the second
        // send then stops at the same place, having run A again.
        Delegate? chain = _manager.gameEventTable[(int)Coin];

        var error = Assert.Throws<InvalidOperationException>(() => _manager.SendEvent(Coin));

        Assert.Equal("handler failed", error.Message);
        Assert.Equal(["a"], _log);
        Assert.Same(chain, _manager.gameEventTable[(int)Coin]);
        Assert.Throws<InvalidOperationException>(() => _manager.SendEvent(Coin));
        Assert.Equal(["a", "a"], _log);
    }

    private int _calls;

    private void Count() => _calls++;

    private void CountInt(ref int prm)
    {
        _calls++;
        prm++;
    }

    private void CountThree(ref int prm, ref long prm_1, ref string prm_2) => _calls++;

    private void CountString(ref string prm) => _calls++;

    private void CountStr1(ref string prm_1) => _calls++;

    private void CountStr5(ref string prm_1, ref string prm_2, ref string prm_31, ref string prm_4, ref string prm_5)
        => _calls++;

    /// <summary>
    /// Eight sends per pass reach a chain; the ninth carries a long to Coin, whose handlers take
    /// int, and exercises the miss. Event_Slots_Win_Coin_Str holds generic string handlers, so its
    /// send needs the explicit type argument.
    /// </summary>
    private void SendEveryForm(int times)
    {
        int number = 0;
        long wide = 0;
        string text = "text";
        for (int i = 0; i < times; i++)
        {
            _manager.SendEvent(GameEventEnum.Event_Invalid);
            _manager.SendEvent(Coin, ref number);
            _manager.SendEvent(Coin, number);
            _manager.SendEvent(Bet, ref number, ref wide, ref text);
            _manager.SendEvent(Bet, number, wide, text);
            _manager.SendEvent<string>(GameEventEnum.Event_Slots_Win_Coin_Str, text);
            _manager.SendEvent(GameEventEnum.Event_Global_RefreshMoney, text);
            _manager.SendEvent(GameEventEnum.Event_Global_RefreshExp, text, text, text, text, text);
            _manager.SendEvent(Coin, wide); // reaches no chain
        }
    }

    [Fact]
    public void SendsAllocateNothing()
    {
        // Delegates are created and chains built here, ahead of the measurement, with four
        // handlers in each of six chains.
        for (int i = 0; i < 4; i++)
        {
            _manager.AddEventHandler(GameEventEnum.Event_Invalid, Count);
            _manager.AddEventHandler<int>(Coin, CountInt);
            _manager.AddEventHandler<int, long, string>(Bet, CountThree);
            _manager.AddEventHandler<string>(GameEventEnum.Event_Slots_Win_Coin_Str, CountString);
            _manager.AddEventHandler(GameEventEnum.Event_Global_RefreshMoney, CountStr1);
            _manager.AddEventHandler(GameEventEnum.Event_Global_RefreshExp, CountStr5);
        }

        // A warm-up, so that one-time allocations fall outside the measured batch; resetting the
        // counter leaves its calls out.
        SendEveryForm(1000);
        _calls = 0;

        // Counts this thread's bytes, so the work of tests on other threads doesn't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SendEveryForm(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 10,000 passes, 8 reaching sends and 4 handlers make 320,000 calls, which shows that the
        // measured sends did run their handlers.
        Assert.Equal(10_000 * 8 * 4, _calls);
    }
}
