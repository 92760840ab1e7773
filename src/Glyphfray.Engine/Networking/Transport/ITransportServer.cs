namespace Glyphfray.Engine.Networking.Transport;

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

    /// <summary>
    /// Ends a connection. The client sees <paramref name="reason"/> (<see cref="DisconnectReason.Kicked"/>
    /// or <see cref="DisconnectReason.ServerStopped"/>) and <paramref name="detail"/>, a short text
    /// (at most <see cref="MaxDetailBytes"/> bytes of UTF-8 travel; the rest is cut).
    /// </summary>
    void Disconnect(int connectionId, DisconnectReason reason = DisconnectReason.Kicked, string detail = "");

    /// <summary>Replaces the contents of events with what happened since the last poll, in order.</summary>
    void Poll(List<TransportEvent> events);

    /// <summary>
    /// Stops listening and ends every connection: without a detail the clients see
    /// <see cref="DisconnectReason.Closed"/>, with one <see cref="DisconnectReason.ServerStopped"/> and the detail.
    /// </summary>
    void Stop(string detail = "");

    /// <summary>Refuses connection requests from now on, with this detail (a draining server); null takes them again.</summary>
    string? RefuseNewConnections { get; set; }

    /// <summary>The longest reason text a disconnect carries to the other side.</summary>
    public const int MaxDetailBytes = 200;
}
