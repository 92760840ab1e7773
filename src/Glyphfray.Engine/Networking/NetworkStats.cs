namespace Glyphfray.Engine.Networking;

/// <summary>Counters of one side of the layer: what went out, what came in, what was refused.</summary>
public sealed class NetworkStats
{
    public long PacketsSent { get; internal set; }

    public long BytesSent { get; internal set; }

    public long PacketsReceived { get; internal set; }

    public long BytesReceived { get; internal set; }

    /// <summary>Messages dropped as malformed, unknown, for unknown objects or not allowed from their sender.</summary>
    public long DroppedMessages { get; internal set; }

    /// <summary>Server side: connections disconnected for their faults, for not joining in time, or for idling.</summary>
    public long KickedConnections { get; internal set; }

    /// <summary>Messages whose handler threw (each is also a dropped message); a correct build keeps this at 0.</summary>
    public long HandlerExceptions { get; internal set; }

    /// <summary>Bytes sent per message type (the first two bytes of every packet).</summary>
    public IReadOnlyDictionary<short, long> BytesSentByType => bytesByType;

    private readonly Dictionary<short, long> bytesByType = new();

    internal void Sent(int bytes)
    {
        PacketsSent++;
        BytesSent += bytes;
    }

    internal void Sent(ReadOnlySpan<byte> packet)
    {
        Sent(packet.Length);
        if (packet.Length >= 2)
        {
            var type = (short)(packet[0] | (packet[1] << 8));
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(bytesByType, type, out _) += packet.Length;
        }
    }

    internal void Received(int bytes)
    {
        PacketsReceived++;
        BytesReceived += bytes;
    }
}
