namespace Glyphfray.Engine.Operations;

/// <summary>What became of one call to the orchestrator's sidecar.</summary>
public enum SdkAnswer
{
    Ok,

    /// <summary>Nothing answered (not started yet, gone, or too slow).</summary>
    Unreachable,

    /// <summary>It answered with an error.</summary>
    Failed,

    /// <summary>It does not offer this call (an optional feature that is switched off).</summary>
    Unsupported,
}

/// <summary>
/// The calls a dedicated server makes to a game-server orchestrator (Agones-style: a sidecar on
/// localhost). Every call may be slow or fail; none throws.
/// </summary>
public interface IGameServerSdk : IDisposable
{
    /// <summary>The server takes players now.</summary>
    Task<SdkAnswer> ReadyAsync();

    /// <summary>One "still alive" ping; the orchestrator replaces a server whose pings stop.</summary>
    Task<SdkAnswer> HealthAsync();

    /// <summary>How many players are on the server now.</summary>
    Task<SdkAnswer> SetPlayerCountAsync(int players);

    /// <summary>The server is going away; the orchestrator may delete it.</summary>
    Task<SdkAnswer> ShutdownAsync();
}
