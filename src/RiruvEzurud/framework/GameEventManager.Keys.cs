using System.Runtime.CompilerServices;

namespace RiruvEzurud;

// A game's own events (GameEventKey objects): one chain per key, kept in a table of the manager's own indexed by the
// key's id, with the rules of the identifier table. A key fixes its handler type, so a keyed chain is always of the
// type its sends reach and the type tests of the identifier table fall away.
public partial class GameEventManager
{
    private Delegate?[] _keyTable = [];
    private (Delegate? Chain, Array? Handlers)[] _keyLists = [];

    // ---- Adding: the new chain is the key's handlers followed by _handler (all of them, when it is a chain).

    /// <summary>Adds <paramref name="_handler"/> at the end of the chain of <paramref name="_key"/>; null adds nothing.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="_key"/> is null.</exception>
    public void AddEventHandler(GameEventKey _key, GameEvent? _handler) => AddKeyed(_key, _handler);

    /// <inheritdoc cref="AddEventHandler(GameEventKey, GameEvent)"/>
    public void AddEventHandler<ParamType>(GameEventKey<ParamType> _key, GameEvent<ParamType>? _handler) =>
        AddKeyed(_key, _handler);

    /// <inheritdoc cref="AddEventHandler(GameEventKey, GameEvent)"/>
    public void AddEventHandler<ParamType, ParamType_1>(
        GameEventKey<ParamType, ParamType_1> _key, GameEvent<ParamType, ParamType_1>? _handler) =>
        AddKeyed(_key, _handler);

    /// <inheritdoc cref="AddEventHandler(GameEventKey, GameEvent)"/>
    public void AddEventHandler<ParamType, ParamType_1, ParamType_2>(
        GameEventKey<ParamType, ParamType_1, ParamType_2> _key,
        GameEvent<ParamType, ParamType_1, ParamType_2>? _handler) =>
        AddKeyed(_key, _handler);

    // ---- Removing: takes out the last occurrence of _handler (the last contiguous run, when it is a chain).

    /// <summary>
    /// Takes out the last occurrence of <paramref name="_handler"/> from the chain of <paramref name="_key"/>; no
    /// match, or null, changes nothing.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="_key"/> is null.</exception>
    public void RmvEventHandler(GameEventKey _key, GameEvent? _handler) => RemoveKeyed(_key, _handler);

    /// <inheritdoc cref="RmvEventHandler(GameEventKey, GameEvent)"/>
    public void RmvEventHandler<ParamType>(GameEventKey<ParamType> _key, GameEvent<ParamType>? _handler) =>
        RemoveKeyed(_key, _handler);

    /// <inheritdoc cref="RmvEventHandler(GameEventKey, GameEvent)"/>
    public void RmvEventHandler<ParamType, ParamType_1>(
        GameEventKey<ParamType, ParamType_1> _key, GameEvent<ParamType, ParamType_1>? _handler) =>
        RemoveKeyed(_key, _handler);

    /// <inheritdoc cref="RmvEventHandler(GameEventKey, GameEvent)"/>
    public void RmvEventHandler<ParamType, ParamType_1, ParamType_2>(
        GameEventKey<ParamType, ParamType_1, ParamType_2> _key,
        GameEvent<ParamType, ParamType_1, ParamType_2>? _handler) =>
        RemoveKeyed(_key, _handler);

    /// <summary>
    /// Removes a handler kept without its type, as code that records registrations of several events does.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="_key"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="_handler"/> is not of the key's handler type.</exception>
    public void RmvEventHandler(GameEventKeyBase _key, Delegate? _handler)
    {
        ArgumentNullException.ThrowIfNull(_key);
        if (_handler != null && _handler.GetType() != _key.HandlerType)
        {
            throw new ArgumentException(
                $"RmvEventHandler: event {_key.Name} has handlers of type {TypeName(_key.HandlerType)}; a handler of " +
                $"type {TypeName(_handler.GetType())} is incompatible with them and cannot be removed.",
                nameof(_handler));
        }

        RemoveKeyed(_key, _handler);
    }

    // ---- Sending: the chain of the key as it is now, first added first; by-value forms copy the arguments.

    /// <summary>Runs the chain of <paramref name="_key"/>, first added first.</summary>
    public void SendEvent(GameEventKey _key)
    {
        GameEvent[]? handlers = ReachKey<GameEvent>(_key);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent handler in handlers)
        {
            handler();
        }
    }

    /// <summary>Runs the chain of <paramref name="_key"/> on a copy of <paramref name="_param"/>.</summary>
    public void SendEvent<ParamType>(GameEventKey<ParamType> _key, ParamType _param)
    {
        GameEvent<ParamType>[]? handlers = ReachKey<GameEvent<ParamType>>(_key);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType> handler in handlers)
        {
            handler(ref _param);
        }
    }

    /// <summary>Runs the chain of <paramref name="_key"/> on the caller's variable.</summary>
    public void SendEvent<ParamType>(GameEventKey<ParamType> _key, ref ParamType _param)
    {
        GameEvent<ParamType>[]? handlers = ReachKey<GameEvent<ParamType>>(_key);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType> handler in handlers)
        {
            handler(ref _param);
        }
    }

    /// <summary>Runs the chain of <paramref name="_key"/> on copies of the arguments.</summary>
    public void SendEvent<ParamType, ParamType_1>(
        GameEventKey<ParamType, ParamType_1> _key, ParamType _param, ParamType_1 _param_1)
    {
        GameEvent<ParamType, ParamType_1>[]? handlers = ReachKey<GameEvent<ParamType, ParamType_1>>(_key);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1> handler in handlers)
        {
            handler(ref _param, ref _param_1);
        }
    }

    /// <summary>Runs the chain of <paramref name="_key"/> on the caller's variables.</summary>
    public void SendEvent<ParamType, ParamType_1>(
        GameEventKey<ParamType, ParamType_1> _key, ref ParamType _param, ref ParamType_1 _param_1)
    {
        GameEvent<ParamType, ParamType_1>[]? handlers = ReachKey<GameEvent<ParamType, ParamType_1>>(_key);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1> handler in handlers)
        {
            handler(ref _param, ref _param_1);
        }
    }

    /// <summary>Runs the chain of <paramref name="_key"/> on copies of the arguments.</summary>
    public void SendEvent<ParamType, ParamType_1, ParamType_2>(
        GameEventKey<ParamType, ParamType_1, ParamType_2> _key,
        ParamType _param,
        ParamType_1 _param_1,
        ParamType_2 _param_2)
    {
        GameEvent<ParamType, ParamType_1, ParamType_2>[]? handlers =
            ReachKey<GameEvent<ParamType, ParamType_1, ParamType_2>>(_key);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1, ParamType_2> handler in handlers)
        {
            handler(ref _param, ref _param_1, ref _param_2);
        }
    }

    /// <summary>Runs the chain of <paramref name="_key"/> on the caller's variables.</summary>
    public void SendEvent<ParamType, ParamType_1, ParamType_2>(
        GameEventKey<ParamType, ParamType_1, ParamType_2> _key,
        ref ParamType _param,
        ref ParamType_1 _param_1,
        ref ParamType_2 _param_2)
    {
        GameEvent<ParamType, ParamType_1, ParamType_2>[]? handlers =
            ReachKey<GameEvent<ParamType, ParamType_1, ParamType_2>>(_key);
        if (handlers == null)
        {
            return;
        }

        foreach (GameEvent<ParamType, ParamType_1, ParamType_2> handler in handlers)
        {
            handler(ref _param, ref _param_1, ref _param_2);
        }
    }

    // ---- Shared steps of the keyed table.

    private void ClearKeys()
    {
        _keyTable = [];
        _keyLists = [];
    }

    private void AddKeyed(GameEventKeyBase _key, Delegate? _handler)
    {
        ArgumentNullException.ThrowIfNull(_key);
        if (_handler == null)
        {
            return;
        }

        int index = _key.Id;
        if (index >= _keyTable.Length)
        {
            Array.Resize(ref _keyTable, Math.Max(index + 1, _keyTable.Length * 2));
        }

        Delegate? added = Delegate.Combine(_keyTable[index], _handler);
        _keyTable[index] = added;
        if (Engine.Core.Trace.Enabled)
        {
            TraceChange(nameof(AddEventHandler), _key.Name, _handler, added);
        }
    }

    private void RemoveKeyed(GameEventKeyBase _key, Delegate? _handler)
    {
        ArgumentNullException.ThrowIfNull(_key);
        int index = _key.Id;
        Delegate?[] table = _keyTable;
        if (_handler == null || index >= table.Length || table[index] == null)
        {
            return;
        }

        Delegate? left = Delegate.Remove(table[index], _handler);
        table[index] = left;
        if (Engine.Core.Trace.Enabled)
        {
            TraceChange(nameof(RmvEventHandler), _key.Name, _handler, left);
        }
    }

    // As Reach for identifiers. A key's chain is always of its handler type H: only typed adds put handlers in.
    private H[]? ReachKey<H>(GameEventKeyBase _key)
        where H : Delegate
    {
        ArgumentNullException.ThrowIfNull(_key);
        int index = _key.Id;
        Delegate?[] table = _keyTable;
        Delegate? chain = (uint)index < (uint)table.Length ? table[index] : null;
        (Delegate? Chain, Array? Handlers)[] lists = _keyLists;
        if ((uint)index < (uint)lists.Length && !Watching && ReferenceEquals(lists[index].Chain, chain))
        {
            return chain != null ? Unsafe.As<H[]>(lists[index].Handlers) : null;
        }

        return ReachKeyListing<H>(_key, index, chain);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private H[]? ReachKeyListing<H>(GameEventKeyBase _key, int index, Delegate? chain)
        where H : Delegate
    {
        H[]? handlers = HandlersOf<H>(ref _keyLists, index, chain);
        if (Watching)
        {
            WatchSend(_key.Name, typeof(H), chain, handlers?.Length ?? 0);
        }

        return handlers;
    }
}
