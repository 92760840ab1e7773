namespace Glyphfray.Engine.Core;

/// <summary>A call scheduled by <see cref="Behaviour.Invoke"/> or <see cref="Behaviour.InvokeRepeating"/>.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Behaviour? owner, Action action, double dueAt, float interval)
    {
        Owner = owner;
        Action = action;
        DueAt = dueAt;
        Interval = interval;
    }

    public Behaviour? Owner { get; private set; }

    internal Action Action { get; private set; }

    internal double DueAt { get; set; }

    /// <summary>Seconds between calls; negative for a one-off call.</summary>
    internal float Interval { get; private set; }

    /// <summary>Nobody outside the scheduler holds it: once done, it may carry another call.</summary>
    internal bool Unheld { get; private set; }

    /// <summary>Carries another one-off call that nobody holds.</summary>
    internal void Reuse(Behaviour? owner, Action action, double dueAt)
    {
        Owner = owner;
        Action = action;
        DueAt = dueAt;
        Interval = -1f;
        IsPending = true;
        Unheld = true;
    }

    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}
