/*
 * Runs iterator-based routines and delayed calls on the engine's clock. RoutineScheduler.Start
 * runs a body to its first yield at once; Advance then records what it waits on, and Resume,
 * called with a phase, moves on those whose wait is over. Stopping or cancelling only sets a flag,
 * and flagged items leave the lists at the end of a pass, so indices stay valid while callbacks
 * run. InvokeScheduler does the same for plain actions with a due time. Exceptions thrown by a
 * routine step or an action go to engine.Report.
 */
using System.Collections;

namespace LastBase.Platform;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    internal virtual RoutinePhase Phase => RoutinePhase.Update;
    /// <summary>Called when the routine yields this; lets time-based waits fix their deadline.</summary>
    internal virtual void Begin(Engine engine) { }
    /// <summary>
    /// Polled by Resume in the pass that matches Phase, not at the moment of the yield.
    /// </summary>
    internal abstract bool KeepWaiting(Engine engine);
}

internal enum RoutinePhase { Update, Fixed, EndOfFrame }

/// <summary>Waits the given seconds of game time (scaled).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// Set by Begin on each yield, so an instance can be reused in turn, but two routines waiting
    /// on it at once would share the later deadline.
    /// </summary>
    double until;
    public float seconds { get; } = seconds;
    internal override void Begin(Engine e) => until = e.Time.timeD + seconds;
    /// <summary>
    /// The small slack keeps rounding in the summed time from costing an extra frame.
    /// </summary>
    internal override bool KeepWaiting(Engine e) => e.Time.timeD < until - 1e-5;
}

/// <summary>Waits the given seconds of real time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    double until;
    public float seconds { get; } = seconds;
    internal override void Begin(Engine e) => until = e.Time.unscaledTimeD + seconds;
    internal override bool KeepWaiting(Engine e) => e.Time.unscaledTimeD < until - 1e-5;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    /// <summary>
    /// First tested on the next frame's update pass, so a condition that already holds still costs
    /// a frame.
    /// </summary>
    internal override bool KeepWaiting(Engine e) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(Engine e) => condition();
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override RoutinePhase Phase => RoutinePhase.EndOfFrame;
    /// <summary>
    /// Reaching the phase is the whole wait. Resume checks resumeFrame only for Update, so this can
    /// continue within the same frame.
    /// </summary>
    internal override bool KeepWaiting(Engine e) => false;
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    internal override RoutinePhase Phase => RoutinePhase.Fixed;
    internal override bool KeepWaiting(Engine e) => false;
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Behaviour? owner;
    /// <summary>
    /// Nested iterators, innermost on top; the routine ends when the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal int resumeFrame;
    internal RoutinePhase phase;
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Behaviour? owner, IEnumerator body) { this.owner = owner; stack.Push(body); }
    /// <summary>
    /// A routine waiting on this one is released when it is stopped or fails, not only when it
    /// completes.
    /// </summary>
    internal override bool KeepWaiting(Engine e) => IsRunning;
}

/// <summary>Advances routines: each frame after the updates, after fixed steps, and at the end of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly Engine engine;
    readonly List<Routine> routines = new();
    bool anyStopped;

    internal RoutineScheduler(Engine engine) { this.engine = engine; }

    public int Count => routines.Count(r => r.IsRunning);

    /// <summary>Starts a routine not owned by any behaviour (it runs until it ends or <see cref="Stop"/>).</summary>
    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        if (owner is not null && (owner.destroyed || !owner.gameObject.activeInHierarchy))
            throw new InvalidOperationException($"routine cannot start: {owner.name} is not active");
        var r = new Routine(owner, body);
        routines.Add(r);
        // The first step runs inside Start, so the returned routine may already have finished.
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        // The list is left alone here because callers may be walking it; Resume removes stopped
        // routines after its loop.
        anyStopped = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (ReferenceEquals(r.owner, owner)) Stop(r);
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var r in routines) if (r.owner is not null && ReferenceEquals(r.owner.gameObject, go)) Stop(r);
    }

    internal void StopAllRoutines()
    {
        foreach (var r in routines) Stop(r);
    }

    internal void Resume(RoutinePhase phase)
    {
        // Routines started during this pass run their first step in Start and wait for the next pass.
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.phase != phase) continue;
            // Update waits last until a later frame, so a routine started or advanced during this
            // frame does not step twice.
            if (phase == RoutinePhase.Update && r.resumeFrame > engine.Time.frameCount) continue;
            if (r.waitingOn is YieldInstruction y && y.KeepWaiting(engine)) continue;
            Advance(r);
        }
        if (anyStopped) { routines.RemoveAll(x => !x.IsRunning); anyStopped = false; }
    }

    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            // An inactive owner ends the routine for good rather than pausing it. This is noticed
            // only when the routine is next due to move.
            if (r.owner is not null && (r.owner.destroyed || !r.owner.gameObject.activeInHierarchy)) { Stop(r); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators do
                // not get to handle it.
                Stop(r);
                engine.Report(ex, r.owner);
                return;
            }
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                // Continues the outer iterator in the same pass, so finishing a nested one costs
                // no frame.
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case AsyncOperation op:
                    r.waitingOn = new WaitUntil(() => op.isDone);
                    r.phase = RoutinePhase.Update;
                    break;
                case YieldInstruction instr:
                    instr.Begin(engine);
                    r.waitingOn = instr;
                    r.phase = instr.Phase;
                    break;
                default:
                    // Null and unrecognised values wait for the next frame: yielding the number 5
                    // waits one frame, not five.
                    r.waitingOn = null;
                    r.phase = RoutinePhase.Update;
                    break;
            }
            r.resumeFrame = engine.Time.frameCount + 1;
            return;
        }
    }
}

/// <summary>Delayed and repeated calls on game time.</summary>
public sealed class InvokeScheduler
{
    readonly Engine engine;
    readonly List<Entry> entries = new();

    internal InvokeScheduler(Engine engine) { this.engine = engine; }

    sealed class Entry
    {
        public Behaviour Owner = null!;
        public Action Action = null!;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    /// <summary>
    /// A negative delay counts as zero, and a period of zero or less makes a single call.
    /// </summary>
    internal void Add(Behaviour owner, Action action, float delay, float period) =>
        entries.Add(new Entry { Owner = owner, Action = action, Due = engine.Time.timeD + Math.Max(0f, delay), Period = period });

    internal void Cancel(Behaviour owner, Action? action)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Owner, owner) && (action is null || e.Action.Equals(action))) e.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, Action? action) =>
        entries.Any(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (action is null || e.Action.Equals(action)));

    internal void CancelAllOn(Behaviour owner) => Cancel(owner, null);

    internal void Run()
    {
        var now = engine.Time.timeD;
        // Entries added by an action wait for the next Run.
        var n = entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Due > now + 1e-5) continue;
            if (e.Owner.destroyed) { e.Cancelled = true; continue; }
            // An inactive owner keeps its entries, and overdue calls run once it is active again.
            if (!e.Owner.gameObject.activeInHierarchy) continue;
            var calls = 0;
            do
            {
                // A single call is cancelled before it runs, so IsInvoking does not count it from
                // inside the action. Repeats step from the previous due time to avoid drift: due
                // 1.0, period 0.5 and now 2.1 give three calls and leave 2.5. At most 100 run per
                // pass; the rest wait for the next.
                if (e.Period <= 0) e.Cancelled = true;
                else e.Due += e.Period;
                try { e.Action(); }
                catch (Exception ex) { engine.Report(ex, e.Owner); }
                calls++;
            } while (!e.Cancelled && e.Due <= now + 1e-5 && calls < 100);
        }
        entries.RemoveAll(x => x.Cancelled);
    }
}
