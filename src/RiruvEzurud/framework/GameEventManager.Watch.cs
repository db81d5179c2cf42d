using Engine.Core;
using Engine.Scene;

namespace RiruvEzurud;

// What the manager tells a developer: trace lines for sends, adds and removals, and a warning for a send that finds
// handlers of another type. Reached only while the trace is on or mismatches are reported, so a plain send pays one
// test of two static flags for all of it.
public partial class GameEventManager
{
    private const string TraceNode = "-";
    private const string TraceComponent = nameof(GameEventManager);

    private readonly HashSet<(string Event, Type Sent)> _mismatchesLogged = new();

    /// <summary>
    /// When true, a send that finds its slot holding handlers of another type (an <c>int</c> sent to
    /// <c>GameEvent&lt;long&gt;</c> handlers) logs a warning naming both types, once per identifier and sent type.
    /// The trace (<see cref="Trace.Enabled"/>) turns this on as well. Meant for development builds; off by default.
    /// </summary>
    public static bool ReportMismatchedSends { get; set; }

    /// <summary>
    /// Sends of this manager that ran nothing because the slot held handlers of another type, counted while the trace
    /// is on or <see cref="ReportMismatchedSends"/> is set.
    /// </summary>
    public int MismatchedSends { get; private set; }

    private static bool Watching => Trace.Enabled || ReportMismatchedSends;

    // One send: a trace line, and for a mismatch the count and (once) the warning.
    private void WatchSend(string label, Type sent, Delegate? chain, int reached)
    {
        bool mismatch = chain != null && chain.GetType() != sent;
        if (mismatch)
        {
            MismatchedSends++;
            if (_mismatchesLogged.Add((label, sent)))
            {
                GameLog.Warning(
                    $"SendEvent: event {label} holds handlers of type {TypeName(chain!.GetType())}, and a " +
                    $"send of {TypeName(sent)} reaches none of them; the argument types of a send must match the " +
                    "handlers' exactly (write the type arguments out, e.g. SendEvent<long>(...), or declare the event " +
                    "as a GameEventKey<T> so the compiler checks them).");
            }
        }

        if (!Trace.Enabled)
        {
            return;
        }

        string details = $"{label} {TypeName(sent, ",")} handlers={reached}";
        if (mismatch)
        {
            details += $" holds={TypeName(chain!.GetType(), ",")} mismatched={MismatchedSends}";
        }

        Trace.Event(TraceNode, TraceComponent, nameof(SendEvent), details);
    }

    // One add or removal, written as the handler's own line when it belongs to a component (a panel registering
    // through its base), otherwise under the manager with the handler's class.
    private static void TraceChange(string operation, string label, Delegate handler, Delegate? chain)
    {
        int count = chain?.GetInvocationList().Length ?? 0;
        string details = $"{label} {TypeName(handler.GetType(), ",")} {handler.Method.Name} handlers={count}";
        if (handler.Target is Component component)
        {
            Trace.Hook(component, operation, details);
            return;
        }

        string owner = handler.Target?.GetType().Name ?? handler.Method.DeclaringType?.Name ?? TraceComponent;
        Trace.Event(TraceNode, owner, operation, details);
    }
}
