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

/// <summary>One client's connection in a <see cref="MemoryNetwork"/>, with a knob per direction.</summary>
public sealed class MemoryLink
{
    internal MemoryLink(int port, int index, int seed)
    {
        Port = port;
        ClientAddress = $"memory-client-{index + 1}";
        // Each direction draws its own numbers, so one link's losses do not depend on how the
        // test interleaves its sends with another link's.
        ToServer = new MemoryDirection(unchecked(seed * 1_000_003 + index * 2));
        ToClient = new MemoryDirection(unchecked(seed * 1_000_003 + index * 2 + 1));
    }

    public int Port { get; }

    /// <summary>The server's id for this connection; 0 until the server has taken it.</summary>
    public int ConnectionId { get; internal set; }

    /// <summary>What the server reports as this client's address.</summary>
    public string ClientAddress { get; }

    public MemoryDirection ToServer { get; }

    public MemoryDirection ToClient { get; }

    public bool IsCut { get; private set; }

    /// <summary>The client closed its end (it may not have been taken by the server yet).</summary>
    internal bool ClientClosed { get; set; }

    /// <summary>
    /// Cuts the wire: what is on its way is lost, sends vanish, and both sides report
    /// <see cref="DisconnectReason.Timeout"/> at their next poll.
    /// </summary>
    public void Cut() => IsCut = true;
}

/// <summary>One direction of a <see cref="MemoryLink"/>: packets in order, and a loss knob.</summary>
public sealed class MemoryDirection
{
    private readonly Queue<MemoryPacket> queue = new();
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

        queue.Enqueue(new MemoryPacket(MemoryPacketKind.Data, channel, data.ToArray(), DisconnectReason.Closed));
    }

    internal void Signal(MemoryPacketKind kind, DisconnectReason reason) =>
        queue.Enqueue(new MemoryPacket(kind, 0, null, reason));

    internal bool TryTake(out MemoryPacket packet) => queue.TryDequeue(out packet);

    internal void Clear() => queue.Clear();
}

internal enum MemoryPacketKind
{
    Accepted,
    Data,
    Ended,
}

internal readonly record struct MemoryPacket(MemoryPacketKind Kind, int Channel, byte[]? Data, DisconnectReason Reason);
