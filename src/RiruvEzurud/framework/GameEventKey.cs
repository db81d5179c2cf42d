namespace RiruvEzurud;

/// <summary>
/// A game's own event without arguments, with <see cref="GameEvent"/> handlers:
/// <c>public static readonly GameEventKey SpinStarted = new("Slots.SpinStarted");</c>
/// </summary>
/// <remarks>
/// <see cref="Send"/> runs the handlers synchronously, first added first, over the chain as it was when the send
/// began. A handler that throws ends the send and the exception reaches the sender.
/// </remarks>
public sealed class GameEventKey : GameEventKeyBase
{
    /// <exception cref="ArgumentException"><paramref name="name"/> is null, empty or blank.</exception>
    public GameEventKey(string name)
        : base(name, typeof(GameEvent))
    {
    }

    /// <summary>Adds <paramref name="handler"/> at the end of the chain (through the current manager).</summary>
    public void Add(GameEvent? handler) => GameEventManager.Instance.AddEventHandler(this, handler);

    /// <summary>Takes out the last occurrence of <paramref name="handler"/>; no match changes nothing.</summary>
    public void Remove(GameEvent? handler) => GameEventManager.Instance.RmvEventHandler(this, handler);

    /// <summary>Runs the handlers, first added first.</summary>
    public void Send() => GameEventManager.Instance.SendEvent(this);
}
