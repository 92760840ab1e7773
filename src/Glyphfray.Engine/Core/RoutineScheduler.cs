/*
 * Drives iterator bodies and timed actions from three points of a frame: RunAfterUpdate,
 * RunAfterFixedUpdate and RunEndOfFrame. Start runs a body at once up to its first yield, and
 * Advance records on the Routine what it now waits for; a later pass tests that wait and advances
 * it again. Passes walk snapshots, because bodies and actions may start or stop others meanwhile.
 * A stopped routine leaves its list at once, while a cancelled call just loses IsPending and stays
 * listed until RunCalls compacts the list.
 */
using System.Collections;

namespace Glyphfray.Engine.Core;

/// <summary>Runs one world's routines and delayed calls, always on the world's own thread.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    /// <summary>
    /// Refilled by both routine passes to spare an allocation per frame, so one pass must not run
    /// inside another: clearing it would break the outer loop.
    /// </summary>
    private readonly List<Routine> snapshot = new();
    private readonly List<DelayedCall> callSnapshot = new();
    /// <summary>
    /// Grows by one per Start; passes compare it with startNumber to tell routines started before
    /// the pass from those started during it.
    /// </summary>
    private long starts;

    internal RoutineScheduler(World world) => this.world = world;

    public int RunningCount => routines.Count;

    /// <summary>Starts a routine that belongs to no component (it runs until it ends or is stopped).</summary>
    public Routine Start(IEnumerator body) => Start(body, null);

    internal Routine Start(IEnumerator body, Behaviour? owner) => Start(body, owner, null);

    /// <summary>
    /// Reuses the ended routine object when it has stopped and belongs to this same owner and
    /// scheduler; otherwise makes a new one. After reuse, a reference kept from the earlier run
    /// refers to the new run.
    /// </summary>
    internal Routine Start(IEnumerator body, Behaviour? owner, Routine? ended)
    {
        Routine routine;
        if (ended is { IsRunning: false } again && again.Owner == owner && owner is not null && again.scheduler == this)
        {
            routine = again;
            routine.Clear();
        }
        else
        {
            routine = new Routine(owner) { scheduler = this };
        }

        routine.startNumber = ++starts;
        // The refused routine is still returned, never null, but it is not listed and IsRunning
        // stays false.
        if (owner is not null && (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed))
        {
            world.Logger.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            return routine;
        }

        routine.body = body;
        routine.IsRunning = true;
        // Listed before the first advance, so that a body that ends without yielding can be
        // removed by Stop; the caller then gets a routine that is no longer running.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal DelayedCall Schedule(Behaviour? owner, Action action, float delay, float interval)
    {
        // A negative delay counts as zero. The call still waits for a RunCalls pass and is never
        // run from here.
        var call = new DelayedCall(owner, action, world.Time.gameTime + Math.Max(0f, delay), interval);
        calls.Add(call);
        return call;
    }

    // Done calls that nobody holds, ready to carry the next such call.
    private readonly Stack<DelayedCall> spareCalls = new();

    /// <summary>
    /// Returns nothing, so no caller can keep the call object and cancel it later; that is what
    /// makes it fit for reuse.
    /// </summary>
    internal void ScheduleUnheld(Behaviour owner, Action action, float delay)
    {
        var dueAt = world.Time.gameTime + Math.Max(0f, delay);
        if (!spareCalls.TryPop(out var call))
        {
            call = new DelayedCall(owner, action, dueAt, -1f);
        }

        call.Reuse(owner, action, dueAt);
        calls.Add(call);
    }

    /// <summary>Calls action once after delay seconds of game time, owned by no component.</summary>
    public DelayedCall Schedule(Action action, float delay) => Schedule(null, action, delay, -1f);

    internal void CancelCalls(Behaviour owner)
    {
        // Clears the flag and leaves the list alone, since this may be called from an action while
        // RunCalls is working; the pass skips the call and then drops it.
        foreach (var call in calls)
        {
            if (call.Owner == owner)
            {
                call.IsPending = false;
            }
        }
    }

    internal bool HasCalls(Behaviour owner) => calls.Exists(c => c.Owner == owner && c.IsPending);

    internal void StopAll(Behaviour owner)
    {
        // Works on a copy because Stop removes the routine from the list, which would break a
        // foreach over it.
        foreach (var r in routines.ToArray())
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Stops the routines of every component of an object going inactive or away.</summary>
    internal void StopAllOn(GameObject gameObject)
    {
        // Goes backwards so that a removal shifts only entries already visited, which spares the
        // copy.
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i >= routines.Count)
            {
                continue;
            }

            var r = routines[i];
            if (r.Owner is not null && r.Owner.GameObject == gameObject)
            {
                r.Stop();
            }
        }
    }

    internal void DropCallsOf(GameObject gameObject)
    {
        foreach (var call in calls)
        {
            if (call.Owner is not null && call.Owner.GameObject == gameObject)
            {
                call.IsPending = false;
            }
        }
    }

    internal void Remove(Routine routine) => routines.Remove(routine);

    /// <summary>After Update: routines waiting for a frame, seconds, a condition or a task; delayed calls.</summary>
    internal void RunAfterUpdate()
    {
        snapshot.Clear();
        snapshot.AddRange(routines);
        var frame = world.Time.frameCount;
        var gameNow = world.Time.gameTime;
        var realNow = world.Time.realtimeSinceStartup;
        var startedBefore = starts;
        foreach (var r in snapshot)
        {
            // Skips a routine that already advanced this frame: one that yielded in frame 10
            // resumes here in frame 11 at the earliest, even after a wait of zero seconds. The
            // last test leaves out an object restarted during this pass.
            if (!r.IsRunning || r.waitFrame >= frame || r.startNumber > startedBefore)
            {
                continue;
            }

            // EndOfFrame and FixedUpdate fall to false and are left to RunWaiting. A faulted or
            // cancelled task also counts as completed, and an awaited routine that was stopped
            // counts as ended.
            var ready = r.wait switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.GameSeconds => gameNow >= r.resumeAt,
                Routine.WaitKind.RealSeconds => realNow >= r.resumeAt,
                Routine.WaitKind.Until => Evaluate(r),
                Routine.WaitKind.Task => r.task!.IsCompleted,
                Routine.WaitKind.Routine => !r.awaited!.IsRunning,
                _ => false,
            };
            if (ready)
            {
                Advance(r);
            }
        }

        RunCalls(gameNow);
    }

    internal void RunEndOfFrame() => RunWaiting(Routine.WaitKind.EndOfFrame);

    internal void RunAfterFixedUpdate() => RunWaiting(Routine.WaitKind.FixedUpdate);

    internal void Clear()
    {
        // Sets the flags directly, since Stop would change the list under this loop.
        foreach (var r in routines)
        {
            r.IsRunning = false;
        }

        routines.Clear();
        calls.Clear();
    }

    private void RunWaiting(Routine.WaitKind kind)
    {
        snapshot.Clear();
        foreach (var r in routines)
        {
            if (r.wait == kind)
            {
                snapshot.Add(r);
            }
        }

        var startedBefore = starts;
        foreach (var r in snapshot)
        {
            // Tested again because an earlier routine in the pass may have stopped or restarted
            // this one. There is no frame test, so a wait begun during Update can end in the same
            // frame.
            if (r.IsRunning && r.wait == kind && r.startNumber <= startedBefore)
            {
                Advance(r);
            }
        }
    }

    private void RunCalls(double gameNow)
    {
        callSnapshot.Clear();
        // Calls scheduled by an action are not in this copy, so they wait for the next pass even
        // with zero delay.
        callSnapshot.AddRange(calls);
        foreach (var call in callSnapshot)
        {
            if (!call.IsPending || call.DueAt > gameNow)
            {
                continue;
            }

            if (call.Owner is not null && (call.Owner.IsDestroyed || call.Owner.GameObject.IsDestroyPending))
            {
                call.IsPending = false;
                continue;
            }

            // Rescheduled or marked done before the action runs, so a cancel from within the
            // action holds. With interval 0.5 and due time 10, a pass at 10.2 sets 10.5; a pass at
            // 13 runs it once and sets 13.5.
            if (call.Interval > 0f)
            {
                call.DueAt += call.Interval;
                if (call.DueAt <= gameNow)
                {
                    // A long hitch does not turn into a burst of calls.
                    call.DueAt = gameNow + call.Interval;
                }
            }
            else
            {
                call.IsPending = false;
            }

            world.Guard(call.Owner, "delayed call", call.Action);
        }

        // Done calls leave, in order; those nobody holds wait to carry the next unheld call.
        var kept = 0;
        // Compacts in place: for pending, done, pending, the third entry moves to index 1 and the
        // last slot is cut. It walks the live list, so calls added during the pass are kept.
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.IsPending)
            {
                calls[kept++] = call;
            }
            else if (call.Unheld)
            {
                spareCalls.Push(call);
            }
        }

        calls.RemoveRange(kept, calls.Count - kept);
    }

    /// <summary>
    /// A condition that throws ends its routine instead of being tried again every frame.
    /// </summary>
    private bool Evaluate(Routine r)
    {
        try
        {
            return r.condition!();
        }
        catch (Exception e)
        {
            world.Logger.Error($"Exception in a routine's wait condition: {e}", e);
            r.Stop();
            return false;
        }
    }

    // Apart from Advance: a lambda there would make every advance of every routine allocate the
    // closure that only this wait needs.
    private static Func<bool> Negated(Func<bool> condition) => () => !condition();

    /// <summary>Runs the routine to its next wait.</summary>
    private void Advance(Routine r)
    {
        // Goes round again only when a nested body begins or ends; any other yield returns with
        // the wait recorded.
        while (r.IsRunning)
        {
            var top = r.body!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                var owner = r.Owner is null ? "a routine" : $"a routine of {r.Owner}";
                world.Logger.Error($"Exception in {owner}: {e}", e);
                // Ends the whole routine: the bodies that yielded to the failing one are not
                // resumed.
                r.Stop();
                return;
            }

            if (!moved)
            {
                if (r.outer is not { Count: > 0 } outer)
                {
                    r.body = null;
                    r.Stop();
                    return;
                }

                // The body that yielded to the finished one goes on at once, without losing a
                // frame.
                r.body = outer.Pop();
                continue;
            }

            r.waitFrame = world.Time.frameCount;
            r.condition = null;
            r.task = null;
            r.awaited = null;
            switch (top.Current)
            {
                case null:
                    r.wait = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds s:
                    r.wait = Routine.WaitKind.GameSeconds;
                    r.resumeAt = world.Time.gameTime + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    r.wait = Routine.WaitKind.RealSeconds;
                    r.resumeAt = world.ReadRealtime() + (double)s.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.wait = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    r.wait = Routine.WaitKind.FixedUpdate;
                    return;
                case WaitUntil u:
                    r.wait = Routine.WaitKind.Until;
                    r.condition = u.Condition;
                    return;
                case WaitWhile w:
                    r.wait = Routine.WaitKind.Until;
                    r.condition = Negated(w.Condition);
                    return;
                case Task t:
                    r.wait = Routine.WaitKind.Task;
                    r.task = t;
                    return;
                // Waits for a routine that runs on its own; stopping this one leaves the other
                // running.
                case Routine other:
                    r.wait = Routine.WaitKind.Routine;
                    r.awaited = other;
                    return;
                // A nested body runs as part of this routine, starting now, and Stop ends both.
                case IEnumerator nested:
                    (r.outer ??= new Stack<IEnumerator>()).Push(top);
                    r.body = nested;
                    continue;
                default:
                    // Anything else counts as "wait one frame", as a plain yield does.
                    r.wait = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
