namespace Glyphfray.Engine.Networking.Transport;

/// <summary>The listening side of <see cref="MemoryTransport"/>. Connection requests are answered when it polls.</summary>
public sealed class MemoryServer : ITransportServer
{
    private readonly MemoryNetwork network;
    private readonly Queue<MemoryLink> requests = new();
    // Sorted so that a poll reads its connections in the same order every run.
    private readonly SortedDictionary<int, MemoryLink> open = new();
    // The open ids in ascending order (they only grow), walked by a poll without the sorted
    // dictionary's enumerator, which allocates.
    private readonly List<int> order = new();
    private readonly List<int> ended = new();
    private readonly PacketArena arena = new();
    private int maxConnections;
    private int nextConnectionId = 1;

    internal MemoryServer(MemoryNetwork network) => this.network = network;

    public bool IsActive { get; private set; }

    public int Port { get; private set; }

    /// <summary>The link of a connection this server has open, for a test to turn its knobs.</summary>
    public MemoryLink? LinkOf(int connectionId) => open.GetValueOrDefault(connectionId);

    public bool Start(int port, int maxConnections)
    {
        if (IsActive || maxConnections < 1 || port is < 0 or > 65535 || !network.TryListen(this, port, out var actual))
        {
            return false;
        }

        IsActive = true;
        Port = actual;
        this.maxConnections = maxConnections;
        return true;
    }

    public bool Send(int connectionId, int channel, ReadOnlySpan<byte> data)
    {
        if (channel is < 0 or >= Channels.Count || !open.TryGetValue(connectionId, out var link))
        {
            return false;
        }

        // On a cut wire a send looks fine to the sender; the packet is simply never heard.
        if (!link.IsCut)
        {
            link.ToClient.Send(channel, data);
        }

        return true;
    }

    public string? RefuseNewConnections { get; set; }

    public void Disconnect(int connectionId, DisconnectReason reason = DisconnectReason.Kicked, string detail = "")
    {
        if (open.Remove(connectionId, out var link))
        {
            order.Remove(connectionId);
            link.ToClient.Signal(MemoryPacketKind.Ended, reason, detail);
        }
    }

    public void Poll(List<TransportEvent> events)
    {
        events.Clear();
        arena.Reset();
        while (requests.TryDequeue(out var request))
        {
            Answer(request, events);
        }

        foreach (var id in order)
        {
            var link = open[id];
            if (link.IsCut)
            {
                link.ToServer.Clear();
                ended.Add(id);
                events.Add(TransportEvent.ForDisconnected(id, DisconnectReason.Timeout, link.ClientAddress));
                continue;
            }

            while (link.ToServer.TryTake(out var packet))
            {
                if (packet.Kind == MemoryPacketKind.Ended)
                {
                    ended.Add(id);
                    events.Add(TransportEvent.ForDisconnected(id, packet.Reason, link.ClientAddress, packet.Detail));
                    break;
                }

                events.Add(TransportEvent.ForData(id, packet.Channel, arena.Copy(packet.Payload), link.ClientAddress));
                link.ToServer.Release(packet);
            }
        }

        foreach (var id in ended)
        {
            open.Remove(id);
            order.Remove(id);
        }

        ended.Clear();
    }

    public void Stop(string detail = "")
    {
        if (!IsActive)
        {
            return;
        }

        foreach (var link in open.Values)
        {
            link.ToClient.Signal(MemoryPacketKind.Ended, string.IsNullOrEmpty(detail) ? DisconnectReason.Closed : DisconnectReason.ServerStopped, detail);
        }

        // Requests nobody answered go the way of a connect to a server that is not there.
        foreach (var request in requests)
        {
            request.ToClient.Signal(MemoryPacketKind.Ended, DisconnectReason.Unreachable);
        }

        open.Clear();
        order.Clear();
        requests.Clear();
        network.StopListening(Port);
        IsActive = false;
        Port = 0;
    }

    public void Dispose() => Stop();

    internal void Request(MemoryLink link) => requests.Enqueue(link);

    private void Answer(MemoryLink request, List<TransportEvent> events)
    {
        if (request.ClientClosed || request.IsCut)
        {
            return;
        }

        if (RefuseNewConnections is { } refusal)
        {
            request.ToClient.Signal(MemoryPacketKind.Ended, DisconnectReason.Refused, refusal);
            return;
        }

        if (open.Count >= maxConnections)
        {
            request.ToClient.Signal(MemoryPacketKind.Ended, DisconnectReason.Refused, "the server is full");
            return;
        }

        request.ConnectionId = nextConnectionId++;
        open.Add(request.ConnectionId, request);
        order.Add(request.ConnectionId);
        request.ToClient.Signal(MemoryPacketKind.Accepted, DisconnectReason.Closed);
        events.Add(TransportEvent.ForConnected(request.ConnectionId, request.ClientAddress));
    }
}
