namespace Glyphfray.Engine.Networking.Discovery;

/// <summary>One datagram heard by a discovery listener.</summary>
public readonly record struct DiscoveryPacket(string FromAddress, byte[] Frame);

/// <summary>
/// A socket for LAN discovery: sends datagrams to an address and port, and hands over what it
/// heard. Polled on the world's thread like the transports.
/// </summary>
public interface IDiscoveryChannel : IDisposable
{
    /// <summary>Sends one datagram; false when it could not go out (a bad address, a closed socket).</summary>
    bool Send(string address, int port, ReadOnlySpan<byte> frame);

    /// <summary>Replaces the contents of packets with what arrived since the last call.</summary>
    void Receive(List<DiscoveryPacket> packets);
}
