/*
 * Addresses one remote client through the server's transport by connection id, and leaves the
 * transport alone once the link is no longer connected.
 */
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Engine.Networking;

/// <summary>The server's end of the link to a remote client.</summary>
internal sealed class RemoteClientConnection(ITransportServer transport, int connectionId, string address)
    : NetworkConnection(connectionId, address)
{
    public override bool IsToServer => false;

    /// <summary>
    /// False without reaching the transport when disconnected; otherwise the transport's own
    /// result.
    /// </summary>
    public override bool SendPacket(ReadOnlySpan<byte> packet, int channel) =>
        IsConnected && transport.Send(ConnectionId, channel, packet);

    public override void Disconnect()
    {
        if (IsConnected)
        {
            transport.Disconnect(ConnectionId);
        }
    }

    /// <summary>
    /// Same guard as the plain overload, but hands the transport a reason and detail.
    /// </summary>
    public void Disconnect(DisconnectReason reason, string detail)
    {
        if (IsConnected)
        {
            transport.Disconnect(ConnectionId, reason, detail);
        }
    }
}
