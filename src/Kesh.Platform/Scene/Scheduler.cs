/*
 * Runs delayed calls and waiting routines on a world's game time. Starting a routine runs its body
 * at once up to its first wait; only one still unfinished joins the list. Each frame Run first
 * fires due calls, one at a time, then advances the routines whose wait is over, then drops the
 * finished ones. Stopping only sets a flag, so it may happen in the middle of that pass. Routines
 * started without a handle go back to a spare stack for reuse.
 */
using System.Collections;

namespace Kesh.Platform.Scene;

/// <summary>Waits a number of seconds of game time inside a routine.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits inside a routine until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public Func<bool> Condition { get; }
}

/// <summary>A running waiting routine, owned by a component.</summary>
public sealed class Routine
{
    // The body being run, and the ones waiting on a nested body under it: most routines never nest.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    public Component Owner { get; private set; }

    // Started by RunRoutine: no caller holds it, so once done the scheduler may use it for the next one.
    internal bool Reusable;

    /// <summary>
    /// Resets every field a previous run may have changed, since a spare record must behave like a
    /// new one. The stack of outer bodies is emptied but kept, which saves allocating it again.
    /// </summary>
    internal void Restart(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
        _outer?.Clear();
        IsDone = false;
        Reusable = true;
        ResumeAt = double.NegativeInfinity;
        LastFrame = 0;
        Until = null;
        Awaited = null;
    }

    public bool IsDone { get; private set; }

    /// <summary>
    /// Earliest game time to go on; negative infinity when the wait is on a condition or another
    /// routine.
    /// </summary>
    internal double ResumeAt;
    /// <summary>
    /// Frame of the last advance. Run compares it so that a routine started earlier in a frame is
    /// not advanced twice in it.
    /// </summary>
    internal long LastFrame;
    internal WaitUntil? Until;
    internal Routine? Awaited;

    /// <summary>
    /// Only marks the routine: Advance and Run test the flag, and the record leaves the list at the
    /// end of a Run.
    /// </summary>
    public void Stop() => IsDone = true;

    /// <summary>Runs until the next wait.</summary>
    internal void Advance(double now, long frame)
    {
        LastFrame = frame;
        ResumeAt = double.NegativeInfinity;
        Until = null;
        Awaited = null;
        while (!IsDone && _top is { } top)
        {
            if (!top.MoveNext())
            {
                // A finished nested body hands control back to the one that yielded it, which goes
                // on in the same frame.
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }

            switch (top.Current)
            {
                case null:
                    ResumeAt = now; // next frame
                    return;
                case WaitForSeconds w:
                    // At time 2.0 a wait of 0.5 gives 2.5. A wait of 0 still ends this advance, so
                    // the body goes on no sooner than the next frame.
                    ResumeAt = now + w.Seconds;
                    return;
                case WaitUntil u:
                    // A condition that already holds costs no frame.
                    if (u.Condition())
                    {
                        continue;
                    }

                    Until = u;
                    return;
                case Routine r:
                    if (r.IsDone)
                    {
                        continue;
                    }

                    Awaited = r;
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>(2)).Push(top);
                    _top = nested;
                    continue;
                default:
                    ResumeAt = now; // any other value waits one frame
                    return;
            }
        }

        IsDone = true;
    }

    internal bool IsReady(double now)
    {
        // Advance sets at most one kind of wait. A stopped routine counts as done, so whoever
        // awaits it goes on too.
        if (Awaited is not null)
        {
            return Awaited.IsDone;
        }

        if (Until is not null)
        {
            return Until.Condition();
        }

        return now + Scheduler.Epsilon >= ResumeAt;
    }
}

/// <summary>Delayed calls and routines of every component of a world, run once per frame in order of due time.</summary>
public sealed class Scheduler
{
    /// <summary>
    /// Tolerance in seconds for rounding in summed frame times, so that a wait doesn't slip a frame
    /// over a tiny shortfall.
    /// </summary>
    internal const double Epsilon = 1e-6;

    private readonly World _world;
    private readonly List<DelayedCall> _calls = [];
    private readonly List<Routine> _routines = [];
    private readonly Stack<Routine> _spareRoutines = new();
    /// <summary>
    /// Last number given to a call; it breaks ties between equal due times and tells Run which
    /// calls are new.
    /// </summary>
    private long _sequence;
    private int _routinesAtTickStart;

    internal Scheduler(World world) => _world = world;

    public int PendingCallCount => _calls.Count;

    public int RunningRoutineCount => _routines.Count;

    private struct DelayedCall
    {
        public Component Owner;
        public Action Method;
        public double Due;
        public double Repeat;
        public long Sequence;
    }

    internal void Schedule(Component owner, Action method, float seconds, double repeat)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (owner.Destroyed)
        {
            return;
        }

        _calls.Add(new DelayedCall
        {
            Owner = owner,
            Method = method,
            Due = _world.Time + Math.Max(0, seconds),
            Repeat = repeat,
            Sequence = ++_sequence,
        });
    }

    internal void Cancel(Component owner, Action? method)
    {
        // Backwards, so that removing an entry doesn't skip the one after it. A null method
        // matches all of the owner's calls.
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (c.Owner == owner && (method is null || c.Method.Equals(method)))
            {
                _calls.RemoveAt(i);
            }
        }
    }

    internal bool IsScheduled(Component owner, Action? method)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner && (method is null || c.Method.Equals(method)))
            {
                return true;
            }
        }

        return false;
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // An owner that is destroyed or inactive gets a routine already done, whose body never
        // ran.
        if (owner.Destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            r.Stop();
            return r;
        }

        r.Advance(_world.Time, _world.FrameCount);
        if (!r.IsDone)
        {
            _routines.Add(r);
        }

        return r;
    }

    // As StartRoutine, for a routine nobody stops or waits on by its handle: its record is used again.
    internal void RunRoutine(Component owner, IEnumerator body)
    {
        if (owner.Destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // The record is off the stack before its body runs, so a body that calls RunRoutine itself
        // gets another one.
        var r = _spareRoutines.TryPop(out var spare) ? spare : new Routine(owner, body);
        r.Restart(owner, body);
        r.Advance(_world.Time, _world.FrameCount);
        if (r.IsDone)
        {
            Retire(r);
        }
        else
        {
            _routines.Add(r);
        }
    }

    private void Retire(Routine r)
    {
        // Routines from StartRoutine are not reused: a caller may still hold the handle and read
        // IsDone.
        if (r.Reusable)
        {
            r.Restart(r.Owner, EmptyBody.Instance);
            r.Stop();
            _spareRoutines.Push(r);
        }
    }

    internal void StopRoutines(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void ForgetOwner(Component owner)
    {
        Cancel(owner, null);
        StopRoutines(owner);
    }

    /// <summary>Fires the calls that were due before this frame began, earliest first, then resumes routines.</summary>
    internal void Run()
    {
        var now = _world.Time;
        // Calls added while this pass runs get higher numbers and wait for the next Run, so a call
        // that schedules itself with no delay can't loop here forever.
        var lastSequence = _sequence;
        while (true)
        {
            // The search starts afresh after each call, because the method just run may have added
            // or cancelled entries and shifted the indexes.
            var best = -1;
            for (var i = 0; i < _calls.Count; i++)
            {
                var c = _calls[i];
                if (c.Sequence > lastSequence || c.Due > now + Epsilon)
                {
                    continue;
                }

                if (best < 0 || c.Due < _calls[best].Due || (c.Due == _calls[best].Due && c.Sequence < _calls[best].Sequence))
                {
                    best = i;
                }
            }

            if (best < 0)
            {
                break;
            }

            var call = _calls[best];
            if (call.Repeat > 0)
            {
                // Counted from the old due time, so late frames cause no drift. Due at 1.0,
                // repeating every 0.1 and run at 1.35, it fires once and moves to 1.1; the new
                // number holds further catching up to later frames.
                call.Due += call.Repeat;
                call.Sequence = ++_sequence;
                _calls[best] = call;
            }
            else
            {
                _calls.RemoveAt(best);
            }

            // Runs after the list is updated, so the method can cancel its own repeat.
            call.Method();
        }

        var frame = _world.FrameCount;
        // Routines added during the loop have already run to their first wait, so they are left
        // for the next frame.
        _routinesAtTickStart = _routines.Count;
        for (var i = 0; i < _routinesAtTickStart && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.LastFrame != frame && r.IsReady(now))
            {
                r.Advance(now, frame);
            }
        }

        // Closes the gaps in place and keeps the starting order: with B done, A, B, C becomes A, C
        // and the leftover tail is cut.
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                Retire(r);
            }
            else
            {
                _routines[kept++] = r;
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    // What a spare routine holds, so that it keeps no finished body (and what that body holds) alive.
    private sealed class EmptyBody : IEnumerator
    {
        /// <summary>
        /// One instance serves all spare records, as it has no state.
        /// </summary>
        public static readonly EmptyBody Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }
}
