namespace RiruvEzurud;

/// <summary>
/// A game's own event with three arguments, with <see cref="GameEvent{ParamType, ParamType_1, ParamType_2}"/>
/// handlers. For more, send one record or struct.
/// </summary>
/// <remarks>Dispatch as for <see cref="GameEventKey{ParamType}"/>.</remarks>
public sealed class GameEventKey<ParamType, ParamType_1, ParamType_2> : GameEventKeyBase
{
    /// <exception cref="ArgumentException"><paramref name="name"/> is null, empty or blank.</exception>
    public GameEventKey(string name)
        : base(name, typeof(GameEvent<ParamType, ParamType_1, ParamType_2>))
    {
    }

    /// <summary>Adds <paramref name="handler"/> at the end of the chain (through the current manager).</summary>
    public void Add(GameEvent<ParamType, ParamType_1, ParamType_2>? handler) =>
        GameEventManager.Instance.AddEventHandler(this, handler);

    /// <summary>Takes out the last occurrence of <paramref name="handler"/>; no match changes nothing.</summary>
    public void Remove(GameEvent<ParamType, ParamType_1, ParamType_2>? handler) =>
        GameEventManager.Instance.RmvEventHandler(this, handler);

    /// <summary>Runs the handlers on copies of the arguments.</summary>
    public void Send(ParamType value, ParamType_1 value_1, ParamType_2 value_2) =>
        GameEventManager.Instance.SendEvent(this, value, value_1, value_2);

    /// <summary>Runs the handlers on the caller's variables.</summary>
    public void Send(ref ParamType value, ref ParamType_1 value_1, ref ParamType_2 value_2) =>
        GameEventManager.Instance.SendEvent(this, ref value, ref value_1, ref value_2);
}
