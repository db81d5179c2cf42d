namespace RiruvEzurud.Tests.Framework;

// Sending: which chain a send reaches, how arguments travel, re-entrant handlers, errors and allocations.
public class GameEventManagerSendTests
{
    private const GameEventEnum Coin = GameEventEnum.Event_Slots_Win_Coin;
    private const GameEventEnum Bet = GameEventEnum.Event_Slots_UI_Playing_ChangeBet;

    private readonly GameEventManager manager;
    private readonly List<string> log = [];

    public GameEventManagerSendTests()
    {
        Singleton<GameEventManager>.Destory();
        manager = GameEventManager.Instance;
    }

    private void A() => log.Add("a");

    private void B() => log.Add("b");

    [Fact]
    public void SendRunsAChainOnlyWhenItsHandlerTypeIsExactlyTheOneTheSendReaches()
    {
        manager.SendEvent(Coin, 5L);
        manager.AddEventHandler<long>(Coin, (ref long prm) => log.Add($"long {prm}"));

        int asInt = 5;
        manager.SendEvent(Coin);
        manager.SendEvent(Coin, 5);
        manager.SendEvent(Coin, ref asInt);
        manager.SendEvent<long, long>(Coin, 5, 5);
        Assert.Empty(log);

        manager.SendEvent<long>(Coin, 5);
        manager.SendEvent(Coin, 6L);
        Assert.Equal(["long 5", "long 6"], log);
    }

    [Fact]
    public void PlainStringsReachTheStringFamilyAndGenericStringSendsReachGameEventOfString()
    {
        manager.AddEventHandler(Coin, new GameEvent_str1((ref string prm_1) => log.Add($"str1 {prm_1}")));
        manager.AddEventHandler<string>(Bet, (ref string prm) => log.Add($"generic {prm}"));

        manager.SendEvent(Coin, "x");
        manager.SendEvent<string>(Coin, "y");
        manager.SendEvent(Bet, "z");
        manager.SendEvent<string>(Bet, "w");
        string text = "v";
        manager.SendEvent(Bet, ref text);

        Assert.Equal(["str1 x", "generic w", "generic v"], log);
        Assert.Throws<InvalidCastException>(() => manager.AddEventHandler<string>(Coin, delegate { }));
        Assert.Throws<InvalidCastException>(() => manager.AddEventHandler(Bet, new GameEvent_str1(delegate { })));
    }

    [Fact]
    public void ByReferenceSendChangesTheCallersVariableAndByValueSendDoesNot()
    {
        var seen = new List<int>();
        GameEvent<int> increment = (ref int prm) => seen.Add(prm++);
        manager.AddEventHandler(Coin, increment);
        manager.AddEventHandler(Coin, increment);

        int byRef = 0;
        manager.SendEvent(Coin, ref byRef);
        Assert.Equal(2, byRef);
        Assert.Equal([0, 1], seen);

        seen.Clear();
        int byValue = 0;
        manager.SendEvent(Coin, byValue);
        Assert.Equal(0, byValue);
        Assert.Equal([0, 1], seen);
    }

    // Registers, for the given arity, a handler that records its arguments in order and multiplies each by 10,
    // then sends 1..arity by reference or by value and gives what the caller's variables hold afterwards.
    private int[] SendNumbers(int arity, bool byRef, List<int> seen)
    {
        int p0 = 1, p1 = 2, p2 = 3, p3 = 4, p4 = 5, p5 = 6;
        switch (arity)
        {
            case 1:
                manager.AddEventHandler(Coin, (ref int a) => { seen.AddRange([a]); a *= 10; });
                if (byRef) manager.SendEvent(Coin, ref p0); else manager.SendEvent(Coin, p0);
                break;
            case 2:
                manager.AddEventHandler(Coin, (ref int a, ref int b) => { seen.AddRange([a, b]); a *= 10; b *= 10; });
                if (byRef) manager.SendEvent(Coin, ref p0, ref p1); else manager.SendEvent(Coin, p0, p1);
                break;
            case 3:
                manager.AddEventHandler(Coin, (ref int a, ref int b, ref int c) =>
                {
                    seen.AddRange([a, b, c]);
                    a *= 10; b *= 10; c *= 10;
                });
                if (byRef) manager.SendEvent(Coin, ref p0, ref p1, ref p2); else manager.SendEvent(Coin, p0, p1, p2);
                break;
            case 4:
                manager.AddEventHandler(Coin, (ref int a, ref int b, ref int c, ref int d) =>
                {
                    seen.AddRange([a, b, c, d]);
                    a *= 10; b *= 10; c *= 10; d *= 10;
                });
                if (byRef) manager.SendEvent(Coin, ref p0, ref p1, ref p2, ref p3);
                else manager.SendEvent(Coin, p0, p1, p2, p3);
                break;
            case 5:
                manager.AddEventHandler(Coin, (ref int a, ref int b, ref int c, ref int d, ref int e) =>
                {
                    seen.AddRange([a, b, c, d, e]);
                    a *= 10; b *= 10; c *= 10; d *= 10; e *= 10;
                });
                if (byRef) manager.SendEvent(Coin, ref p0, ref p1, ref p2, ref p3, ref p4);
                else manager.SendEvent(Coin, p0, p1, p2, p3, p4);
                break;
            default:
                manager.AddEventHandler(Coin, (ref int a, ref int b, ref int c, ref int d, ref int e, ref int f) =>
                {
                    seen.AddRange([a, b, c, d, e, f]);
                    a *= 10; b *= 10; c *= 10; d *= 10; e *= 10; f *= 10;
                });
                if (byRef) manager.SendEvent(Coin, ref p0, ref p1, ref p2, ref p3, ref p4, ref p5);
                else manager.SendEvent(Coin, p0, p1, p2, p3, p4, p5);
                break;
        }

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
        void Seen(params string[] values) => seen.Add(string.Join(",", values));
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
                case GameEvent_str1 h: manager.AddEventHandler(Coin, h); break;
                case GameEvent_str2 h: manager.AddEventHandler(Coin, h); break;
                case GameEvent_str3 h: manager.AddEventHandler(Coin, h); break;
                case GameEvent_str4 h: manager.AddEventHandler(Coin, h); break;
                case GameEvent_str5 h: manager.AddEventHandler(Coin, h); break;
            }
        }
        void RemoveTyped()
        {
            switch (handler)
            {
                case GameEvent_str1 h: manager.RmvEventHandler(Coin, h); break;
                case GameEvent_str2 h: manager.RmvEventHandler(Coin, h); break;
                case GameEvent_str3 h: manager.RmvEventHandler(Coin, h); break;
                case GameEvent_str4 h: manager.RmvEventHandler(Coin, h); break;
                case GameEvent_str5 h: manager.RmvEventHandler(Coin, h); break;
            }
        }
        void Send()
        {
            switch (width)
            {
                case 1: manager.SendEvent(Coin, sent[0]); break;
                case 2: manager.SendEvent(Coin, sent[0], sent[1]); break;
                case 3: manager.SendEvent(Coin, sent[0], sent[1], sent[2]); break;
                case 4: manager.SendEvent(Coin, sent[0], sent[1], sent[2], sent[3]); break;
                default: manager.SendEvent(Coin, sent[0], sent[1], sent[2], sent[3], sent[4]); break;
            }
        }

        Add();
        Add();
        Send();

        string first = string.Join(",", sent[..width]);
        string second = string.Join(",", sent[..width].Select(s => s + "!"));
        Assert.Equal([first, second], seen);
        Assert.Equal(["s1", "s2", "s3", "s4", "s5"], sent);

        RemoveTyped();
        manager.RmvEventHandler(Coin, handler);
        Assert.Null(manager.gameEventTable[(int)Coin]);
        seen.Clear();
        Send();
        Assert.Empty(seen);
    }

    [Fact]
    public void HandlerAddedDuringASendFirstRunsInTheNextSend()
    {
        bool added = false;
        manager.AddEventHandler(Coin, () =>
        {
            log.Add("adder");
            if (!added)
            {
                added = true;
                manager.AddEventHandler(Coin, B);
            }
        });

        manager.SendEvent(Coin);
        Assert.Equal(["adder"], log);

        manager.SendEvent(Coin);
        Assert.Equal(["adder", "adder", "b"], log);
    }

    [Fact]
    public void HandlerRemovedDuringASendStillRunsInThatSendButNotTheNext()
    {
        manager.AddEventHandler(Coin, () =>
        {
            log.Add("remover");
            manager.RmvEventHandler(Coin, B);
        });
        manager.AddEventHandler(Coin, B);

        manager.SendEvent(Coin);
        Assert.Equal(["remover", "b"], log);

        manager.SendEvent(Coin);
        Assert.Equal(["remover", "b", "remover"], log);
    }

    [Fact]
    public void ClearDuringASendLetsTheRunningChainFinish()
    {
        manager.AddEventHandler(Coin, A);
        manager.AddEventHandler(Coin, manager.Clear);
        manager.AddEventHandler(Coin, B);
        manager.AddEventHandler(Bet, A);

        manager.SendEvent(Coin);
        Assert.Equal(["a", "b"], log);

        manager.SendEvent(Coin);
        manager.SendEvent(Bet);
        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void NestedSendRunsItsWholeChainBeforeTheOuterHandlerGoesOn()
    {
        manager.AddEventHandler(Coin, () =>
        {
            log.Add("outer start");
            manager.SendEvent(Bet);
            log.Add("outer end");
        });
        manager.AddEventHandler(Coin, B);
        manager.AddEventHandler(Bet, A);
        manager.AddEventHandler(Bet, A);

        manager.SendEvent(Coin);

        Assert.Equal(["outer start", "a", "a", "outer end", "b"], log);
    }

    [Fact]
    public void ThrowingHandlerEndsTheSendAndStaysRegistered()
    {
        manager.AddEventHandler(Coin, A);
        manager.AddEventHandler(Coin, () => throw new InvalidOperationException("handler failed"));
        manager.AddEventHandler(Coin, B);
        Delegate? chain = manager.gameEventTable[(int)Coin];

        var error = Assert.Throws<InvalidOperationException>(() => manager.SendEvent(Coin));

        Assert.Equal("handler failed", error.Message);
        Assert.Equal(["a"], log);
        Assert.Same(chain, manager.gameEventTable[(int)Coin]);
        Assert.Throws<InvalidOperationException>(() => manager.SendEvent(Coin));
        Assert.Equal(["a", "a"], log);
    }

    private int calls;

    private void Count() => calls++;

    private void CountInt(ref int prm)
    {
        calls++;
        prm++;
    }

    private void CountThree(ref int prm, ref long prm_1, ref string prm_2) => calls++;

    private void CountString(ref string prm) => calls++;

    private void CountStr1(ref string prm_1) => calls++;

    private void CountStr5(ref string prm_1, ref string prm_2, ref string prm_31, ref string prm_4, ref string prm_5)
        => calls++;

    private void SendEveryForm(int times)
    {
        int number = 0;
        long wide = 0;
        string text = "text";
        for (int i = 0; i < times; i++)
        {
            manager.SendEvent(GameEventEnum.Event_Invalid);
            manager.SendEvent(Coin, ref number);
            manager.SendEvent(Coin, number);
            manager.SendEvent(Bet, ref number, ref wide, ref text);
            manager.SendEvent(Bet, number, wide, text);
            manager.SendEvent<string>(GameEventEnum.Event_Slots_Win_Coin_Str, text);
            manager.SendEvent(GameEventEnum.Event_Global_RefreshMoney, text);
            manager.SendEvent(GameEventEnum.Event_Global_RefreshExp, text, text, text, text, text);
            manager.SendEvent(Coin, wide); // reaches no chain
        }
    }

    [Fact]
    public void SendsAllocateNothing()
    {
        for (int i = 0; i < 4; i++)
        {
            manager.AddEventHandler(GameEventEnum.Event_Invalid, Count);
            manager.AddEventHandler<int>(Coin, CountInt);
            manager.AddEventHandler<int, long, string>(Bet, CountThree);
            manager.AddEventHandler<string>(GameEventEnum.Event_Slots_Win_Coin_Str, CountString);
            manager.AddEventHandler(GameEventEnum.Event_Global_RefreshMoney, CountStr1);
            manager.AddEventHandler(GameEventEnum.Event_Global_RefreshExp, CountStr5);
        }

        SendEveryForm(1000);
        calls = 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        SendEveryForm(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(10_000 * 8 * 4, calls);
    }
}
