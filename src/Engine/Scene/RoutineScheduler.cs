using System.Collections;
using Engine.Core;

namespace Engine.Scene;

/// <summary>Steps the routines of one world, once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(World world)
    {
        _world = world;
    }

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator iterator, string name)
    {
        var routine = new Routine(owner, iterator, name);
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    internal void Stop(Behaviour owner, string name)
    {
        foreach (Routine r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner) && r.Name == name)
                r.Stop();
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (Routine r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
                r.Stop();
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started during the pass wait for their own next frame.</summary>
    internal void Update()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.State != RoutineState.Running)
                continue;
            if (!EngineObject.IsAlive(r.Owner))
            {
                r.State = RoutineState.Stopped;
                continue;
            }
            if (IsReady(r))
                Step(r);
        }
        _routines.RemoveAll(static r => r.State != RoutineState.Running);
    }

    /// <summary>
    /// Game seconds until a routine is due to resume: 0 when one resumes next frame (or waits on an operation,
    /// which is checked every frame), infinity when none is running or all wait on running routines.
    /// </summary>
    internal double SecondsUntilDue()
    {
        double due = double.PositiveInfinity;
        foreach (Routine r in _routines)
        {
            if (r.State != RoutineState.Running)
                continue;
            if (r.WaitOperation is not null)
                return 0;
            if (r.WaitRoutine is not null)
            {
                // A routine waiting on one that is still running is woken by that one's own waits.
                if (r.WaitRoutine.State != RoutineState.Running)
                    return 0;
                continue;
            }
            if (r.ResumeTime <= 0)
                return 0;
            due = Math.Min(due, Math.Max(0, r.ResumeTime - _world.TimeExact));
        }
        return due;
    }

    private bool IsReady(Routine r)
    {
        if (r.WaitOperation is not null)
            return r.WaitOperation.IsDone;
        if (r.WaitRoutine is not null)
            return r.WaitRoutine.State != RoutineState.Running;
        // A small tolerance so a wait of exactly N frames of game time is not pushed one frame late by rounding.
        return _world.Frame >= r.ResumeFrame && _world.TimeExact + 1e-9 >= r.ResumeTime;
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Iterator.MoveNext();
        }
        catch (Exception e)
        {
            r.State = RoutineState.Failed;
            GameLog.Exception(e, $"{HookContext.Describe(r.Owner)} routine {r.Name}");
            return;
        }
        if (r.State != RoutineState.Running)
            return;
        if (!more)
        {
            r.State = RoutineState.Finished;
            return;
        }
        r.WaitOperation = null;
        r.WaitRoutine = null;
        r.ResumeTime = 0;
        r.ResumeFrame = _world.Frame + 1;
        switch (r.Iterator.Current)
        {
            case WaitSeconds wait:
                r.ResumeTime = _world.TimeExact + wait.Seconds;
                break;
            case IPendingOperation op:
                r.WaitOperation = op;
                break;
            case Routine other:
                r.WaitRoutine = other;
                break;
        }
    }
}
