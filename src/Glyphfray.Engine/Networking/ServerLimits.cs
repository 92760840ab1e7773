namespace Glyphfray.Engine.Networking;

/// <summary>
/// How much a server puts up with from one client connection before it sends it away. A value of 0
/// (or less) switches that limit off. The host's own client is never sent away.
/// </summary>
public sealed record ServerLimits
{
    /// <summary>
    /// Faults (messages refused as malformed, unknown, not allowed, or implausible) a connection may
    /// have on its account before it is disconnected. One fault is forgiven every
    /// <see cref="FaultForgiveSeconds"/>, so an honest client that trips now and then never gets there.
    /// </summary>
    public int MaxFaults { get; init; } = 50;

    public double FaultForgiveSeconds { get; init; } = 5;

    /// <summary>Seconds a connection may take to become ready (load the scene) after it connects or the scene changes.</summary>
    public double JoinTimeout { get; init; } = 30;

    /// <summary>Seconds a connection may go without sending a single message before it is disconnected as idle.</summary>
    public double IdleTimeout { get; init; } = 600;

    /// <summary>Warnings about one connection's refused messages written per <see cref="DropLogWindowSeconds"/>; the rest are counted.</summary>
    public int DropLogLines { get; init; } = 5;

    public double DropLogWindowSeconds { get; init; } = 10;
}
