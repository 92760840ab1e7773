namespace Glyphfray.Engine.Networking.Discovery;

/// <summary>An announcement sent on a <see cref="MemoryDiscoveryNetwork"/>: who sent it, and where to.</summary>
public readonly record struct MemoryDiscoverySend(string FromAddress, string Address, int Port);

/// <summary>
/// A LAN for discovery tests, shared by the worlds of one test: every datagram sent to a port
/// reaches every listener on that port (whatever the address, as a broadcast would), and waits
/// there until the listener polls. Give each world its own <see cref="Endpoint"/> as its
/// <see cref="IDiscoveryNetwork"/> service.
/// </summary>
public sealed class MemoryDiscoveryNetwork
{
    private readonly List<MemoryDiscoveryChannel> listeners = new();
    private readonly List<MemoryDiscoverySend> sends = new();

    /// <summary>Every datagram sent, in order, so that a test can check where announcements went.</summary>
    public IReadOnlyList<MemoryDiscoverySend> Sends => sends;

    /// <summary>One machine on this LAN; what it sends is heard as coming from address.</summary>
    public IDiscoveryNetwork Endpoint(string address) => new MemoryDiscoveryEndpoint(this, address);

    internal void Deliver(string from, string address, int port, ReadOnlySpan<byte> frame)
    {
        sends.Add(new MemoryDiscoverySend(from, address, port));
        foreach (var listener in listeners)
        {
            if (listener.ListenPort == port)
            {
                listener.Enqueue(new DiscoveryPacket(from, frame.ToArray()));
            }
        }
    }

    internal void Add(MemoryDiscoveryChannel channel) => listeners.Add(channel);

    internal void Remove(MemoryDiscoveryChannel channel) => listeners.Remove(channel);

    private sealed class MemoryDiscoveryEndpoint(MemoryDiscoveryNetwork network, string address) : IDiscoveryNetwork
    {
        public IDiscoveryChannel? Open(int listenPort)
        {
            if (listenPort is < 0 or > 65535)
            {
                return null;
            }

            var channel = new MemoryDiscoveryChannel(network, address, listenPort);
            if (listenPort != 0)
            {
                network.Add(channel);
            }

            return channel;
        }
    }
}
