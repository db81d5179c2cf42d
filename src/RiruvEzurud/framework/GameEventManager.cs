using System.Runtime.CompilerServices;

namespace RiruvEzurud;

/// <summary>
/// The event bus: one chain of handlers per <see cref="GameEventEnum"/> identifier, strictly typed by handler type.
/// A send runs the chain synchronously, inside the call, first added first; a handler added n times runs n times. A
/// handler that throws ends the send: the handlers after it do not run and the exception reaches the sender.
/// </summary>
/// <remarks>
/// <para>
/// A send keeps the chain it took at its start: handlers added during a send first run at the next one, handlers
/// removed during a send still run in it if they come after the running handler, and <see cref="Clear"/> during a
/// send lets the rest of the chain run. Sends may nest.
/// </para>
/// <para>
/// A send reaches a chain only when its handler type is exactly the one its argument types select; otherwise it does
/// nothing (with the trace on, or <see cref="ReportMismatchedSends"/> set, such a send is logged once per identifier
/// and type and counted in <see cref="MismatchedSends"/>). A send allocates nothing. With <see cref="Engine.Core.Trace"/>
/// on, every send, add and removal writes a trace line.
/// </para>
/// <para>
/// A game's own events are declared as <see cref="GameEventKey"/> objects and kept by the same manager, with the
/// same rules; see <see cref="AddEventHandler{ParamType}(GameEventKey{ParamType}, GameEvent{ParamType})"/>.
/// </para>
/// <para>Not thread-safe: use it from the main thread only.</para>
/// </remarks>
public partial class GameEventManager : Singleton<GameEventManager>
{
    /// <summary>Slot <c>i</c> is empty or holds the handler chain of identifier <c>i</c>; 316 slots.</summary>
    public Delegate?[] gameEventTable = NewTable();

    // The handlers of a slot's chain one by one, as an array of the chain's own handler type, kept with the chain it
    // was made from: a send loops over it rather than invoking the chain. The calls are the same, in the same order,
    // but each is a plain delegate call that the JIT can see through, where a multicast invocation is opaque to it.
    // Made when adding or removing stores a chain (or at the first send of a chain stored into the table directly).
    private (Delegate? Chain, Array? Handlers)[] _handlerLists = NewLists();

    protected override void init()
    {
    }

    /// <summary>
    /// Empties every slot by replacing the table, and drops the chains of every <see cref="GameEventKey"/> too; the
    /// old chains are dropped without being run.
    /// </summary>
    public void Clear()
    {
        gameEventTable = NewTable();
        _handlerLists = NewLists();
        ClearKeys();
    }

    /// <summary>Same as <see cref="Clear"/>.</summary>
    public void Reset()
    {
        Clear();
    }

    // ---- Adding: the new chain is the slot's handlers followed by _handler (all of them, when it is a chain).
    public void AddEventHandler(GameEventEnum _event, GameEvent? _handler) => Add(_event, _handler);

    public void AddEventHandler<ParamType>(
        GameEventEnum _event, GameEvent<ParamType>? _handler)
        => Add(_event, _handler);

    public void AddEventHandler<ParamType, ParamType_1>(
        GameEventEnum _event, GameEvent<ParamType, ParamType_1>? _handler)
        => Add(_event, _handler);

    public void AddEventHandler<ParamType, ParamType_1, ParamType_2>(
        GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2>? _handler)
        => Add(_event, _handler);

    public void AddEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3>(
        GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3>? _handler)
        => Add(_event, _handler);

    public void AddEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>(
        GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>? _handler)
        => Add(_event, _handler);

    public void AddEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>(
        GameEventEnum _event,
        GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>? _handler)
        => Add(_event, _handler);

    public void AddEventHandler(GameEventEnum _event, GameEvent_str1? _handler) => Add(_event, _handler);

    public void AddEventHandler(GameEventEnum _event, GameEvent_str2? _handler) => Add(_event, _handler);

    public void AddEventHandler(GameEventEnum _event, GameEvent_str3? _handler) => Add(_event, _handler);

    public void AddEventHandler(GameEventEnum _event, GameEvent_str4? _handler) => Add(_event, _handler);

    public void AddEventHandler(GameEventEnum _event, GameEvent_str5? _handler) => Add(_event, _handler);

    // ---- Removing: takes out the last occurrence of _handler (the last contiguous run, when it is a chain).
    public void RmvEventHandler(GameEventEnum _event, GameEvent? _handler) => Remove(_event, _handler);

    public void RmvEventHandler<ParamType>(
        GameEventEnum _event, GameEvent<ParamType>? _handler)
        => Remove(_event, _handler);

    public void RmvEventHandler<ParamType, ParamType_1>(
        GameEventEnum _event, GameEvent<ParamType, ParamType_1>? _handler)
        => Remove(_event, _handler);

    public void RmvEventHandler<ParamType, ParamType_1, ParamType_2>(
        GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2>? _handler)
        => Remove(_event, _handler);

    public void RmvEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3>(
        GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3>? _handler)
        => Remove(_event, _handler);

    public void RmvEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>(
        GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>? _handler)
        => Remove(_event, _handler);

    public void RmvEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>(
        GameEventEnum _event,
        GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>? _handler)
        => Remove(_event, _handler);

    public void RmvEventHandler(GameEventEnum _event, GameEvent_str1? _handler) => Remove(_event, _handler);

    public void RmvEventHandler(GameEventEnum _event, GameEvent_str2? _handler) => Remove(_event, _handler);

    public void RmvEventHandler(GameEventEnum _event, GameEvent_str3? _handler) => Remove(_event, _handler);

    public void RmvEventHandler(GameEventEnum _event, GameEvent_str4? _handler) => Remove(_event, _handler);

    public void RmvEventHandler(GameEventEnum _event, GameEvent_str5? _handler) => Remove(_event, _handler);

    /// <summary>
    /// Removes a handler kept without its type. Fails with <see cref="ArgumentException"/> when the slot holds a chain
    /// of another handler type.
    /// </summary>
    public void RmvEventHandler(GameEventEnum _event, Delegate? _handler)
    {
        Delegate?[] table = gameEventTable;
        int index = CheckIndex(table, _event, nameof(RmvEventHandler));
        Delegate? chain = table[index];
        if (chain == null || _handler == null)
        {
            return;
        }

        if (chain.GetType() != _handler.GetType())
        {
            throw new ArgumentException(
                $"RmvEventHandler: event {Describe(_event)} holds handlers of type {TypeName(chain.GetType())}; " +
                $"a handler of type {TypeName(_handler.GetType())} is incompatible with them and cannot be removed.",
                nameof(_handler));
        }

        Delegate? left = Delegate.Remove(chain, _handler);
        table[index] = left;
        if (Engine.Core.Trace.Enabled)
        {
            TraceChange(nameof(RmvEventHandler), Label(_event), _handler, left);
        }
    }

    // ---- Sending. Each form runs the slot's chain only if its type is exactly the handler type that the form
    // reaches; otherwise it returns without running anything.

    /// <summary>Runs the <see cref="GameEvent"/> chain of <paramref name="_event"/>, first added first.</summary>
    public void SendEvent(GameEventEnum _event)
    {
        GameEvent[]? handlers = Reach<GameEvent>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent handler in handlers)
        {
            handler();
        }
    }

    // By-reference sends: the handlers get references to the caller's variables, so an assignment by a handler is
    // seen by the handlers after it and by the caller once the send returns.

    public void SendEvent<ParamType>(GameEventEnum _event, ref ParamType _param)
    {
        GameEvent<ParamType>[]? handlers = Reach<GameEvent<ParamType>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType> handler in handlers)
        {
            handler(ref _param);
        }
    }

    public void SendEvent<ParamType, ParamType_1>(GameEventEnum _event, ref ParamType _param, ref ParamType_1 _param_1)
    {
        GameEvent<ParamType, ParamType_1>[]? handlers = Reach<GameEvent<ParamType, ParamType_1>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1> handler in handlers)
        {
            handler(ref _param, ref _param_1);
        }
    }

    public void SendEvent<ParamType, ParamType_1, ParamType_2>(
        GameEventEnum _event,
        ref ParamType _param,
        ref ParamType_1 _param_1,
        ref ParamType_2 _param_2)
    {
        GameEvent<ParamType, ParamType_1, ParamType_2>[]? handlers = Reach<GameEvent<ParamType, ParamType_1, ParamType_2>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1, ParamType_2> handler in handlers)
        {
            handler(ref _param, ref _param_1, ref _param_2);
        }
    }

    public void SendEvent<ParamType, ParamType_1, ParamType_2, ParamType_3>(
        GameEventEnum _event,
        ref ParamType _param,
        ref ParamType_1 _param_1,
        ref ParamType_2 _param_2,
        ref ParamType_3 _param_3)
    {
        GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3>[]? handlers = Reach<GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3> handler in handlers)
        {
            handler(ref _param, ref _param_1, ref _param_2, ref _param_3);
        }
    }

    public void SendEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>(
        GameEventEnum _event,
        ref ParamType _param,
        ref ParamType_1 _param_1,
        ref ParamType_2 _param_2,
        ref ParamType_3 _param_3,
        ref ParamType_4 _param_4)
    {
        GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>[]? handlers = Reach<GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4> handler in handlers)
        {
            handler(ref _param, ref _param_1, ref _param_2, ref _param_3, ref _param_4);
        }
    }

    public void SendEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>(
        GameEventEnum _event,
        ref ParamType _param,
        ref ParamType_1 _param_1,
        ref ParamType_2 _param_2,
        ref ParamType_3 _param_3,
        ref ParamType_4 _param_4,
        ref ParamType_5 _param_5)
    {
        GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>[]? handlers = Reach<GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5> handler in handlers)
        {
            handler(ref _param, ref _param_1, ref _param_2, ref _param_3, ref _param_4, ref _param_5);
        }
    }

    // By-value sends: the arguments are copied into the send's own parameters and the handlers get references to
    // those copies, so an assignment by a handler is seen by the handlers after it only.

    public void SendEvent<ParamType>(GameEventEnum _event, ParamType _param)
    {
        GameEvent<ParamType>[]? handlers = Reach<GameEvent<ParamType>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType> handler in handlers)
        {
            handler(ref _param);
        }
    }

    public void SendEvent<ParamType, ParamType_1>(GameEventEnum _event, ParamType _param, ParamType_1 _param_1)
    {
        GameEvent<ParamType, ParamType_1>[]? handlers = Reach<GameEvent<ParamType, ParamType_1>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1> handler in handlers)
        {
            handler(ref _param, ref _param_1);
        }
    }

    public void SendEvent<ParamType, ParamType_1, ParamType_2>(
        GameEventEnum _event,
        ParamType _param,
        ParamType_1 _param_1,
        ParamType_2 _param_2)
    {
        GameEvent<ParamType, ParamType_1, ParamType_2>[]? handlers = Reach<GameEvent<ParamType, ParamType_1, ParamType_2>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1, ParamType_2> handler in handlers)
        {
            handler(ref _param, ref _param_1, ref _param_2);
        }
    }

    public void SendEvent<ParamType, ParamType_1, ParamType_2, ParamType_3>(
        GameEventEnum _event,
        ParamType _param,
        ParamType_1 _param_1,
        ParamType_2 _param_2,
        ParamType_3 _param_3)
    {
        GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3>[]? handlers = Reach<GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3> handler in handlers)
        {
            handler(ref _param, ref _param_1, ref _param_2, ref _param_3);
        }
    }

    public void SendEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>(
        GameEventEnum _event,
        ParamType _param,
        ParamType_1 _param_1,
        ParamType_2 _param_2,
        ParamType_3 _param_3,
        ParamType_4 _param_4)
    {
        GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>[]? handlers = Reach<GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4> handler in handlers)
        {
            handler(ref _param, ref _param_1, ref _param_2, ref _param_3, ref _param_4);
        }
    }

    public void SendEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>(
        GameEventEnum _event,
        ParamType _param,
        ParamType_1 _param_1,
        ParamType_2 _param_2,
        ParamType_3 _param_3,
        ParamType_4 _param_4,
        ParamType_5 _param_5)
    {
        GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>[]? handlers = Reach<GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5> handler in handlers)
        {
            handler(ref _param, ref _param_1, ref _param_2, ref _param_3, ref _param_4, ref _param_5);
        }
    }

    // String sends: non-generic, so plain string arguments pick them over the generic sends. They reach the
    // GameEvent_str1 to GameEvent_str5 chains only; the strings are copied as in the by-value sends.

    public void SendEvent(GameEventEnum _event, string _param_1)
    {
        GameEvent_str1[]? handlers = Reach<GameEvent_str1>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent_str1 handler in handlers)
        {
            handler(ref _param_1);
        }
    }

    public void SendEvent(GameEventEnum _event, string _param_1, string _param_2)
    {
        GameEvent_str2[]? handlers = Reach<GameEvent_str2>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent_str2 handler in handlers)
        {
            handler(ref _param_1, ref _param_2);
        }
    }

    public void SendEvent(GameEventEnum _event, string _param_1, string _param_2, string _param_3)
    {
        GameEvent_str3[]? handlers = Reach<GameEvent_str3>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent_str3 handler in handlers)
        {
            handler(ref _param_1, ref _param_2, ref _param_3);
        }
    }

    public void SendEvent(GameEventEnum _event, string _param_1, string _param_2, string _param_3, string _param_4)
    {
        GameEvent_str4[]? handlers = Reach<GameEvent_str4>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent_str4 handler in handlers)
        {
            handler(ref _param_1, ref _param_2, ref _param_3, ref _param_4);
        }
    }

    public void SendEvent(
        GameEventEnum _event,
        string _param_1,
        string _param_2,
        string _param_3,
        string _param_4,
        string _param_5)
    {
        GameEvent_str5[]? handlers = Reach<GameEvent_str5>(_event);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent_str5 handler in handlers)
        {
            handler(ref _param_1, ref _param_2, ref _param_3, ref _param_4, ref _param_5);
        }
    }

    // ---- Shared steps.

    private void Add<H>(GameEventEnum _event, H? _handler)
        where H : Delegate
    {
        Delegate?[] table = gameEventTable;
        int index = CheckIndex(table, _event, nameof(AddEventHandler));
        Delegate? chain = table[index];
        CheckType<H>(chain, _event, nameof(AddEventHandler), "add");
        if (_handler == null)
        {
            return;
        }

        // The handler array of the slot is made again at its next send, not here, so adding n handlers in a row
        // copies the chain n times but lists it once.
        Delegate? added = Delegate.Combine(chain, _handler);
        table[index] = added;
        if (Engine.Core.Trace.Enabled)
        {
            TraceChange(nameof(AddEventHandler), Label(_event), _handler, added);
        }
    }

    private void Remove<H>(GameEventEnum _event, H? _handler)
        where H : Delegate
    {
        Delegate?[] table = gameEventTable;
        int index = CheckIndex(table, _event, nameof(RmvEventHandler));
        Delegate? chain = table[index];
        CheckType<H>(chain, _event, nameof(RmvEventHandler), "remove");
        if (chain == null || _handler == null)
        {
            return;
        }

        // Delegate.Remove takes out the last occurrence of _handler's invocation list and gives null when
        // nothing is left, which empties the slot.
        Delegate? left = Delegate.Remove(chain, _handler);
        table[index] = left;
        if (Engine.Core.Trace.Enabled)
        {
            TraceChange(nameof(RmvEventHandler), Label(_event), _handler, left);
        }
    }

    // Reads the slot once and gives its chain's handlers when the chain's runtime type is exactly H. The handlers
    // given are the ones the send runs, whatever they then do to the table. The common case (the slot's handler
    // array is up to date, nothing watches the bus) is decided here; the rest is left to ReachListing.
    private H[]? Reach<H>(GameEventEnum _event)
        where H : Delegate
    {
        Delegate?[] table = gameEventTable;
        int index = (int)_event;
        if ((uint)index >= (uint)table.Length)
        {
            ThrowOutsideTable(table, _event, nameof(SendEvent));
        }

        Delegate? chain = table[index];
        (Delegate? Chain, Array? Handlers)[] lists = _handlerLists;
        if ((uint)index < (uint)lists.Length && !Watching)
        {
            ref (Delegate? Chain, Array? Handlers) listed = ref lists[index];
            if (ReferenceEquals(listed.Chain, chain))
            {
                // An empty slot matches its empty entry and gives no handlers.
                return chain != null && chain.GetType() == typeof(H) ? Unsafe.As<H[]>(listed.Handlers) : null;
            }
        }

        return ReachListing<H>(index, chain, _event);
    }

    // The slower road of a send: the slot's chain changed since its handlers were last listed (an add, a remove, or
    // a chain stored into the table directly), or the trace is on or mismatched sends are reported.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private H[]? ReachListing<H>(int index, Delegate? chain, GameEventEnum _event)
        where H : Delegate
    {
        H[]? handlers = HandlersOf<H>(ref _handlerLists, index, chain);

        if (Watching)
        {
            WatchSend(Label(_event), typeof(H), chain, handlers?.Length ?? 0);
        }

        return handlers;
    }

    // The handlers of chain one by one, listed into lists[index] unless that entry already holds them. A chain of
    // another type than H gives none and is not listed (such a send runs nothing), so an entry whose chain is the
    // slot's always holds an array of that chain's own type.
    private static H[]? HandlersOf<H>(ref (Delegate? Chain, Array? Handlers)[] lists, int index, Delegate? chain)
        where H : Delegate
    {
        if (chain is not H typed)
        {
            return null;
        }

        if (index >= lists.Length)
        {
            Array.Resize(ref lists, Math.Max(index + 1, lists.Length * 2));
        }

        ref (Delegate? Chain, Array? Handlers) listed = ref lists[index];
        if (!ReferenceEquals(listed.Chain, chain) || listed.Handlers == null)
        {
            // Walked twice (count, then fill) instead of copied out with GetInvocationList: no intermediate array,
            // no cast per handler.
            int count = 0;
            foreach (H _ in Delegate.EnumerateInvocationList(typed))
            {
                count++;
            }

            var handlers = new H[count];
            int i = 0;
            foreach (H handler in Delegate.EnumerateInvocationList(typed))
            {
                handlers[i++] = handler;
            }

            listed = (chain, handlers);
        }

        return Unsafe.As<H[]>(listed.Handlers);
    }

    private static int CheckIndex(Delegate?[] table, GameEventEnum _event, string operation)
    {
        int index = (int)_event;
        if ((uint)index >= (uint)table.Length)
        {
            ThrowOutsideTable(table, _event, operation);
        }

        return index;
    }

    // Kept out of line so the checks inlined into every send stay small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowOutsideTable(Delegate?[] table, GameEventEnum _event, string operation) =>
        throw new IndexOutOfRangeException(
            $"{operation}: event {Describe(_event)} is outside the event table; " +
            $"identifiers 0 to {table.Length - 1} are valid.");

    private static void CheckType<H>(Delegate? chain, GameEventEnum _event, string operation, string verb)
        where H : Delegate
    {
        if (chain != null && chain.GetType() != typeof(H))
        {
            throw new InvalidCastException(
                $"{operation}: event {Describe(_event)} holds handlers of type {TypeName(chain.GetType())}; " +
                $"cannot {verb} a handler of type {TypeName(typeof(H))}.");
        }
    }

    private static Delegate?[] NewTable() => new Delegate?[(int)GameEventEnum.Event_Max];

    private static (Delegate? Chain, Array? Handlers)[] NewLists() => new (Delegate?, Array?)[(int)GameEventEnum.Event_Max];

    private static string Describe(GameEventEnum _event) =>
        Enum.IsDefined(_event) ? $"{_event} ({(int)_event})" : ((int)_event).ToString();

    // The identifier as the trace writes it: its name, or its number when it has none.
    private static string Label(GameEventEnum _event) =>
        Enum.IsDefined(_event) ? _event.ToString() : ((int)_event).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A handler type as people write it: <c>GameEvent&lt;Int32, String&gt;</c> rather than
    /// <c>RiruvEzurud.GameEvent`2[System.Int32,System.String]</c>.
    /// </summary>
    internal static string TypeName(Type type, string separator = ", ")
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        string name = type.Name;
        int tick = name.IndexOf('`');
        string baseName = tick < 0 ? name : name.Substring(0, tick);
        return baseName + "<" + string.Join(separator, type.GetGenericArguments().Select(t => TypeName(t, separator))) + ">";
    }
}
