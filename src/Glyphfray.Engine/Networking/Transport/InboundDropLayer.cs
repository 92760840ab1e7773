using System.Net;
using LiteNetLib.Layers;

namespace Glyphfray.Engine.Networking.Transport;

/// <summary>
/// Sees every datagram a socket receives before LiteNetLib does: counts them (so a poll knows
/// whether it emptied the socket), throws away a fraction for fault tests (LiteNetLib's own loss
/// simulation is compiled out of its release build), and on a server lets a
/// <see cref="SourceLimiter"/> drop what strangers send beyond their budget. Runs inside the
/// poll, on the caller's thread.
/// </summary>
internal sealed class InboundDropLayer(double dropRate, int seed) : PacketLayerBase(0)
{
    private readonly Random random = new(seed);
    private double rate = Math.Clamp(dropRate, 0.0, 1.0);

    public double DropRate
    {
        get => rate;
        set => rate = Math.Clamp(value, 0.0, 1.0);
    }

    /// <summary>Datagrams thrown away by the drop rate.</summary>
    public int Dropped { get; private set; }

    /// <summary>Every datagram read from the socket, kept or not.</summary>
    public long Datagrams { get; private set; }

    /// <summary>The server's budgets for sources that are not connected; none on a client.</summary>
    public SourceLimiter? Limiter { get; set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        Datagrams++;
        if (rate > 0.0 && random.NextDouble() < rate)
        {
            // LiteNetLib skips a packet whose length a layer has set to zero.
            length = 0;
            Dropped++;
            return;
        }

        if (Limiter is { } limiter && length > 0 && !limiter.Admit(endPoint, data[0]))
        {
            length = 0;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
