/*
 * Runs the tests of TransportContract over LiteNetTransport on real sockets and adds tests of its
 * shipped settings, connection key, address rules and recovery from packet loss. The overrides
 * tell the contract which transport to build, to wait on the clock, and how to silence a client.
 * Servers and clients come from the contract's helpers, so Until and PollAll poll them and Dispose
 * ends them.
 */
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Tests.Engine.Networking.Transport;

/// <summary>Real UDP on 127.0.0.1, with timeouts short enough for tests.</summary>
public sealed class LiteNetTransportTests : TransportContract
{
    /// <summary>
    /// Both limits sit far below the five seconds that Until waits, so a test sees the transport's
    /// timeout and not its own deadline.
    /// </summary>
    private static readonly LiteNetSettings Quick = new()
    {
        DisconnectTimeout = TimeSpan.FromMilliseconds(400),
        ConnectTimeout = TimeSpan.FromMilliseconds(300),
    };

    protected override ITransport CreateTransport() => new LiteNetTransport(Quick);

    protected override bool RunsInRealTime => true;

    protected override void Silence(ITransportClient client) => ((LiteNetClient)client).InboundDropRate = 1.0;

    [Fact]
    public void The_shipped_settings_use_the_game_key_and_a_five_second_timeout()
    {
        var settings = new LiteNetTransport().Settings;
        Assert.Equal("glyphfray-1", settings.ConnectionKey);
        Assert.Equal(TimeSpan.FromSeconds(5), settings.DisconnectTimeout);
        Assert.Equal(0.0, settings.InboundDropRate);
    }

    [Fact]
    public void A_client_with_another_connection_key_is_refused()
    {
        var (server, serverLog) = StartServer();
        // Only the key differs from the server's settings, so the refusal can be put down to it.
        var (client, log) = NewClient(new LiteNetTransport(Quick with { ConnectionKey = "someone-else" }));
        client.Connect("127.0.0.1", server.Port);

        Until(() => Ended(log) is not null, "the refusal");
        Assert.Equal(DisconnectReason.Refused, Ended(log)!.Reason);
        Assert.Empty(serverLog);
    }

    [Theory]
    [InlineData("localhost", null)]
    [InlineData("LocalHost", null)]
    [InlineData("lan-party.example", DisconnectReason.Unreachable)]
    [InlineData("::1", DisconnectReason.Unreachable)]
    [InlineData("", DisconnectReason.Unreachable)]
    public void Addresses_are_ipv4_literals_or_localhost_and_nothing_is_looked_up(string address, DisconnectReason? failure)
    {
        // The server listens even for the addresses that must fail, so Unreachable comes from the
        // address and not from an empty port.
        var (server, _) = StartServer();
        var (client, log) = NewClient();
        client.Connect(address, server.Port);
        if (failure is null)
        {
            Until(() => client.IsConnected, "the connection");
            Assert.Equal("127.0.0.1", log.Single().Address);
            return;
        }

        // Refused on the spot: the very next poll says so.
        PollAll();
        Assert.Equal(failure, Ended(log)?.Reason);
    }

    [Fact]
    public void Reliable_packets_survive_a_fifth_of_all_packets_being_lost_both_ways()
    {
        var (server, serverLog, client, clientLog, id) = Connected();
        var serverEnd = (LiteNetServer)server;
        var clientEnd = (LiteNetClient)client;
        serverEnd.InboundDropRate = 0.2;
        clientEnd.InboundDropRate = 0.2;
        for (var i = 0; i < 60; i++)
        {
            server.Send(id, Channels.Reliable, Numbered(i, 200));
            client.Send(Channels.Reliable, Numbered(i, 200));
        }

        Until(() => Data(clientLog, Channels.Reliable).Count() == 60 && Data(serverLog, Channels.Reliable).Count() == 60,
            "every packet despite the losses");
        Assert.Equal(Enumerable.Range(0, 60), Numbers(Data(clientLog, Channels.Reliable)));
        Assert.Equal(Enumerable.Range(0, 60), Numbers(Data(serverLog, Channels.Reliable)));
        // Shows that both ends really dropped packets; without it the test would also pass with
        // the drop rates ignored.
        Assert.True(serverEnd.DroppedPackets > 0 && clientEnd.DroppedPackets > 0);
    }
}
