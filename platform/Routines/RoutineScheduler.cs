/*
 * Keeps the unfinished routines in one list, which Start appends to and ResumeDue walks once per
 * call. A routine leaves it after it ends by itself, is stopped or loses its owner.
 */
using System.Collections;
using Platform.Core;

namespace Platform.Routines;

/// <summary>Resumes routines once per frame, in the order they were started.</summary>
internal sealed class RoutineScheduler(EngineClock clock)
{
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _snapshot = [];

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // Added before its first step, so routines its body starts at once come after it in the
        // order.
        _routines.Add(routine);
        routine.Step(clock.FrameCount);
        if (routine.IsDone)
        {
            _routines.Remove(routine);
        }

        return routine;
    }

    public void StopAll(Component owner)
    {
        // Stop runs finally blocks, which may start routines and change the list, so a copy is
        // walked.
        foreach (var routine in _routines.ToArray())
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                routine.Stop();
            }
        }

        _routines.RemoveAll(r => r.IsDone);
    }

    public void ResumeDue()
    {
        _snapshot.Clear();
        // A step may start routines; those already ran to their first wait in Start and join the
        // next pass.
        _snapshot.AddRange(_routines);
        var frame = clock.FrameCount;
        foreach (var routine in _snapshot)
        {
            if (!routine.Owner.IsAlive)
            {
                routine.Stop();
                continue;
            }

            if (routine.ReadyToResume(frame))
            {
                routine.Step(frame);
            }
        }

        _routines.RemoveAll(r => r.IsDone);
    }

    public void StopEverything()
    {
        foreach (var routine in _routines)
        {
            routine.Stop();
        }

        _routines.Clear();
    }
}
