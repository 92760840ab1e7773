using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Engine.Networking;

/// <summary>A player object of a connection and the controller id the client asked for it under.</summary>
public readonly record struct PlayerController(short PlayerControllerId, NetworkIdentity Identity);

/// <summary>
/// One end of a link between a server and a client: on the server, one per connected client; on
/// a client, its link to the server. A host's server and local client are linked in memory.
/// </summary>
public abstract class NetworkConnection
{
    private readonly List<PlayerController> playerControllers = new();

    protected NetworkConnection(int connectionId, string address)
    {
        ConnectionId = connectionId;
        Address = address;
    }

    public int ConnectionId { get; }

    public string Address { get; }

    /// <summary>Server side: the client has loaded the current scene and receives objects and their state.</summary>
    public bool IsReady { get; set; }

    /// <summary>A link inside one process: the host's server and its own client.</summary>
    public virtual bool IsLocal => false;

    /// <summary>This end belongs to a client (its connection to the server).</summary>
    public abstract bool IsToServer { get; }

    public IReadOnlyList<PlayerController> PlayerControllers => playerControllers;

    public bool IsConnected { get; internal set; } = true;

    /// <summary>Messages of this connection dropped as malformed or not allowed.</summary>
    public int DroppedMessages { get; internal set; }

    /// <summary>Who plays on this connection, for log lines (the game sets it once it knows); none before.</summary>
    public string? PlayerName { get; set; }

    /// <summary>Server side: how the connection ended (set just before the disconnect event).</summary>
    public DisconnectReason EndReason { get; internal set; }

    /// <summary>Server side: the words that went with the end (a kick's reason), or "".</summary>
    public string EndDetail { get; internal set; } = string.Empty;

    // Server-side bookkeeping of the limits (ServerLimits), in real seconds of the server's world.
    internal double faults;
    internal double faultsCountedAt;
    internal double notReadySince;
    internal double lastHeardAt;
    internal string? kickPending;
    internal LogThrottle? dropLog;

    public bool Send(short msgType, MessageBase message, int channel = Channels.Reliable)
    {
        var writer = new NetworkWriter();
        writer.WriteInt16(msgType);
        message.Serialize(writer);
        return SendPacket(writer.AsSpan(), channel);
    }

    /// <summary>Sends a whole packet (type and payload already written).</summary>
    public abstract bool SendPacket(ReadOnlySpan<byte> packet, int channel);

    public abstract void Disconnect();

    /// <summary>The server that counts this connection among its playing ones while it holds it.</summary>
    internal NetworkServer? countedBy;

    internal void AddPlayerController(PlayerController controller)
    {
        var had = playerControllers.Count > 0;
        playerControllers.RemoveAll(p => p.PlayerControllerId == controller.PlayerControllerId);
        playerControllers.Add(controller);
        PlayersChanged(had);
    }

    internal void RemovePlayerController(NetworkIdentity identity)
    {
        var had = playerControllers.Count > 0;
        playerControllers.RemoveAll(p => p.Identity == identity);
        PlayersChanged(had);
    }

    internal void ClearPlayerControllers()
    {
        var had = playerControllers.Count > 0;
        playerControllers.Clear();
        PlayersChanged(had);
    }

    private void PlayersChanged(bool had)
    {
        var has = playerControllers.Count > 0;
        if (had != has && countedBy is not null)
        {
            countedBy.playingConnections += has ? 1 : -1;
        }
    }

    public override string ToString() =>
        string.IsNullOrEmpty(PlayerName) ? $"connection {ConnectionId} ({Address})" : $"connection {ConnectionId} ({Address}, {PlayerName})";
}
