/*
 * Connects to one server over UDP through LiteNetLib and turns its callbacks into transport
 * events. Connect opens the socket on first use and starts an attempt; Poll then pumps LiteNetLib,
 * whose callbacks run inside that call and add to the caller's list through the output field.
 * Failures found inside Connect itself wait in a local list for the next poll. The peer field
 * holds the current attempt or connection, and callbacks for another peer are ignored. The socket
 * outlives Disconnect and is closed by Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Glyphfray.Engine.Networking.Transport;

/// <summary>The connecting side of <see cref="LiteNetTransport"/>.</summary>
public sealed class LiteNetClient : ITransportClient
{
    private readonly LiteNetSettings settings;
    private readonly InboundDropLayer drops;
    private readonly PacketArena arena = new();
    private readonly Stopwatch clock = new();
    private readonly List<TransportEvent> local = new();
    private NetManager? manager;
    private NetPeer? peer;
    private List<TransportEvent>? output;
    private double lastPoll;
    private string address = "";

    internal LiteNetClient(LiteNetSettings settings)
    {
        this.settings = settings;
        drops = new InboundDropLayer(settings.InboundDropRate, settings.DropSeed);
    }

    public bool IsConnected { get; private set; }

    /// <summary>Fraction of arriving packets thrown away (fault tests).</summary>
    public double InboundDropRate
    {
        get => drops.DropRate;
        set => drops.DropRate = value;
    }

    public int DroppedPackets => drops.Dropped;

    /// <summary>
    /// Takes an IPv4 address or "localhost". Names are not looked up: a lobby hands over the
    /// address a match was announced from, and a name lookup would block the frame.
    /// </summary>
    public void Connect(string address, int port)
    {
        // Dropping the old peer and its queued events first keeps a second Connect from reporting
        // the first attempt's outcome.
        Disconnect();
        var target = ParseAddress(address);
        this.address = target?.ToString() ?? address;
        // The socket check comes last, so a bad address or port 0 fails without opening a socket.
        if (target is null || port is < 1 or > IPEndPoint.MaxPort || !EnsureStarted())
        {
            local.Add(Ended(DisconnectReason.Unreachable));
            return;
        }

        peer = manager!.Connect(new IPEndPoint(target, port), settings.ConnectionKey);
        if (peer is null)
        {
            local.Add(Ended(DisconnectReason.Unreachable));
        }
    }

    public bool Send(int channel, ReadOnlySpan<byte> data) =>
        IsConnected && peer is not null && LiteNetSupport.Send(peer, channel, data);

    public void Disconnect()
    {
        // The outcome of an abandoned attempt is nobody's news any more.
        local.Clear();
        IsConnected = false;
        if (peer is not null)
        {
            manager?.DisconnectPeer(peer);
            // An event LiteNetLib still raises for this peer no longer matches the field, so the
            // callbacks ignore it.
            peer = null;
        }
    }

    public void Poll(List<TransportEvent> events)
    {
        events.Clear();
        // Taken before the manager check, since a Connect that never opened a socket still has its
        // Unreachable event to deliver.
        events.AddRange(local);
        local.Clear();
        if (manager is null)
        {
            return;
        }

        arena.Reset();
        output = events;
        try
        {
            LiteNetSupport.Pump(manager, clock, ref lastPoll);
        }
        finally
        {
            output = null;
        }
    }

    public void Dispose()
    {
        IsConnected = false;
        peer = null;
        manager?.Stop(sendDisconnectMessages: true);
        manager = null;
    }

    private static IPAddress? ParseAddress(string address)
    {
        if (string.Equals(address, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        return IPAddress.TryParse(address, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork ? ip : null;
    }

    private bool EnsureStarted()
    {
        if (manager is not null)
        {
            return true;
        }

        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        var candidate = LiteNetSupport.CreateManager(listener, settings, drops);
        if (!candidate.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            candidate.Stop();
            return false;
        }

        manager = candidate;
        // Clock and lastPoll start over together: a stale lastPoll of 9000 against a fresh clock
        // at 16 would give the pump a step of -8984 ms.
        clock.Restart();
        lastPoll = 0;
        return true;
    }

    private TransportEvent Ended(DisconnectReason reason, string detail = "") =>
        TransportEvent.ForDisconnected(0, reason, address, detail);

    // LiteNetLib in manual mode calls these only from inside PollEvents, so from inside Poll.

    private void OnPeerConnected(NetPeer connected)
    {
        if (connected == peer)
        {
            IsConnected = true;
            output?.Add(TransportEvent.ForConnected(0, address));
        }
    }

    private void OnPeerDisconnected(NetPeer gone, DisconnectInfo info)
    {
        if (gone != peer)
        {
            return;
        }

        peer = null;
        IsConnected = false;
        // A null reason means this side asked for the end, which raises no event.
        if (LiteNetSupport.ReasonOf(info) is { } reason)
        {
            output?.Add(Ended(reason.Reason, reason.Detail));
        }
    }

    private void OnReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (from == peer && IsConnected && channel < Channels.Count && output is not null)
        {
            // AutoRecycle takes the reader back after this callback, so the bytes are copied for
            // the caller to read once Poll returns.
            output.Add(TransportEvent.ForData(0, channel, arena.Copy(reader.GetRemainingBytesSpan()), address));
        }
    }
}
