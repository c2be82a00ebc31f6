/*
 * Keeps pending calls in a list sorted by the scaled time they fall due. Schedule resolves the
 * method name to an action and inserts an entry; RunDue takes due entries off the front, calls
 * them through the engine and puts repeating ones back at their next time. While RunDue is
 * running, new calls collect in a side list until it ends, and cancelled ones are only marked
 * dead. Finished entries go to a pool for reuse.
 */
namespace Breachline.Engine.Time;

/// <summary>Delayed and repeating calls by method name, on scaled time, run after Update each frame.</summary>
public sealed class InvokeScheduler
{
    private const double Epsilon = 1e-6;
    private const int MaxCatchUpCalls = 10000;

    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        /// <summary>
        /// Scaled seconds between calls; -1 marks a call made once.
        /// </summary>
        public float Rate;
        public bool Dead;
    }

    // Kept sorted by due time; equal times keep the order they were scheduled in.
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();
    private readonly Stack<Entry> _pool = new();
    private readonly Clock _clock;
    private bool _running;

    internal InvokeScheduler(Clock clock) { _clock = clock; }

    public int PendingCount
    {
        get
        {
            var n = 0;
            foreach (var e in _entries) if (!e.Dead) n++;
            foreach (var e in _added) if (!e.Dead) n++;
            return n;
        }
    }

    internal void Schedule(Behaviour owner, string methodName, float delay) => Schedule(owner, methodName, delay, -1f, false);

    internal void ScheduleRepeating(Behaviour owner, string methodName, float firstDelay, float rate)
        => Schedule(owner, methodName, firstDelay, rate, true);

    private void Schedule(Behaviour owner, string methodName, float delay, float rate, bool repeating)
    {
        if (owner.IsDestroyed) return;
        var action = owner.ResolveInvokeTarget(methodName);
        if (action == null)
        {
            Log.Error("Delayed call '" + methodName + "' on " + owner.GetType().Name + " of '" + owner.Object.Name + "' couldn't be made: no parameterless method by that name.");
            return;
        }
        // A rate of zero, below zero or not a number would call forever in one frame, or once: neither is a repeat.
        if (repeating && !(rate > 0f && float.IsFinite(rate)))
        {
            Log.Error("Repeating call '" + methodName + "' on '" + owner.Object.Name + "' needs a positive rate, not " + rate + ".");
            return;
        }
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Owner = owner;
        e.Name = methodName;
        e.Action = action;
        // A negative, infinite or NaN delay counts as 0, which is due at the next RunDue.
        e.Due = _clock.TimeAsDouble + Math.Max(0f, float.IsFinite(delay) ? delay : 0f);
        e.Rate = rate;
        e.Dead = false;
        // A call scheduled from inside a run waits for the next one; otherwise a method that
        // reschedules itself with delay 0 would be called over and over in the same frame.
        if (_running) _added.Add(e); else Insert(e);
    }

    /// <summary>
    /// Searches from the back and stops at an equal time: with due times 1, 2, 2 a new 2 lands
    /// last.
    /// </summary>
    private void Insert(Entry e)
    {
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].Due > e.Due) i--;
        _entries.Insert(i, e);
    }

    /// <summary>
    /// A null name cancels all calls of the owner.
    /// </summary>
    internal void Cancel(Behaviour owner, string? methodName)
    {
        Kill(_entries, owner, methodName);
        Kill(_added, owner, methodName);
        if (!_running) _entries.RemoveAll(static e => e.Dead);
    }

    private static void Kill(List<Entry> list, Behaviour owner, string? name)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Owner == owner && (name == null || e.Name == name)) e.Dead = true;
        }
    }

    internal bool IsInvoking(Behaviour owner, string? methodName)
    {
        return Has(_entries) || Has(_added);

        bool Has(List<Entry> list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!e.Dead && e.Owner == owner && (methodName == null || e.Name == methodName)) return true;
            }
            return false;
        }
    }

    internal void RunDue(GameEngine engine)
    {
        var now = _clock.TimeAsDouble + Epsilon;
        _running = true;
        var calls = 0;
        // Calls beyond the limit stay in the list, still due, and go on in the next run.
        while (_entries.Count > 0 && calls < MaxCatchUpCalls)
        {
            var e = _entries[0];
            if (e.Dead) { _entries.RemoveAt(0); Recycle(e); continue; }
            if (e.Due > now) break;
            _entries.RemoveAt(0);
            calls++;
            if (e.Owner.IsDestroyed) { Recycle(e); continue; }
            if (e.Rate > 0)
            {
                // The next time counts from the due time, not from now, so the beat doesn't drift
                // and a long frame catches up: due 1.00, rate 0.03 and now 1.10 give calls for
                // 1.00, 1.03, 1.06 and 1.09, leaving 1.12 pending. Inserting before the call lets
                // the method cancel its own repeat.
                e.Due += e.Rate;
                Insert(e);
            }
            else e.Dead = true;
            engine.SafeInvoke(e.Owner, e.Action, e.Name);
            if (e.Rate <= 0) Recycle(e);
        }
        _running = false;
        for (var i = 0; i < _added.Count; i++) Insert(_added[i]);
        _added.Clear();
    }

    /// <summary>
    /// Drops the references so the pool doesn't keep a destroyed owner alive.
    /// </summary>
    private void Recycle(Entry e)
    {
        e.Owner = null!;
        e.Action = null!;
        _pool.Push(e);
    }

    internal void Clear()
    {
        _entries.Clear();
        _added.Clear();
    }
}
