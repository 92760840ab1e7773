namespace Glyphfray.Engine.Networking.Transport;

/// <summary>
/// One packet or notice in a <see cref="MemoryDirection"/>. A data packet's bytes are rented from
/// the direction's pool; the receiver copies them out as it polls and hands the buffer back
/// (<see cref="MemoryDirection.Release"/>).
/// </summary>
internal readonly record struct MemoryPacket(MemoryPacketKind Kind, int Channel, byte[]? Data, int Length, DisconnectReason Reason, string Detail)
{
    public ReadOnlySpan<byte> Payload => Data is null ? default : Data.AsSpan(0, Length);
}
