using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Glyphfray.Engine.Networking.Transport;

/// <summary>The listening side of <see cref="LiteNetTransport"/>; binds every IPv4 interface.</summary>
public sealed class LiteNetServer : ITransportServer
{
    private readonly LiteNetSettings settings;
    private readonly InboundDropLayer drops;
    private readonly SourceLimiter limiter;
    private readonly PacketArena arena = new();
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly Stopwatch clock = new();
    private NetManager? manager;
    private List<TransportEvent>? output;
    private double lastPoll;
    private long readBefore;
    private int maxConnections;
    private int nextConnectionId = 1;

    internal LiteNetServer(LiteNetSettings settings)
    {
        this.settings = settings;
        limiter = new SourceLimiter(settings);
        drops = new InboundDropLayer(settings.InboundDropRate, settings.DropSeed) { Limiter = limiter };
    }

    public bool IsActive => manager is not null;

    public int Port => manager?.LocalPort ?? 0;

    /// <summary>Fraction of arriving packets thrown away (fault tests).</summary>
    public double InboundDropRate
    {
        get => drops.DropRate;
        set => drops.DropRate = value;
    }

    public int DroppedPackets => drops.Dropped;

    /// <summary>Datagrams from sources that are not connected, dropped for being over their budget.</summary>
    public long RefusedDatagrams => limiter.Refused;

    /// <summary>Connection requests among them.</summary>
    public long RefusedConnectRequests => limiter.RefusedConnectRequests;

    /// <summary>Every datagram read from the socket so far.</summary>
    public long DatagramsRead => drops.Datagrams;

    public string? RefuseNewConnections { get; set; }

    /// <summary>UDP payload bytes this server has sent, LiteNetLib's own headers, acks and pings included.</summary>
    public long BytesSent => manager?.Statistics.BytesSent ?? 0;

    /// <summary>Datagrams this server has sent.</summary>
    public long PacketsSent => manager?.Statistics.PacketsSent ?? 0;

    public bool Start(int port, int maxConnections)
    {
        if (manager is not null || maxConnections < 1 || port is < 0 or > IPEndPoint.MaxPort)
        {
            return false;
        }

        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        var candidate = LiteNetSupport.CreateManager(listener, settings, drops);
        if (!candidate.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, port))
        {
            candidate.Stop();
            return false;
        }

        manager = candidate;
        this.maxConnections = maxConnections;
        clock.Restart();
        lastPoll = 0;
        return true;
    }

    public bool Send(int connectionId, int channel, ReadOnlySpan<byte> data) =>
        peers.TryGetValue(connectionId, out var peer) && LiteNetSupport.Send(peer, channel, data);

    public void Disconnect(int connectionId, DisconnectReason reason = DisconnectReason.Kicked, string detail = "")
    {
        if (manager is not null && peers.Remove(connectionId, out var peer))
        {
            LiteNetSupport.Disconnect(manager, peer, reason, detail);
        }
    }

    public void Poll(List<TransportEvent> events)
    {
        events.Clear();
        if (manager is null)
        {
            return;
        }

        arena.Reset();
        output = events;
        try
        {
            LiteNetSupport.Pump(manager, clock, ref lastPoll);
            // One pump reads at most a chunk of datagrams: keep reading while the socket had more,
            // within the budget, so that a busy socket neither starves real clients nor the frame.
            var deadline = Stopwatch.GetTimestamp() + (long)(settings.ReceiveBudget.TotalSeconds * Stopwatch.Frequency);
            while (drops.Datagrams - readBefore >= manager.MaxPacketPerManualReceive && Stopwatch.GetTimestamp() < deadline)
            {
                readBefore = drops.Datagrams;
                manager.PollEvents();
            }

            readBefore = drops.Datagrams;
        }
        finally
        {
            output = null;
        }
    }

    public void Stop(string detail = "")
    {
        if (manager is null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(detail))
        {
            LiteNetSupport.DisconnectAll(manager, detail);
        }

        manager.Stop(sendDisconnectMessages: true);
        manager = null;
        peers.Clear();
    }

    public void Dispose() => Stop();

    // LiteNetLib in manual mode calls these only from inside PollEvents, so from inside Poll.

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (RefuseNewConnections is { } refusal)
        {
            LiteNetSupport.Refuse(request, refusal);
            return;
        }

        if (peers.Count >= maxConnections)
        {
            LiteNetSupport.Refuse(request, "the server is full");
            return;
        }

        // A wrong key is refused by LiteNetLib itself. Accepting raises the connected event
        // before it returns; should it ever come later, the place is taken here already.
        var peer = request.AcceptIfKey(settings.ConnectionKey);
        if (peer is not null)
        {
            Know(peer);
        }
    }

    private void OnPeerConnected(NetPeer peer)
    {
        var known = Know(peer);
        if (peers.ContainsKey(known.Id))
        {
            output?.Add(TransportEvent.ForConnected(known.Id, known.Address));
        }
    }

    private Known Know(NetPeer peer)
    {
        if (peer.Tag is Known known)
        {
            return known;
        }

        known = new Known(nextConnectionId++, peer.Address.ToString());
        peer.Tag = known;
        peers[known.Id] = peer;
        return known;
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is Known known && peers.Remove(known.Id) && LiteNetSupport.ReasonOf(info) is { } reason)
        {
            output?.Add(TransportEvent.ForDisconnected(known.Id, reason.Reason, known.Address, reason.Detail));
        }
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is Known known && peers.ContainsKey(known.Id) && channel < Channels.Count && output is not null)
        {
            output.Add(TransportEvent.ForData(known.Id, channel, arena.Copy(reader.GetRemainingBytesSpan()), known.Address));
        }
    }

    /// <summary>What the server remembers of a peer (kept in its tag): our id, and its address as text.</summary>
    private sealed record Known(int Id, string Address);
}
