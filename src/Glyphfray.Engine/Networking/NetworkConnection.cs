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

    internal void AddPlayerController(PlayerController controller)
    {
        playerControllers.RemoveAll(p => p.PlayerControllerId == controller.PlayerControllerId);
        playerControllers.Add(controller);
    }

    internal void RemovePlayerController(NetworkIdentity identity) => playerControllers.RemoveAll(p => p.Identity == identity);

    internal void ClearPlayerControllers() => playerControllers.Clear();

    public override string ToString() => $"connection {ConnectionId} ({Address})";
}

/// <summary>The server's end of the link to a remote client.</summary>
internal sealed class RemoteClientConnection(ITransportServer transport, int connectionId, string address)
    : NetworkConnection(connectionId, address)
{
    public override bool IsToServer => false;

    public override bool SendPacket(ReadOnlySpan<byte> packet, int channel) =>
        IsConnected && transport.Send(ConnectionId, channel, packet);

    public override void Disconnect()
    {
        if (IsConnected)
        {
            transport.Disconnect(ConnectionId);
        }
    }
}

/// <summary>A client's end of the link to a remote server.</summary>
internal sealed class RemoteServerConnection(ITransportClient transport, string address)
    : NetworkConnection(0, address)
{
    public override bool IsToServer => true;

    public override bool SendPacket(ReadOnlySpan<byte> packet, int channel) =>
        IsConnected && transport.Send(channel, packet);

    public override void Disconnect() => transport.Disconnect();
}

/// <summary>
/// One end of the in-memory link between a host's server and its own client. Packets wait in
/// the other end's queue until the world next polls the network, as if they had travelled.
/// </summary>
internal sealed class LocalConnection : NetworkConnection
{
    private readonly Queue<(byte[] Packet, int Channel)> inbox = new();

    public LocalConnection(int connectionId, bool isToServer)
        : base(connectionId, "localhost")
    {
        IsToServer = isToServer;
    }

    public override bool IsToServer { get; }

    public override bool IsLocal => true;

    /// <summary>The other end, whose inbox this end's sends go to.</summary>
    public LocalConnection? Peer { get; set; }

    public int Pending => inbox.Count;

    public override bool SendPacket(ReadOnlySpan<byte> packet, int channel)
    {
        if (!IsConnected || Peer is null || !Peer.IsConnected)
        {
            return false;
        }

        Peer.inbox.Enqueue((packet.ToArray(), channel));
        return true;
    }

    public bool TryDequeue(out byte[] packet, out int channel)
    {
        if (inbox.TryDequeue(out var item))
        {
            (packet, channel) = item;
            return true;
        }

        packet = Array.Empty<byte>();
        channel = 0;
        return false;
    }

    public override void Disconnect()
    {
        IsConnected = false;
        if (Peer is not null)
        {
            Peer.IsConnected = false;
        }
    }
}
