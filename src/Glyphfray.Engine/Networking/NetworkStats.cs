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

    internal void Sent(int bytes)
    {
        PacketsSent++;
        BytesSent += bytes;
    }

    internal void Received(int bytes)
    {
        PacketsReceived++;
        BytesReceived += bytes;
    }
}
