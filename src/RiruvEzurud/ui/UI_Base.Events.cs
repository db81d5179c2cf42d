/*
 * Keeps a panel's event registrations on record, so that they can be withdrawn together when the
 * panel goes away. The creation sequence in OnCreated calls RegistEvents, where a panel registers
 * its handlers through the AddEventHandler forms; each form stores a record in the panel's own
 * list and passes the handler to the shared GameEventManager. The RmvEventHandler forms undo a
 * single registration during the panel's life. DestroyUI, OnDestroyed and FailBuild call
 * RemoveEvents, which works from the records alone, so a handler registered with the manager
 * directly is not covered by it.
 */
namespace RiruvEzurud;

public abstract partial class UI_Base<T>
{
#pragma warning disable IDE1006 // the framework's contract gives these names
    /// <summary>
    /// Holds one entry per AddEventHandler call, duplicates included; the list belongs to the
    /// component, not to the panel type.
    /// </summary>
    private readonly List<_EventData> listEventData = new();
#pragma warning restore IDE1006

    /// <summary>One event registration that the panel made: withdrawn by <see cref="RemoveEvents"/>.</summary>
    public class _EventData
    {
        public readonly GameEventEnum eventEnum;
        /// <summary>
        /// Typed as the base Delegate so that one list can hold handlers of every parameter count.
        /// </summary>
        public readonly Delegate handler;

        public _EventData(GameEventEnum _event, Delegate _handler)
        {
            eventEnum = _event;
            handler = _handler;
        }
    }

    /// <summary>The panel's registrations, in the order they were made.</summary>
    internal IReadOnlyList<_EventData> EventRecords => listEventData;

    /// <summary>
    /// Looked up on each use, so the panel holds no manager reference of its own.
    /// </summary>
    private static GameEventManager Events => Singleton<GameEventManager>.Instance;

    // Each form records first, then registers; a refused registration keeps its record (RemoveEvents withdraws it too).
    protected void AddEventHandler(GameEventEnum _event, GameEvent _handler)
    {
        listEventData.Add(new _EventData(_event, _handler));
        Events.AddEventHandler(_event, _handler);
    }

    protected void AddEventHandler<ParamType>(GameEventEnum _event, GameEvent<ParamType> _handler)
    {
        listEventData.Add(new _EventData(_event, _handler));
        Events.AddEventHandler(_event, _handler);
    }

    protected void AddEventHandler<ParamType, ParamType_1>(GameEventEnum _event, GameEvent<ParamType, ParamType_1> _handler)
    {
        listEventData.Add(new _EventData(_event, _handler));
        Events.AddEventHandler(_event, _handler);
    }

    protected void AddEventHandler<ParamType, ParamType_1, ParamType_2>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2> _handler)
    {
        listEventData.Add(new _EventData(_event, _handler));
        Events.AddEventHandler(_event, _handler);
    }

    protected void AddEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3> _handler)
    {
        listEventData.Add(new _EventData(_event, _handler));
        Events.AddEventHandler(_event, _handler);
    }

    protected void AddEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4> _handler)
    {
        listEventData.Add(new _EventData(_event, _handler));
        Events.AddEventHandler(_event, _handler);
    }

    /// <summary>
    /// Six parameters is the most that these forms accept; an event with more needs a new form here
    /// and a matching RmvEventHandler.
    /// </summary>
    protected void AddEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5> _handler)
    {
        listEventData.Add(new _EventData(_event, _handler));
        Events.AddEventHandler(_event, _handler);
    }

    // Each form drops the first matching record (if any), then always asks the manager to remove the handler.
    protected void RmvEventHandler(GameEventEnum _event, GameEvent _handler)
    {
        // The record goes before the manager is called, so if that call throws, RemoveEvents will
        // not try this handler again.
        RemoveRecord(_event, _handler);
        Events.RmvEventHandler(_event, _handler);
    }

    protected void RmvEventHandler<ParamType>(GameEventEnum _event, GameEvent<ParamType> _handler)
    {
        RemoveRecord(_event, _handler);
        Events.RmvEventHandler(_event, _handler);
    }

    protected void RmvEventHandler<ParamType, ParamType_1>(GameEventEnum _event, GameEvent<ParamType, ParamType_1> _handler)
    {
        RemoveRecord(_event, _handler);
        Events.RmvEventHandler(_event, _handler);
    }

    protected void RmvEventHandler<ParamType, ParamType_1, ParamType_2>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2> _handler)
    {
        RemoveRecord(_event, _handler);
        Events.RmvEventHandler(_event, _handler);
    }

    protected void RmvEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3> _handler)
    {
        RemoveRecord(_event, _handler);
        Events.RmvEventHandler(_event, _handler);
    }

    protected void RmvEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4> _handler)
    {
        RemoveRecord(_event, _handler);
        Events.RmvEventHandler(_event, _handler);
    }

    protected void RmvEventHandler<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5>(GameEventEnum _event, GameEvent<ParamType, ParamType_1, ParamType_2, ParamType_3, ParamType_4, ParamType_5> _handler)
    {
        RemoveRecord(_event, _handler);
        Events.RmvEventHandler(_event, _handler);
    }

    /// <summary>
    /// Withdraws every recorded registration from the event manager, in record order, through its untyped removal.
    /// The records stay. An error from the manager ends the walk; later records are not withdrawn.
    /// </summary>
    protected void RemoveEvents()
    {
        // A handler recorded twice is passed to the manager twice. With no records the loop does
        // nothing.
        for (int i = 0; i < listEventData.Count; i++)
            Events.RmvEventHandler(listEventData[i].eventEnum, listEventData[i].handler);
    }

    /// <summary>
    /// Scans from the oldest record and drops one match at most: with records A, B, A, removing A
    /// leaves B, A, and RemoveEvents still withdraws the second A. Finding no match is not an
    /// error.
    /// </summary>
    private void RemoveRecord(GameEventEnum _event, Delegate? _handler)
    {
        for (int i = 0; i < listEventData.Count; i++)
        {
            // Delegates are equal when they have the same target and method, so a new delegate
            // made from the same instance method matches the recorded one. The static Equals also
            // accepts a null handler.
            if (listEventData[i].eventEnum == _event && Equals(listEventData[i].handler, _handler))
            {
                // Removing inside the index loop is fine because the method returns at once; going
                // on would skip the record that moves into this slot.
                listEventData.RemoveAt(i);
                return;
            }
        }
    }
}
