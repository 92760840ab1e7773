/*
 * Runs the contract over MemoryTransport and adds tests that need exact control over when packets
 * move: no garbage once warm, delivery on poll, losses fixed by a seed, and separate networks.
 * Nothing travels by itself, so each test here drives the polls by hand; to connect, the server
 * polls first and then the client. A poll fills the list it is given anew, so one events list can
 * serve both ends in turn.
 */
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking.Transport;

public sealed class MemoryTransportTests : TransportContract
{
    /// <summary>
    /// Transports built on this one object can reach each other. xUnit makes a new instance of the
    /// class for each test, so port 7777 is free again in the next one.
    /// </summary>
    private readonly MemoryNetwork network = new(seed: 7);

    protected override ITransport CreateTransport() => new MemoryTransport(network);

    protected override bool RunsInRealTime => false;

    /// <summary>
    /// Link must not be null here; the contract calls this only on a client that Connected has
    /// returned.
    /// </summary>
    protected override void Silence(ITransportClient client) => ((MemoryClient)client).Link!.Cut();

    [Fact]
    public void Packets_both_ways_allocate_nothing_once_the_buffers_have_grown_and_arrive_intact()
    {
        var transport = new MemoryTransport(network);
        using var server = transport.CreateServer();
        using var client = transport.CreateClient();
        var events = new List<TransportEvent>();
        Assert.True(server.Start(7777, 2));
        client.Connect("lan-host", 7777);
        server.Poll(events);
        var id = Assert.Single(events).ConnectionId;
        client.Poll(events);
        var payload = new byte[300];
        var sums = new List<int>();

        // A frame's worth of traffic each way, of several sizes; each poll hands back the buffers.
        void Exchange()
        {
            for (var i = 0; i < 40; i++)
            {
                payload[0] = (byte)i;
                // Sizes stay between 1 and 300: i = 1 gives 38, i = 8 gives 297, and i = 9 wraps
                // round to 34. No size is 0, so e.Data[0] exists below.
                var size = 1 + (i * 37 % payload.Length);
                server.Send(id, i % 2, payload.AsSpan(0, size));
                client.Send(i % 2, payload.AsSpan(0, size));
            }

            sums.Clear();
            client.Poll(events);
            foreach (var e in events)
            {
                // Packs size and first byte into one number: packet 1 gives 38 * 256 + 1 = 9729.
                // The payload array is overwritten for the next packet, so a send that did not
                // take its own copy would show up as wrong sums.
                sums.Add(e.Data.Count * 256 + e.Data[0]);
            }

            server.Poll(events);
            foreach (var e in events)
            {
                sums.Add(e.Data.Count * 256 + e.Data[0]);
            }
        }

        for (var warm = 0; warm < 3; warm++)
        {
            Exchange();
        }

        Assert.Equal(0, Allocations.OnThisThread(Exchange));
        var sent = Enumerable.Range(0, 40).Select(i => (1 + (i * 37 % payload.Length)) * 256 + i).ToList();
        // The first 40 sums are what the client read, the last 40 what the server read. Both lists
        // are sorted, so this checks content and not order.
        Assert.Equal(sent.OrderBy(x => x), sums.Where((_, k) => k < 40).OrderBy(x => x));
        Assert.Equal(sent.OrderBy(x => x), sums.Where((_, k) => k >= 40).OrderBy(x => x));
    }

    [Fact]
    public void Nothing_moves_until_the_receiving_side_polls_and_then_everything_comes_in_sending_order()
    {
        var transport = new MemoryTransport(network);
        using var server = transport.CreateServer();
        using var client = transport.CreateClient();
        var events = new List<TransportEvent>();
        Assert.True(server.Start(7777, 2));
        client.Connect("lan-host", 7777);

        // The handshake takes exactly one poll of each side, server first.
        client.Poll(events);
        Assert.Empty(events);
        server.Poll(events);
        var connected = Assert.Single(events);
        Assert.Equal(TransportEventKind.Connected, connected.Kind);
        // The server has accepted, but the client learns of it only in its own next poll.
        Assert.False(client.IsConnected);
        client.Poll(events);
        Assert.Equal(TransportEventKind.Connected, Assert.Single(events).Kind);
        Assert.Equal("lan-host", events[0].Address);

        client.Send(Channels.Reliable, new byte[] { 1 });
        client.Send(Channels.Unreliable, new byte[] { 2 });
        client.Send(Channels.Reliable, new byte[] { 3 });
        client.Disconnect();
        var link = Assert.Single(network.Links);
        // Three packets and the disconnect, which queues behind them and so cannot overtake them.
        Assert.Equal(4, link.ToServer.Pending);

        server.Poll(events);
        Assert.Equal(
            new[] { (TransportEventKind.Data, 1), (TransportEventKind.Data, 2), (TransportEventKind.Data, 3), (TransportEventKind.Disconnected, -1) },
            events.Select(e => (e.Kind, e.Kind == TransportEventKind.Data ? e.Data[0] : -1)));
        Assert.All(events, e => Assert.Equal(connected.ConnectionId, e.ConnectionId));
        Assert.Equal(new[] { 0, 1, 0 }, events.Take(3).Select(e => e.Channel));
    }

    [Fact]
    public void Unreliable_losses_follow_the_seed_and_never_touch_reliable_packets()
    {
        List<int> Survivors(int seed, out int dropped)
        {
            var net = new MemoryNetwork(seed);
            var transport = new MemoryTransport(net);
            using var server = transport.CreateServer();
            using var client = transport.CreateClient();
            var events = new List<TransportEvent>();
            server.Start(0, 1);
            client.Connect("any", server.Port);
            server.Poll(events);
            client.Poll(events);
            // Only the way to the server loses packets, and only once the handshake is through.
            client.Link!.ToServer.UnreliableDropRate = 0.5;
            for (var i = 0; i < 200; i++)
            {
                client.Send(Channels.Unreliable, new[] { (byte)i });
                client.Send(Channels.Reliable, new[] { (byte)i });
            }

            server.Poll(events);
            Assert.Equal(Enumerable.Range(0, 200), events.Where(e => e.Channel == Channels.Reliable).Select(e => (int)e.Data[0]));
            dropped = client.Link.ToServer.Dropped;
            return events.Where(e => e.Channel == Channels.Unreliable).Select(e => (int)e.Data[0]).ToList();
        }

        var first = Survivors(3, out var dropped);
        Assert.Equal(first, Survivors(3, out _));
        Assert.NotEqual(first, Survivors(4, out _));
        Assert.Equal(200 - first.Count, dropped);
        // Half of 200 is 100, with a standard deviation of about 7, so the range is generous; the
        // fixed seed gives the same count on every run.
        Assert.InRange(dropped, 60, 140);
    }

    [Fact]
    public void Separate_networks_share_nothing()
    {
        using var server = new MemoryTransport(network).CreateServer();
        using var twin = new MemoryTransport(new MemoryNetwork()).CreateServer();
        Assert.True(server.Start(7777, 4));
        // The same port, but on another network; on a shared one this second Start would return
        // false.
        Assert.True(twin.Start(7777, 4));

        using var lonely = new MemoryTransport(new MemoryNetwork()).CreateClient();
        var events = new List<TransportEvent>();
        lonely.Connect("127.0.0.1", 7777);
        lonely.Poll(events);
        Assert.Equal(DisconnectReason.Unreachable, Assert.Single(events).Reason);
        server.Poll(events);
        Assert.Empty(events);
        twin.Poll(events);
        Assert.Empty(events);
    }
}
