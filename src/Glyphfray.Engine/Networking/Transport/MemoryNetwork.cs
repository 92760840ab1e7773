namespace Glyphfray.Engine.Networking.Transport;

/// <summary>
/// An in-process network for tests: the servers and clients of one test's worlds meet here.
/// Nothing moves on its own: a packet waits in its link until the receiving side polls, so a
/// test that steps its worlds in turn sees the same thing every run. Create one per test and
/// hand every world a <see cref="MemoryTransport"/> over it.
/// </summary>
public sealed class MemoryNetwork
{
    private const int FirstFreePort = 49152;

    private readonly Dictionary<int, MemoryServer> servers = new();
    private readonly List<MemoryLink> links = new();
    private readonly int seed;

    public MemoryNetwork(int seed = 1) => this.seed = seed;

    /// <summary>Every connection ever attempted on this network, in the order of the attempts.</summary>
    public IReadOnlyList<MemoryLink> Links => links;

    public MemoryTransport CreateTransport() => new(this);

    internal bool TryListen(MemoryServer server, int port, out int actualPort)
    {
        actualPort = port;
        if (port == 0)
        {
            actualPort = FirstFreePort;
            while (servers.ContainsKey(actualPort))
            {
                actualPort++;
            }
        }

        return servers.TryAdd(actualPort, server);
    }

    internal void StopListening(int port) => servers.Remove(port);

    /// <summary>Any address reaches the server listening on the port; without one, the attempt fails.</summary>
    internal MemoryLink Connect(int port)
    {
        var link = new MemoryLink(port, links.Count, seed);
        links.Add(link);
        if (servers.TryGetValue(port, out var server))
        {
            server.Request(link);
        }
        else
        {
            link.ToClient.Signal(MemoryPacketKind.Ended, DisconnectReason.Unreachable);
        }

        return link;
    }
}
