using System.Net;
using LiteNetLib.Layers;

namespace Glyphfray.Engine.Networking.Transport;

/// <summary>
/// Throws away a fraction of the datagrams a socket receives (LiteNetLib's own loss simulation
/// is compiled out of its release build). Runs inside the poll, on the caller's thread.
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

    public int Dropped { get; private set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (rate > 0.0 && random.NextDouble() < rate)
        {
            // LiteNetLib skips a packet whose length a layer has set to zero.
            length = 0;
            Dropped++;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
