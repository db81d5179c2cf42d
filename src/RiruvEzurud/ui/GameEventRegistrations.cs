namespace RiruvEzurud;

/// <summary>
/// Event registrations that belong to one owner and are released together: each <c>AddEventHandler</c> registers
/// the handler with <see cref="GameEventManager"/> and records it; <see cref="ReleaseAll"/> withdraws every record.
/// <see cref="EventBehaviour"/> holds one and releases it when the component is destroyed; any other owner (a plain
/// object, a component with its own base) can hold one and call <see cref="ReleaseAll"/> when it goes away.
/// </summary>
/// <remarks>
/// The record is kept before the manager is called, so a registration the manager refuses (a handler type that does
/// not match the identifier's chain) is still withdrawn by <see cref="ReleaseAll"/>. Releasing goes on past a
/// removal the manager refuses, and throws the first such error at the end, so no other registration is left behind.
/// </remarks>
public sealed class GameEventRegistrations
{
    private readonly List<(GameEventEnum Event, Delegate Handler)> _records = new();

    /// <summary>How many registrations are recorded.</summary>
    public int Count => _records.Count;

    private static GameEventManager Events => Singleton<GameEventManager>.Instance;

    public void AddEventHandler(GameEventEnum _event, GameEvent _handler)
    {
        Record(_event, _handler);
        Events.AddEventHandler(_event, _handler);
    }

    public void AddEventHandler<ParamType>(GameEventEnum _event, GameEvent<ParamType> _handler)
    {
        Record(_event, _handler);
        Events.AddEventHandler(_event, _handler);
    }

    public void AddEventHandler<ParamType, ParamType_1>(GameEventEnum _event, GameEvent<ParamType, ParamType_1> _handler)
    {
        Record(_event, _handler);
        Events.AddEventHandler(_event, _handler);
    }

    public void AddEventHandler<ParamType, ParamType_1, ParamType_2>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2> _handler)
    {
        Record(_event, _handler);
        Events.AddEventHandler(_event, _handler);
    }

    public void AddEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3> _handler)
    {
        Record(_event, _handler);
        Events.AddEventHandler(_event, _handler);
    }

    public void AddEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4> _handler)
    {
        Record(_event, _handler);
        Events.AddEventHandler(_event, _handler);
    }

    public void AddEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5> _handler)
    {
        Record(_event, _handler);
        Events.AddEventHandler(_event, _handler);
    }

    /// <summary>Drops the first record of <paramref name="_handler"/> under <paramref name="_event"/> (if any) and removes it from the manager.</summary>
    public void RmvEventHandler(GameEventEnum _event, Delegate _handler)
    {
        ArgumentNullException.ThrowIfNull(_handler);
        int i = _records.FindIndex(r => r.Event == _event && Equals(r.Handler, _handler));
        if (i >= 0)
            _records.RemoveAt(i);
        Events.RmvEventHandler(_event, _handler);
    }

    /// <summary>Withdraws every recorded registration from the manager, in the order they were made, and forgets them.</summary>
    public void ReleaseAll()
    {
        if (_records.Count == 0)
            return;
        var records = _records.ToArray();
        _records.Clear();
        Exception? first = null;
        foreach ((GameEventEnum e, Delegate h) in records)
        {
            try
            {
                Events.RmvEventHandler(e, h);
            }
            catch (Exception error)
            {
                first ??= error;
            }
        }
        if (first is not null)
            throw first;
    }

    private void Record(GameEventEnum _event, Delegate _handler)
    {
        ArgumentNullException.ThrowIfNull(_handler);
        _records.Add((_event, _handler));
    }
}
