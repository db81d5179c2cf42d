namespace RiruvEzurud;

/// <summary>
/// A game's own event with one argument, with <see cref="GameEvent{ParamType}"/> handlers:
/// <c>public static readonly GameEventKey&lt;long&gt; CoinsWon = new("Slots.CoinsWon");</c>
/// </summary>
/// <remarks>
/// The key fixes the argument type, so the compiler converts what is sent (<c>CoinsWon.Send(5)</c> sends a
/// <c>long</c>) and a send can never miss its handlers by type. Handlers run synchronously, first added first, over
/// the chain as it was when the send began; each gets a reference to the same argument. A handler that throws ends
/// the send and the exception reaches the sender.
/// </remarks>
public sealed class GameEventKey<ParamType> : GameEventKeyBase
{
    /// <exception cref="ArgumentException"><paramref name="name"/> is null, empty or blank.</exception>
    public GameEventKey(string name)
        : base(name, typeof(GameEvent<ParamType>))
    {
    }

    /// <summary>Adds <paramref name="handler"/> at the end of the chain (through the current manager).</summary>
    public void Add(GameEvent<ParamType>? handler) => GameEventManager.Instance.AddEventHandler(this, handler);

    /// <summary>Takes out the last occurrence of <paramref name="handler"/>; no match changes nothing.</summary>
    public void Remove(GameEvent<ParamType>? handler) => GameEventManager.Instance.RmvEventHandler(this, handler);

    /// <summary>Runs the handlers on a copy of <paramref name="value"/>: a handler's change is seen by later handlers only.</summary>
    public void Send(ParamType value) => GameEventManager.Instance.SendEvent(this, value);

    /// <summary>Runs the handlers on the caller's variable: a handler's change is seen by later handlers and the caller.</summary>
    public void Send(ref ParamType value) => GameEventManager.Instance.SendEvent(this, ref value);
}
