using System.Net;
using System.Net.Sockets;
using Glyphfray.Engine.Networking.Transport;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Glyphfray.Tests.Engine.Networking.Transport;

/// <summary>
/// Strangers flooding a real UDP server on loopback: they send from addresses of their own in
/// 127.0.0.0/8 (a host can bind any of them), so that real clients on 127.0.0.1 count as another
/// source. Every flood is a fixed number of datagrams.
/// </summary>
public sealed class LiteNetFloodTests : IDisposable
{
    private readonly List<IDisposable> owned = new();
    private readonly List<TransportEvent> events = new();
    private readonly List<(TransportEventKind Kind, int ConnectionId)> heard = new();

    public void Dispose()
    {
        foreach (var item in owned)
        {
            item.Dispose();
        }
    }

    [Fact]
    public void The_server_counts_a_connection_request_by_the_packet_kind_the_library_sends()
    {
        var first = CaptureConnectRequest();
        Assert.Equal(SourceLimiter.ConnectRequestProperty, first[0] & 0x1F);
    }

    [Fact]
    public void Connection_requests_from_one_source_over_its_budget_are_dropped_while_another_client_joins()
    {
        var server = StartServer(new LiteNetSettings { ConnectRequestBurst = 16, ConnectRequestsPerSecond = 4 });
        // With a key of its own, so that no request of the flood is ever let in.
        var request = CaptureConnectRequest("intruder");
        using var stranger = Stranger("127.0.0.5");
        for (var i = 0; i < 500; i++)
        {
            stranger.Send(request, request.Length, new IPEndPoint(IPAddress.Loopback, server.Port));
        }

        var client = new LiteNetTransport().CreateClient();
        owned.Add(client);
        client.Connect("127.0.0.1", server.Port);
        Until(server, client, () => client.IsConnected, "the real client to get in");

        // Most of the flood never reached the library (a few may still be on their way).
        Assert.InRange(server.RefusedConnectRequests, 400, 500 - 16);
    }

    [Fact]
    public void A_flood_of_garbage_from_a_stranger_is_read_in_one_poll_dropped_and_does_not_stop_a_client()
    {
        // A budget no busy test machine runs out of: this is about reading past the library's chunk.
        var server = StartServer(new LiteNetSettings { ReceiveBudget = TimeSpan.FromSeconds(2) });
        var client = new LiteNetTransport().CreateClient();
        owned.Add(client);
        client.Connect("127.0.0.1", server.Port);
        Until(server, client, () => client.IsConnected, "the connection");
        Until(server, client, () => heard.Any(e => e.Kind == TransportEventKind.Connected), "the server to see it");
        var id = heard.First(e => e.Kind == TransportEventKind.Connected).ConnectionId;

        using var stranger = Stranger("127.0.0.6");
        var junk = new byte[] { 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08 };
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        for (var i = 0; i < 600; i++)
        {
            stranger.Send(junk, junk.Length, target);
        }

        // More than two chunks of the library's read are waiting: one poll reads them all.
        var before = server.DatagramsRead;
        Poll(server);
        Assert.True(server.DatagramsRead - before >= 600, $"one poll read {server.DatagramsRead - before} datagrams");
        // All but the stranger's burst, and what its budget refilled while the poll read (half a second's worth at most).
        var settings = new LiteNetSettings();
        Assert.True(server.RefusedDatagrams >= 600 - settings.UnconnectedBurst - settings.UnconnectedPerSecond / 2, $"{server.RefusedDatagrams} refused");

        Assert.True(client.Send(Channels.Reliable, new byte[] { 42 }));
        Until(server, client, () => heard.Any(e => e.Kind == TransportEventKind.Data && e.ConnectionId == id), "the client's packet");
    }

    private LiteNetServer StartServer(LiteNetSettings settings)
    {
        var server = new LiteNetTransport(settings).CreateServer();
        owned.Add(server);
        Assert.True(server.Start(0, 4));
        return server;
    }

    private void Poll(LiteNetServer server)
    {
        server.Poll(events);
        heard.AddRange(events.Select(e => (e.Kind, e.ConnectionId)));
    }

    private static UdpClient Stranger(string address) => new(new IPEndPoint(IPAddress.Parse(address), 0));

    private void Until(LiteNetServer server, ITransportClient client, Func<bool> condition, string what)
    {
        var clientEvents = new List<TransportEvent>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Poll(server);
            client.Poll(clientEvents);
            if (condition())
            {
                return;
            }

            Thread.Sleep(1);
        }

        Assert.Fail($"Still waiting for {what}.");
    }

    /// <summary>The first datagram a LiteNetLib client sends when it connects: its connection request.</summary>
    private static byte[] CaptureConnectRequest(string? key = null)
    {
        var capture = new OutboundCapture();
        var manager = new NetManager(new EventBasedNetListener(), capture) { IPv6Enabled = false };
        try
        {
            Assert.True(manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            // Nobody listens on the discard port of loopback; the request is only captured on its way out.
            manager.Connect(new IPEndPoint(IPAddress.Loopback, 9), key ?? new LiteNetSettings().ConnectionKey);
            for (var i = 0; i < 5 && capture.First is null; i++)
            {
                manager.ManualUpdate(20);
            }

            return capture.First ?? throw new InvalidOperationException("The library sent nothing.");
        }
        finally
        {
            manager.Stop();
        }
    }

    private sealed class OutboundCapture() : PacketLayerBase(0)
    {
        public byte[]? First { get; private set; }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
            First ??= data.AsSpan(offset, length).ToArray();
    }
}
