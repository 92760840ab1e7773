using System.Collections;

namespace Glyphfray.Engine.Core;

/// <summary>A running routine; stop it with <see cref="Stop"/>.</summary>
public sealed class Routine
{
    // The body running now, and the bodies that yielded to it (made only when one nests): most
    // routines never nest, and every attack starts one.
    internal IEnumerator? body;
    internal Stack<IEnumerator>? outer;
    internal RoutineScheduler? scheduler;
    internal WaitKind wait;
    internal double resumeAt;
    internal long waitFrame;
    internal Func<bool>? condition;
    internal Task? task;
    internal Routine? awaited;

    // The scheduler's count of starts when this one started: a pass over a snapshot of the running
    // routines leaves out one started again during the pass, as it would a new routine object.
    internal long startNumber;

    internal Routine(Behaviour? owner) => Owner = owner;

    /// <summary>Forgets everything of the run that ended, before the routine object runs a new body.</summary>
    internal void Clear()
    {
        body = null;
        outer?.Clear();
        wait = WaitKind.None;
        resumeAt = 0;
        waitFrame = 0;
        condition = null;
        task = null;
        awaited = null;
    }

    public Behaviour? Owner { get; }

    public bool IsRunning { get; internal set; }

    public void Stop()
    {
        if (IsRunning)
        {
            IsRunning = false;
            scheduler?.Remove(this);
        }
    }

    internal enum WaitKind
    {
        None,
        NextFrame,
        GameSeconds,
        RealSeconds,
        EndOfFrame,
        FixedUpdate,
        Until,
        Task,
        Routine,
    }
}
