namespace Glyphfray.Engine.Networking.Transport;

/// <summary>
/// One thing that happened on a transport. <see cref="Data"/> is only valid until the next poll:
/// receivers read it at once and never keep it. On a client, <see cref="ConnectionId"/> is 0
/// (it has one connection); <see cref="Address"/> is the other side's IP address.
/// <see cref="Detail"/> is the other side's own words on why a connection ended ("" when it gave none).
/// </summary>
public readonly record struct TransportEvent(
    TransportEventKind Kind,
    int ConnectionId,
    int Channel,
    ArraySegment<byte> Data,
    DisconnectReason Reason,
    string Address,
    string Detail = "")
{
    // Events without data carry an empty segment rather than a default one, whose ToArray throws.
    public static TransportEvent ForConnected(int connectionId, string address) =>
        new(TransportEventKind.Connected, connectionId, 0, ArraySegment<byte>.Empty, DisconnectReason.Closed, address);

    public static TransportEvent ForData(int connectionId, int channel, ArraySegment<byte> data, string address) =>
        new(TransportEventKind.Data, connectionId, channel, data, DisconnectReason.Closed, address);

    public static TransportEvent ForDisconnected(int connectionId, DisconnectReason reason, string address, string detail = "") =>
        new(TransportEventKind.Disconnected, connectionId, 0, ArraySegment<byte>.Empty, reason, address, detail);
}
