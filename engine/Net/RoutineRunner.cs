/*
 * Keeps routines in two lists: new ones wait in one until the next step moves them to the other,
 * where each is advanced in start order and dropped once done. A routine's own fields hold what it
 * is waiting for, and its stack holds nested iterators with the running one on top. Stopping only
 * sets the done flag, so a stopped routine still counts until a step sweeps it out.
 */
using System.Collections;

namespace Lumorin.Engine.Net;

/// <summary>
/// Steps routines once a frame on the thread that calls <see cref="Step"/> (the main thread), so
/// whatever a routine does after a wait, callbacks included, happens there. A routine that throws
/// is logged and ended; the others go on.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _live = [];
    private readonly List<Routine> _started = [];

    public int Count => _live.Count + _started.Count;

    /// <summary>Starts a routine; its first step runs at the next <see cref="Step"/>.</summary>
    public Routine Start(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body);
        _started.Add(r);
        return r;
    }

    public void Stop(Routine routine) => routine.IsDone = true;

    public void StopAll()
    {
        foreach (var r in _live)
            r.IsDone = true;
        foreach (var r in _started)
            r.IsDone = true;
    }

    public void Step(float dt)
    {
        if (_started.Count > 0)
        {
            // A routine started by another during this step stays in the other list, so its first
            // step comes next frame.
            _live.AddRange(_started);
            _started.Clear();
        }
        for (var i = 0; i < _live.Count; i++)
        {
            var r = _live[i];
            if (!r.IsDone)
                Advance(r, dt);
        }
        _live.RemoveAll(static r => r.IsDone);
    }

    private static void Advance(Routine r, float dt)
    {
        if (r.Sleep > 0)
        {
            // Overshoot is dropped: 0.25 s at 0.1 s a step leaves 0.15, 0.05, then -0.05, and the
            // routine resumes in that third step.
            r.Sleep -= dt;
            if (r.Sleep > 0)
                return;
        }
        if (r.WaitOn != null)
        {
            if (!r.WaitOn.IsDone)
                return;
            r.WaitOn = null;
        }
        if (r.TaskOn != null)
        {
            // Also true for a failed or cancelled task; the routine resumes without an exception
            // and must inspect the task itself.
            if (!r.TaskOn.IsCompleted)
                return;
            r.TaskOn = null;
        }
        try
        {
            // Entering or finishing a nested iterator costs no frame; only a return ends this
            // routine's turn.
            while (r.Stack.Count > 0)
            {
                var top = r.Stack.Peek();
                if (!top.MoveNext())
                {
                    r.Stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        return;
                    case IEnumerator inner:
                        r.Stack.Push(inner);
                        continue;
                    case WaitSeconds w:
                        r.Sleep = w.Seconds;
                        return;
                    case IWait wait:
                        if (wait.IsDone)
                            continue;
                        r.WaitOn = wait;
                        return;
                    case Task t:
                        if (t.IsCompleted)
                            continue;
                        r.TaskOn = t;
                        return;
                    default:
                        return;
                }
            }
            r.IsDone = true;
        }
        catch (Exception e)
        {
            // A throw in a nested iterator ends the whole routine; the iterators below it cannot
            // catch it.
            Log.Error("routine failed: " + e);
            r.IsDone = true;
        }
    }
}
