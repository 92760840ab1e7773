namespace Glyphfray.Engine.Networking.Transport;

internal readonly record struct MemoryPacket(MemoryPacketKind Kind, int Channel, byte[]? Data, DisconnectReason Reason, string Detail);
