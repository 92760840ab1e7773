namespace Glyphfray.Engine.Networking.Discovery;

/// <summary>
/// Opens discovery channels. A world's <see cref="IDiscoveryNetwork"/> service decides which kind
/// (tests put a <see cref="MemoryDiscoveryNetwork"/> endpoint there); without one it is UDP.
/// </summary>
public interface IDiscoveryNetwork
{
    /// <summary>
    /// listenPort 0 opens a channel that only sends (from any free port); otherwise the channel
    /// hears datagrams sent to that port, alongside any other listener of the same machine.
    /// None when the socket cannot be opened.
    /// </summary>
    IDiscoveryChannel? Open(int listenPort);
}
