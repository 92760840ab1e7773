namespace Glyphfray.Engine.Networking;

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
