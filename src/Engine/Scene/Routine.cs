using System.Collections;
using Engine.Core;

namespace Engine.Scene;

public enum RoutineState
{
    Running,
    Finished,
    Stopped,
    Failed,
}

/// <summary>
/// A handle on a running routine. Routines yield <c>null</c> (resume next frame), <see cref="WaitSeconds"/>
/// (game time), an <see cref="IPendingOperation"/> (resume once it is done) or another <see cref="Routine"/>
/// (resume once it has ended). Any other value waits one frame.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator iterator, string name)
    {
        Owner = owner;
        Iterator = iterator;
        Name = name;
    }

    public string Name { get; }

    public Behaviour Owner { get; }

    /// <summary>
    /// Running until the routine finishes, fails or is stopped. A routine whose component has been destroyed reads
    /// as stopped from that moment, even before the scheduler has dropped it.
    /// </summary>
    public RoutineState State
    {
        get => _state == RoutineState.Running && !EngineObject.IsAlive(Owner) ? RoutineState.Stopped : _state;
        internal set => _state = value;
    }

    public bool IsRunning => State == RoutineState.Running;

    internal IEnumerator Iterator { get; }

    private RoutineState _state;

    // What the last step waits on; checked by the scheduler each frame.
    internal long ResumeFrame;
    internal double ResumeTime;
    internal IPendingOperation? WaitOperation;
    internal Routine? WaitRoutine;

    /// <summary>Stops the routine; its remaining steps never run. Stopping an ended routine does nothing.</summary>
    public void Stop()
    {
        if (_state == RoutineState.Running)
            _state = RoutineState.Stopped;
    }

    /// <summary>The iterator method's name for compiler-made iterators ("HideRoutine" for <c>&lt;HideRoutine&gt;d__5</c>), else the type's name.</summary>
    internal static string NameOf(IEnumerator iterator)
    {
        string typeName = iterator.GetType().Name;
        // Compiler-made iterator types are named "<Method>d__N".
        int close = typeName.IndexOf('>');
        ReadOnlySpan<char> rest = close > 1 ? typeName.AsSpan(close + 1) : default;
        bool iteratorName = typeName[0] == '<' && rest.StartsWith("d__") && rest.Length > 3 && char.IsAsciiDigit(rest[3]);
        return iteratorName ? typeName[1..close] : typeName;
    }
}

/// <summary>Yield this from a routine to resume once that many seconds of game time have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        // Not-a-number never compares as reached, so the routine would wait forever without a word.
        if (float.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "WaitSeconds needs a number of seconds, not NaN.");
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>An operation that finishes later (a web read, a file write); a routine that yields it resumes once it is done.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
