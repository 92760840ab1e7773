using System.Buffers;

namespace Glyphfray.Engine.Networking.Transport;

/// <summary>
/// One packet or notice in a <see cref="MemoryDirection"/>. A data packet's bytes are rented from
/// the shared pool, so a match played in memory allocates nothing per packet: the receiver copies
/// them out as it polls and hands the buffer back (<see cref="Release"/>).
/// </summary>
internal readonly record struct MemoryPacket(MemoryPacketKind Kind, int Channel, byte[]? Data, int Length, DisconnectReason Reason, string Detail)
{
    public ReadOnlySpan<byte> Payload => Data is null ? default : Data.AsSpan(0, Length);

    public void Release()
    {
        if (Data is not null)
        {
            ArrayPool<byte>.Shared.Return(Data);
        }
    }
}
