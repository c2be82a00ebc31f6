/*
 * Steps iterator bodies across frames. Starting a routine runs its body at once up to the first
 * wait; Advance notes on the Routine what it waits for, and RunPhase advances those whose wait
 * Ready finds over. Nested enumerators sit on the routine's stack and run innermost first, while a
 * routine that yielded another Routine goes on when that one ends. Stopped or finished routines
 * are only marked, and RunPhase removes them after its loop, so indexes stay valid while bodies
 * start and stop one another.
 */
using System.Collections;

namespace Breachline.Engine.Time;

/// <summary>A running waiting routine; keep it to stop that routine alone.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, ScaledTime, RealTime, Other, FixedStep }

    internal Behaviour Owner = null!;
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    internal double WaitUntil;
    internal int WaitFrame;
    internal Routine? WaitFor;
    internal int FixedStepMark;

    /// <summary>Started without a handle for anyone (<see cref="Behaviour.RunRoutine"/>): reused once it has ended.</summary>
    internal bool Unkept;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Runs routines in the order they were started, after the delayed calls of each frame.</summary>
public sealed class RoutineScheduler
{
    private const double Epsilon = 1e-6;
    private readonly List<Routine> _routines = new();
    private readonly Clock _clock;
    private readonly GameEngine _engine;
    private bool _dirty;
    /// <summary>
    /// A routine waiting for a fixed step is ready once this exceeds the value it noted when it
    /// yielded, so the count must only grow.
    /// </summary>
    internal int FixedStepCount;

    internal RoutineScheduler(GameEngine engine, Clock clock)
    {
        _engine = engine;
        _clock = clock;
    }

    public int RunningCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _routines.Count; i++) if (!_routines[i].IsDone) n++;
            return n;
        }
    }

    /// <summary>
    /// The body runs up to its first wait before this returns, so the handle may already be done. A
    /// refused start returns a done handle rather than null, which another routine can yield
    /// without waiting.
    /// </summary>
    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Error("Routine couldn't be started on '" + owner.Object.Name + "': the object is inactive.");
            r.IsDone = true;
            return r;
        }
        r.Stack.Add(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    // Bookkeeping of ended routines nobody holds, for the next one started that way.
    private readonly Stack<Routine> _spare = new();

    /// <summary>Like <see cref="Start"/>, for a routine whose handle is not given out: its bookkeeping is reused.</summary>
    internal void StartUnkept(Behaviour owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Error("Routine couldn't be started on '" + owner.Object.Name + "': the object is inactive.");
            return;
        }
        var r = _spare.Count > 0 ? _spare.Pop() : new Routine { Unkept = true };
        r.Owner = owner;
        r.IsDone = false;
        r.Wait = Routine.WaitKind.None;
        r.WaitFor = null;
        r.Stack.Add(body);
        _routines.Add(r);
        Advance(r);
    }

    /// <summary>
    /// Leaves the routine in the list for RunPhase to remove, as a loop over the list may be under
    /// way. Routines waiting for it aren't resumed here; Ready lets them go on at a later check.
    /// </summary>
    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Stack.Clear();
        _dirty = true;
    }

    internal void StopAll(Behaviour owner)
    {
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) Stop(_routines[i]);
    }

    internal void StopAllOn(SceneObject obj)
    {
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner.Object == obj) Stop(_routines[i]);
    }

    internal void RunPhase()
    {
        // Routines started during the loop have had their first step already, so the count taken
        // here leaves them for the next phase.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !Ready(r)) continue;
            Advance(r);
        }
        if (_dirty)
        {
            // In place and in order; the ended routines nobody holds go back for reuse.
            var kept = 0;
            for (var i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (!r.IsDone) _routines[kept++] = r;
                else if (r.Unkept)
                {
                    r.Stack.Clear();
                    // Cleared only as the routine leaves the list, because StopAllOn reads the
                    // owner's object of each listed routine.
                    r.Owner = null!;
                    _spare.Push(r);
                }
            }
            _routines.RemoveRange(kept, _routines.Count - kept);
            _dirty = false;
        }
    }

    /// <summary>
    /// NextFrame needs a higher frame count, so a routine that yields in frame 7 before this phase
    /// runs is not stepped again until frame 8. The small tolerance on times keeps rounding from
    /// costing a frame.
    /// </summary>
    private bool Ready(Routine r) => r.Wait switch
    {
        Routine.WaitKind.None => true,
        Routine.WaitKind.NextFrame => _clock.FrameCount > r.WaitFrame,
        Routine.WaitKind.ScaledTime => _clock.TimeAsDouble + Epsilon >= r.WaitUntil,
        Routine.WaitKind.RealTime => _clock.RealtimeAsDouble + Epsilon >= r.WaitUntil,
        Routine.WaitKind.FixedStep => FixedStepCount > r.FixedStepMark,
        Routine.WaitKind.Other => r.WaitFor == null || r.WaitFor.IsDone,
        _ => true,
    };

    private void Advance(Routine r)
    {
        // With the wait cleared, ResumeWaitersOf passes over this routine while its own step is
        // running.
        r.Wait = Routine.WaitKind.None;
        r.WaitFor = null;
        var guard = 0;
        while (!r.IsDone)
        {
            // Counts steps taken without a wait. A body that keeps yielding finished routines or
            // new enumerators would otherwise hold the frame forever.
            if (++guard > 10000)
            {
                Log.Error("Routine on '" + r.Owner.Object.Name + "' nested too deeply; stopped.");
                Stop(r);
                return;
            }
            var top = r.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine; the outer ones don't
                // get to catch it.
                _engine.ReportException(r.Owner, "routine", e);
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    r.IsDone = true;
                    _dirty = true;
                    ResumeWaitersOf(r);
                    return;
                }
                continue; // the outer routine goes on at once
            }
            switch (top.Current)
            {
                case null:
                    r.Wait = Routine.WaitKind.NextFrame;
                    r.WaitFrame = _clock.FrameCount;
                    return;
                case WaitSeconds w:
                    r.Wait = Routine.WaitKind.ScaledTime;
                    r.WaitUntil = _clock.TimeAsDouble + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    r.Wait = Routine.WaitKind.RealTime;
                    r.WaitUntil = _clock.RealtimeAsDouble + w.Seconds;
                    return;
                case WaitForFixedStep:
                    r.Wait = Routine.WaitKind.FixedStep;
                    r.FixedStepMark = FixedStepCount;
                    return;
                case Routine other:
                    if (other.IsDone) continue; // already over: no need to lose a frame
                    r.Wait = Routine.WaitKind.Other;
                    r.WaitFor = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Add(nested);
                    continue;
                default:
                    // Any other value, such as a yielded number, waits a frame just as null does.
                    r.Wait = Routine.WaitKind.NextFrame;
                    r.WaitFrame = _clock.FrameCount;
                    return;
            }
        }
    }

    /// <summary>Routines that yielded <paramref name="finished"/> go on at once, in the same frame, as nested IEnumerators do.</summary>
    private void ResumeWaitersOf(Routine finished)
    {
        // A waiter that ends here resumes its own waiters in turn, so a chain of three can finish
        // in one frame.
        for (var i = 0; i < _routines.Count; i++)
        {
            var w = _routines[i];
            if (!w.IsDone && w.Wait == Routine.WaitKind.Other && w.WaitFor == finished) Advance(w);
        }
    }

    internal void Clear()
    {
        // Handles still held elsewhere must read as done, and a routine being stepped sees the
        // flag and goes no further.
        for (var i = 0; i < _routines.Count; i++) _routines[i].IsDone = true;
        _routines.Clear();
    }
}
