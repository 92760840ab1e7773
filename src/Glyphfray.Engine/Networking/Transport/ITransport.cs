namespace Glyphfray.Engine.Networking.Transport;

/// <summary>The two channels every connection has.</summary>
public static class Channels
{
    /// <summary>Reliable and ordered: calls, spawns, list changes, game messages.</summary>
    public const int Reliable = 0;

    /// <summary>Unreliable but sequenced (late packets are dropped, never reordered): frequent state.</summary>
    public const int Unreliable = 1;

    public const int Count = 2;
}

public enum TransportEventKind
{
    /// <summary>Server: a client connected. Client: the connection to the server is up.</summary>
    Connected,

    /// <summary>A packet arrived.</summary>
    Data,

    /// <summary>A connection ended: closed by either side, refused, or timed out.</summary>
    Disconnected,
}

/// <summary>Why a connection ended.</summary>
public enum DisconnectReason
{
    /// <summary>The other side closed it (a client leaving, or a server stopping).</summary>
    Closed,

    /// <summary>Nothing was heard from the other side for the transport's disconnect timeout.</summary>
    Timeout,

    /// <summary>The server answered a connect with no: it is full, or the connection key is wrong.</summary>
    Refused,

    /// <summary>A connect got no answer at all: no server there, or an address that is not one.</summary>
    Unreachable,

    /// <summary>The server closed this client's connection.</summary>
    Kicked,
}

/// <summary>
/// One thing that happened on a transport. <see cref="Data"/> is only valid until the next poll:
/// receivers read it at once and never keep it. On a client, <see cref="ConnectionId"/> is 0
/// (it has one connection); <see cref="Address"/> is the other side's IP address.
/// </summary>
public readonly record struct TransportEvent(
    TransportEventKind Kind,
    int ConnectionId,
    int Channel,
    ArraySegment<byte> Data,
    DisconnectReason Reason,
    string Address)
{
    // Events without data carry an empty segment rather than a default one, whose ToArray throws.
    public static TransportEvent ForConnected(int connectionId, string address) =>
        new(TransportEventKind.Connected, connectionId, 0, ArraySegment<byte>.Empty, DisconnectReason.Closed, address);

    public static TransportEvent ForData(int connectionId, int channel, ArraySegment<byte> data, string address) =>
        new(TransportEventKind.Data, connectionId, channel, data, DisconnectReason.Closed, address);

    public static TransportEvent ForDisconnected(int connectionId, DisconnectReason reason, string address) =>
        new(TransportEventKind.Disconnected, connectionId, 0, ArraySegment<byte>.Empty, reason, address);
}

/// <summary>
/// The listening side of a transport. Nothing happens on other threads: <see cref="Poll"/> pumps
/// the socket on the caller's thread and hands over what arrived since the last poll, in order.
/// Connection ids are unique for the life of the server and never 0.
/// Ending a connection yourself (<see cref="Disconnect"/>, <see cref="Stop"/>) raises no event on
/// this side; the other side sees it.
/// </summary>
public interface ITransportServer : IDisposable
{
    /// <summary>Starts listening; false when the port cannot be opened.</summary>
    bool Start(int port, int maxConnections);

    bool IsActive { get; }

    /// <summary>The port actually listened on (useful after asking for port 0).</summary>
    int Port { get; }

    /// <summary>Sends one packet; a closed connection or a channel out of range drops it and answers false.</summary>
    bool Send(int connectionId, int channel, ReadOnlySpan<byte> data);

    void Disconnect(int connectionId);

    /// <summary>Replaces the contents of events with what happened since the last poll, in order.</summary>
    void Poll(List<TransportEvent> events);

    void Stop();
}

/// <summary>The connecting side of a transport; polled like the server.</summary>
public interface ITransportClient : IDisposable
{
    /// <summary>Starts connecting; the outcome arrives as a Connected or Disconnected event.</summary>
    void Connect(string address, int port);

    bool IsConnected { get; }

    bool Send(int channel, ReadOnlySpan<byte> data);

    /// <summary>Ends the connection (or the attempt); raises no event on this side.</summary>
    void Disconnect();

    /// <summary>Replaces the contents of events with what happened since the last poll, in order.</summary>
    void Poll(List<TransportEvent> events);
}

/// <summary>Makes servers and clients of one kind of transport (real UDP, or in memory for tests).</summary>
public interface ITransport
{
    ITransportServer CreateServer();

    ITransportClient CreateClient();
}
