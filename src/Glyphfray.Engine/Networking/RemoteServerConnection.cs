using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Engine.Networking;

/// <summary>A client's end of the link to a remote server.</summary>
internal sealed class RemoteServerConnection(ITransportClient transport, string address)
    : NetworkConnection(0, address)
{
    public override bool IsToServer => true;

    public override bool SendPacket(ReadOnlySpan<byte> packet, int channel) =>
        IsConnected && transport.Send(channel, packet);

    public override void Disconnect() => transport.Disconnect();
}
