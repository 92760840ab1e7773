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

    public Behaviour? Owner { get; }

    internal Action Action { get; }

    internal double DueAt { get; set; }

    /// <summary>Seconds between calls; negative for a one-off call.</summary>
    internal float Interval { get; }

    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}
