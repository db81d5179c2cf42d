namespace RiruvEzurud;

/// <summary>
/// The identity of one of a game's own events, declared in game code rather than in <see cref="GameEventEnum"/>.
/// Two keys are two events, whatever their names; the name is what the trace and warnings show.
/// </summary>
/// <remarks>
/// Declare a key once, as a <c>static readonly</c> field, and register, remove and send through it (or through the
/// <see cref="GameEventManager"/> overloads that take a key). Its handlers live in the manager, like those of the
/// built-in identifiers, and follow the same rules: first added first, immutable chains, an exception ends the send.
/// </remarks>
public abstract class GameEventKeyBase
{
    private static int _nextId;

    private protected GameEventKeyBase(string name, Type handlerType)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException(
                $"A game event needs a name, which the trace and warnings show; got {(name == null ? "null" : $"'{name}'")}. " +
                "Declare it as, for example, new GameEventKey<long>(\"Slots.CoinsWon\").",
                nameof(name));
        }

        Name = name;
        HandlerType = handlerType;
        Id = Interlocked.Increment(ref _nextId) - 1;
    }

    /// <summary>The event's name as declared, e.g. <c>Slots.CoinsWon</c>.</summary>
    public string Name { get; }

    /// <summary>The one handler type of the event, e.g. <c>GameEvent&lt;long&gt;</c>.</summary>
    public Type HandlerType { get; }

    /// <summary>The key's slot in the manager's table of keyed events; unique in the process.</summary>
    internal int Id { get; }

    /// <summary>The name and the handler type, e.g. <c>Slots.CoinsWon (GameEvent&lt;Int64&gt;)</c>.</summary>
    public override string ToString() => $"{Name} ({GameEventManager.TypeName(HandlerType)})";
}
