/*
 * Separates packets that carry bytes from notices that a connection opened or ended.
 */
namespace Glyphfray.Engine.Networking.Transport;

internal enum MemoryPacketKind
{
    Accepted,
    Data,
    Ended,
}
