namespace Glyphfray.Engine.Networking.Discovery;

/// <summary>Discovery over LiteNetLib's unconnected messages, in manual mode on the caller's thread.</summary>
public sealed class UdpDiscoveryNetwork : IDiscoveryNetwork
{
    public IDiscoveryChannel? Open(int listenPort) => UdpDiscoveryChannel.Open(listenPort);
}
