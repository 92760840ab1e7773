using System.Buffers;

namespace Glyphfray.Engine.Networking.Transport;

/// <summary>One direction of a <see cref="MemoryLink"/>: packets in order, and a loss knob.</summary>
public sealed class MemoryDirection
{
    // Larger packets than this, or more of one size than the pool keeps, are allocated as before.
    private const int MaxPooledLength = 64 * 1024;
    private const int PooledPerSize = 64;

    private readonly Queue<MemoryPacket> queue = new();

    // The packets' bytes, so that a match played in memory allocates nothing per packet. A pool of
    // the direction's own: the shared one is shared with every thread of the process, which may
    // take what this direction handed back.
    private readonly ArrayPool<byte> buffers = ArrayPool<byte>.Create(MaxPooledLength, PooledPerSize);
    private readonly Random random;
    private double dropRate;

    internal MemoryDirection(int seed) => random = new Random(seed);

    /// <summary>Fraction (0 to 1) of unreliable packets lost; reliable ones always arrive.</summary>
    public double UnreliableDropRate
    {
        get => dropRate;
        set => dropRate = Math.Clamp(value, 0.0, 1.0);
    }

    public int Dropped { get; private set; }

    /// <summary>Packets and notices waiting for the receiving side to poll.</summary>
    public int Pending => queue.Count;

    internal void Send(int channel, ReadOnlySpan<byte> data)
    {
        if (channel == Channels.Unreliable && dropRate > 0.0 && random.NextDouble() < dropRate)
        {
            Dropped++;
            return;
        }

        var bytes = buffers.Rent(data.Length);
        data.CopyTo(bytes);
        queue.Enqueue(new MemoryPacket(MemoryPacketKind.Data, channel, bytes, data.Length, DisconnectReason.Closed, string.Empty));
    }

    internal void Signal(MemoryPacketKind kind, DisconnectReason reason, string detail = "") =>
        queue.Enqueue(new MemoryPacket(kind, 0, null, 0, reason, LiteNetSupport.Cut(detail)));

    internal bool TryTake(out MemoryPacket packet) => queue.TryDequeue(out packet);

    internal void Clear()
    {
        while (queue.TryDequeue(out var packet))
        {
            Release(packet);
        }
    }

    /// <summary>Hands a taken packet's bytes back once they have been copied out.</summary>
    internal void Release(in MemoryPacket packet)
    {
        if (packet.Data is not null)
        {
            buffers.Return(packet.Data);
        }
    }
}
