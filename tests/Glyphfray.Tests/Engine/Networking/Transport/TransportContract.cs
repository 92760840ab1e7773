/*
 * Holds the tests that each transport has to pass, and the helpers they are written with. A
 * derived class supplies the transport, says whether it runs in real time, and knows how to
 * silence a client. StartServer and NewClient register each endpoint with Watch, which gives it a
 * log; PollAll polls the endpoints and copies their events into those logs, and Until repeats that
 * until a condition on the logs or endpoints holds. Nothing is polled in the background, so a test
 * sees no progress unless it calls Until, Settle or PollAll.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Tests.Engine.Networking.Transport;

/// <summary>An event as a test keeps it: the data copied out right after the poll that gave it.</summary>
public sealed record Heard(TransportEventKind Kind, int ConnectionId, int Channel, byte[] Data, DisconnectReason Reason, string Address, string Detail = "");

/// <summary>
/// What every transport must do, whichever it is. A real-time transport is polled every
/// millisecond for up to five seconds until what a test waits for has happened; an in-memory
/// one is polled a few rounds and never waits on the clock.
/// </summary>
public abstract class TransportContract : IDisposable
{
    /// <summary>
    /// Kept in the order of registration, which is also the order of polling. A server is started
    /// before its clients, so an in-memory handshake, which needs the server's poll first, can
    /// finish in one round.
    /// </summary>
    private readonly List<(Action<List<TransportEvent>> Poll, List<Heard> Log)> endpoints = new();
    /// <summary>
    /// Servers and clients made through the helpers, disposed when the test ends, also when it
    /// fails. One made directly from Transport needs a using of its own.
    /// </summary>
    private readonly List<IDisposable> owned = new();
    /// <summary>
    /// One list shared by the polls of all endpoints. Each poll must replace what it holds, or
    /// events would be logged twice and under the wrong endpoint.
    /// </summary>
    private readonly List<TransportEvent> scratch = new();
    private ITransport? transport;

    /// <summary>A fresh transport; the servers and clients of one test all come from one.</summary>
    protected abstract ITransport CreateTransport();

    /// <summary>
    /// Chooses between clock and round count in Until and Settle; true also makes them sleep
    /// between polls.
    /// </summary>
    protected abstract bool RunsInRealTime { get; }

    /// <summary>Makes the connection go quiet in both directions without telling either side.</summary>
    protected abstract void Silence(ITransportClient client);

    /// <summary>
    /// Created on first use and then kept, so that the server and the clients of a test can find
    /// each other.
    /// </summary>
    protected ITransport Transport => transport ??= CreateTransport();

    public void Dispose()
    {
        foreach (var item in owned)
        {
            item.Dispose();
        }
    }

    protected (ITransportServer Server, List<Heard> Log) StartServer(int maxConnections = 4)
    {
        var server = Transport.CreateServer();
        owned.Add(server);
        // Port 0 leaves the choice of a free port to the transport, so tests do not collide; the
        // chosen one is read from server.Port.
        Assert.True(server.Start(0, maxConnections));
        return (server, Watch(server.Poll));
    }

    /// <summary>
    /// Pass another transport in from to get a client whose settings differ from the server's; it
    /// is still polled and disposed with the rest.
    /// </summary>
    protected (ITransportClient Client, List<Heard> Log) NewClient(ITransport? from = null)
    {
        var client = (from ?? Transport).CreateClient();
        owned.Add(client);
        return (client, Watch(client.Poll));
    }

    /// <summary>
    /// Only starts the attempt. No poll happens here, so the client is not connected until Until or
    /// PollAll has run.
    /// </summary>
    protected (ITransportClient Client, List<Heard> Log) Connect(ITransportServer server)
    {
        var (client, log) = NewClient();
        client.Connect("127.0.0.1", server.Port);
        return (client, log);
    }

    /// <summary>A server and a client that have both seen the connection, and the server's id for it.</summary>
    protected (ITransportServer Server, List<Heard> ServerLog, ITransportClient Client, List<Heard> ClientLog, int Id) Connected()
    {
        var (server, serverLog) = StartServer();
        var (client, clientLog) = Connect(server);
        // Waits for both ends, because one may know of the connection a poll before the other.
        Until(() => client.IsConnected && serverLog.Any(e => e.Kind == TransportEventKind.Connected), "the connection");
        // Single also checks that the server has logged nothing but this one connection; it throws
        // otherwise.
        return (server, serverLog, client, clientLog, serverLog.Single().ConnectionId);
    }

    protected List<Heard> Watch(Action<List<TransportEvent>> poll)
    {
        var log = new List<Heard>();
        endpoints.Add((poll, log));
        return log;
    }

    protected void PollAll()
    {
        foreach (var (poll, log) in endpoints)
        {
            poll(scratch);
            foreach (var e in scratch)
            {
                // ToArray is needed because the transport takes its buffers back at a later poll,
                // while the log is read long after that.
                log.Add(new Heard(e.Kind, e.ConnectionId, e.Channel, e.Data.ToArray(), e.Reason, e.Address, e.Detail));
            }
        }
    }

    protected void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        // The condition is checked after each poll, so one that is already true still costs one
        // round. In memory, 20 rounds without success fail the test at once instead of after five
        // seconds.
        for (var round = 0; RunsInRealTime ? clock.Elapsed < TimeSpan.FromSeconds(5) : round < 20; round++)
        {
            PollAll();
            if (condition())
            {
                return;
            }

            if (RunsInRealTime)
            {
                Thread.Sleep(1);
            }
        }

        Assert.Fail($"Still waiting for {what}.");
    }

    /// <summary>Gives anything still on its way the time to arrive.</summary>
    protected void Settle()
    {
        var clock = Stopwatch.StartNew();
        // Unlike Until, this runs its full length. Use it before asserting that something did not
        // happen, since an event still on its way would otherwise be missed.
        for (var round = 0; RunsInRealTime ? clock.Elapsed < TimeSpan.FromMilliseconds(150) : round < 5; round++)
        {
            PollAll();
            if (RunsInRealTime)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// The first four bytes hold the number, little-endian, so a smaller size is raised to 4. The
    /// rest depends on both number and position: Numbered(1, 6) is 01 00 00 00, then 31 + 28 = 59
    /// and 31 + 35 = 66. A byte moved or taken from another packet is therefore likely to show.
    /// </summary>
    protected static byte[] Numbered(int number, int size = 4)
    {
        var bytes = new byte[Math.Max(4, size)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, number);
        for (var i = 4; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(number * 31 + i * 7);
        }

        return bytes;
    }

    protected static IEnumerable<Heard> Data(List<Heard> log, int channel) =>
        log.Where(e => e.Kind == TransportEventKind.Data && e.Channel == channel);

    /// <summary>
    /// Expects packets made by Numbered; reading one shorter than four bytes throws.
    /// </summary>
    protected static List<int> Numbers(IEnumerable<Heard> data) =>
        data.Select(e => BinaryPrimitives.ReadInt32LittleEndian(e.Data)).ToList();

    /// <summary>
    /// The latest disconnect in the log, or null while there is none, which is what the waits test
    /// for.
    /// </summary>
    protected static Heard? Ended(List<Heard> log) => log.LastOrDefault(e => e.Kind == TransportEventKind.Disconnected);

    [Fact]
    public void Both_sides_see_a_connection_and_each_client_gets_its_own_id()
    {
        var (server, serverLog) = StartServer();
        Assert.True(server.IsActive);
        Assert.InRange(server.Port, 1, 65535);
        var (first, firstLog) = Connect(server);
        var (second, secondLog) = Connect(server);
        // Nothing has been polled yet, so even a connection on the same machine cannot be
        // complete.
        Assert.False(first.IsConnected);

        Until(() => first.IsConnected && second.IsConnected && serverLog.Count == 2, "two connections");

        Assert.All(serverLog, e => Assert.Equal(TransportEventKind.Connected, e.Kind));
        Assert.All(serverLog, e => Assert.False(string.IsNullOrEmpty(e.Address)));
        var ids = serverLog.Select(e => e.ConnectionId).ToList();
        // An id of 0 is never a real connection for the transports under this contract.
        Assert.DoesNotContain(0, ids);
        Assert.Equal(2, ids.Distinct().Count());
        Assert.All(new[] { firstLog, secondLog }, log => Assert.Equal(TransportEventKind.Connected, Assert.Single(log).Kind));
    }

    [Fact]
    public void A_taken_port_cannot_be_listened_on_twice_and_is_free_again_after_stop()
    {
        var (server, _) = StartServer();
        var port = server.Port;
        // Made without StartServer, because its Start is expected to fail, and so it is disposed
        // here.
        using var rival = Transport.CreateServer();
        Assert.False(rival.Start(port, 4));
        Assert.False(rival.IsActive);

        server.Stop();
        Assert.False(server.IsActive);
        // The same object is started again, so a failed Start must leave the server able to try
        // once more.
        Assert.True(rival.Start(port, 4));
        Assert.Equal(port, rival.Port);
    }

    [Fact]
    public void Reliable_packets_arrive_all_and_in_order_and_unreliable_ones_never_out_of_order_both_ways()
    {
        var (server, serverLog, client, clientLog, id) = Connected();
        for (var i = 0; i < 200; i++)
        {
            Assert.True(server.Send(id, Channels.Reliable, Numbered(i)));
            // The client's numbers begin at 1000 and the server's at 0, so a packet delivered to
            // the wrong side shows.
            Assert.True(client.Send(Channels.Reliable, Numbered(1000 + i)));
            if (i % 10 == 0)
            {
                Assert.True(server.Send(id, Channels.Unreliable, Numbered(i)));
                Assert.True(client.Send(Channels.Unreliable, Numbered(1000 + i)));
            }
        }

        // Unreliable packets may be lost, so one of the 20 sent each way is enough here, while all
        // 200 reliable ones must come.
        Until(() => Data(clientLog, Channels.Reliable).Count() == 200 && Data(serverLog, Channels.Reliable).Count() == 200
            && Data(clientLog, Channels.Unreliable).Any() && Data(serverLog, Channels.Unreliable).Any(), "every reliable packet");

        Assert.Equal(Enumerable.Range(0, 200), Numbers(Data(clientLog, Channels.Reliable)));
        Assert.Equal(Enumerable.Range(1000, 200), Numbers(Data(serverLog, Channels.Reliable)));
        Assert.All(Data(serverLog, Channels.Reliable), e => Assert.Equal(id, e.ConnectionId));
        foreach (var unreliable in new[] { Numbers(Data(clientLog, Channels.Unreliable)), Numbers(Data(serverLog, Channels.Unreliable)) })
        {
            Assert.Equal(unreliable.Order(), unreliable);
            // Sorted and free of duplicates together mean strictly rising: gaps are allowed,
            // repeats and late packets are not.
            Assert.Equal(unreliable.Distinct().Count(), unreliable.Count);
        }
    }

    [Fact]
    public void Packets_of_every_size_are_handed_out_intact_even_many_in_one_poll()
    {
        var (server, _, client, clientLog, id) = Connected();
        // Big ones go out between small ones, so that a poll's later packets need more room
        // than its buffer had while the earlier ones are still being read.
        var sizes = new[] { 4, 300, 1000, 20_000, 5, 1100, 70_000, 8 };
        for (var i = 0; i < sizes.Length; i++)
        {
            Assert.True(server.Send(id, Channels.Reliable, Numbered(i, sizes[i])));
        }

        Assert.True(server.Send(id, Channels.Unreliable, Numbered(100, 1000)));

        Until(() => Data(clientLog, Channels.Reliable).Count() == sizes.Length, "every packet");

        var reliable = Data(clientLog, Channels.Reliable).ToList();
        for (var i = 0; i < sizes.Length; i++)
        {
            // Comparing by index works because reliable packets keep their sending order; the fill
            // bytes reveal a buffer that was overwritten while still in use.
            Assert.Equal(Numbered(i, sizes[i]), reliable[i].Data);
        }

        // Assert.All passes on an empty list, so the unreliable packet may be lost, but if it
        // comes it must be whole.
        Assert.All(Data(clientLog, Channels.Unreliable), e => Assert.Equal(Numbered(100, 1000), e.Data));
    }

    public static TheoryData<string> Enders => new() { "client leaves", "server kicks", "server stops" };

    [Theory]
    [MemberData(nameof(Enders))]
    public void Ending_a_connection_from_either_side_is_seen_by_the_other_side_only(string how)
    {
        var (server, serverLog, client, clientLog, id) = Connected();
        switch (how)
        {
            case "client leaves":
                client.Disconnect();
                Assert.False(client.IsConnected);
                Until(() => Ended(serverLog) is not null, "the server to see the client leave");
                Assert.Equal((id, DisconnectReason.Closed), (Ended(serverLog)!.ConnectionId, Ended(serverLog)!.Reason));
                break;
            case "server kicks":
                server.Disconnect(id);
                // The client still counts as connected until a poll brings it the kick, so its
                // state is checked only after this wait.
                Until(() => Ended(clientLog) is not null, "the client to see the kick");
                Assert.Equal(DisconnectReason.Kicked, Ended(clientLog)!.Reason);
                Assert.False(client.IsConnected);
                break;
            default:
                server.Stop();
                Assert.False(server.IsActive);
                Until(() => Ended(clientLog) is not null, "the client to see the server go");
                Assert.Equal(DisconnectReason.Closed, Ended(clientLog)!.Reason);
                Assert.False(client.IsConnected);
                break;
        }

        // Gives a wrong or doubled Disconnected event time to turn up before the logs are checked
        // for its absence.
        Settle();
        var initiatorLog = how == "client leaves" ? clientLog : serverLog;
        Assert.DoesNotContain(initiatorLog, e => e.Kind == TransportEventKind.Disconnected);
        // Exactly one such event across both logs: the side that ended the connection already
        // knows and is not told.
        Assert.Single(serverLog.Concat(clientLog), e => e.Kind == TransportEventKind.Disconnected);
    }

    /// <summary>
    /// The last row is 150 letters of two UTF-8 bytes each, 300 bytes in all, so a cut counted in
    /// characters would differ from one counted in bytes.
    /// </summary>
    public static TheoryData<string, DisconnectReason, string> Explained => new()
    {
        { "kick", DisconnectReason.Kicked, "too many refused messages (51)" },
        { "drain", DisconnectReason.ServerStopped, "the server is shutting down" },
        { "stop", DisconnectReason.ServerStopped, "maintenance: back at 10:00" },
        { "full", DisconnectReason.Refused, "the server is full" },
        { "refusing", DisconnectReason.Refused, "the server is shutting down" },
        // Longer than a disconnect may carry: cut to the limit, still whole characters.
        { "kick", DisconnectReason.Kicked, string.Concat(Enumerable.Repeat("é", 150)) },
    };

    [Theory]
    [MemberData(nameof(Explained))]
    public void A_server_that_ends_or_refuses_a_connection_tells_the_client_why(string how, DisconnectReason reason, string detail)
    {
        ITransportClient client;
        List<Heard> clientLog;
        // These two cases need a client that never gets in, so they cannot start from Connected as
        // the others do.
        if (how is "full" or "refusing")
        {
            var (server, _) = StartServer(maxConnections: 1);
            if (how == "full")
            {
                var (first, _) = Connect(server);
                Until(() => first.IsConnected, "the first client");
            }
            else
            {
                // The server's one place is still free, so the refusal comes from this text and
                // not from a full server.
                server.RefuseNewConnections = detail;
            }

            (client, clientLog) = Connect(server);
        }
        else
        {
            var (server, _, connected, log, id) = Connected();
            (client, clientLog) = (connected, log);
            switch (how)
            {
                case "kick":
                    server.Disconnect(id, DisconnectReason.Kicked, detail);
                    break;
                case "drain":
                    server.Disconnect(id, DisconnectReason.ServerStopped, detail);
                    break;
                default:
                    server.Stop(detail);
                    break;
            }
        }

        Until(() => Ended(clientLog) is not null, "the client to hear why");
        var ended = Ended(clientLog)!;
        Assert.Equal(reason, ended.Reason);
        // Only the long row takes the second branch. Its letters are two bytes each, so half the
        // byte limit is the number of whole letters that fit.
        var expected = System.Text.Encoding.UTF8.GetByteCount(detail) <= ITransportServer.MaxDetailBytes ? detail : detail[..(ITransportServer.MaxDetailBytes / 2)];
        Assert.Equal(expected, ended.Detail);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void A_client_that_left_can_connect_again_at_once_and_gets_a_new_id()
    {
        var (server, serverLog, client, clientLog, id) = Connected();
        client.Disconnect();
        // No poll lies between leaving and connecting, so the new attempt may reach the server
        // while it still holds the old connection.
        client.Connect("127.0.0.1", server.Port);

        Until(() => client.IsConnected && serverLog.Count(e => e.Kind == TransportEventKind.Connected) == 2, "the second connection");
        // A wait of its own, because the end of the old connection may reach the server's log
        // after the start of the new one.
        Until(() => Ended(serverLog) is not null, "the first connection to end");
        Assert.Equal(id, Ended(serverLog)!.ConnectionId);
        Assert.NotEqual(id, serverLog.Last(e => e.Kind == TransportEventKind.Connected).ConnectionId);
        // The client left by its own choice, and the old connection's end must not surface as an
        // event on the new one.
        Assert.DoesNotContain(clientLog, e => e.Kind == TransportEventKind.Disconnected);
        Assert.True(client.Send(Channels.Reliable, Numbered(5)));
        Until(() => Data(serverLog, Channels.Reliable).Any(), "a packet on the new connection");
    }

    [Fact]
    public void A_full_server_refuses_the_next_client_and_takes_one_again_when_a_place_is_free()
    {
        var (server, serverLog) = StartServer(maxConnections: 1);
        var (first, _) = Connect(server);
        Until(() => first.IsConnected, "the first client");

        var (second, secondLog) = Connect(server);
        Until(() => Ended(secondLog) is not null, "the second client's answer");
        Assert.Equal(DisconnectReason.Refused, Ended(secondLog)!.Reason);
        Assert.False(second.IsConnected);
        Assert.True(first.IsConnected);
        // The refused client leaves no trace in the server's log, which holds the first client's
        // Connected alone.
        Assert.Single(serverLog);

        first.Disconnect();
        Until(() => Ended(serverLog) is not null, "the first client to leave");
        var (third, _) = Connect(server);
        Until(() => third.IsConnected, "the third client");
        // First client in, first client out, third client in; the refused second adds nothing.
        Assert.Equal(3, serverLog.Count);
    }

    [Fact]
    public void Connecting_where_nobody_listens_ends_as_unreachable()
    {
        // Started and stopped only to learn a port that was free a moment ago and has no listener
        // now.
        var (server, _) = StartServer();
        var port = server.Port;
        server.Stop();

        var (client, log) = NewClient();
        client.Connect("127.0.0.1", port);
        Until(() => Ended(log) is not null, "the connect to fail");
        Assert.Equal(DisconnectReason.Unreachable, Ended(log)!.Reason);
        Assert.False(client.IsConnected);
        Assert.DoesNotContain(log, e => e.Kind == TransportEventKind.Connected);
    }

    [Fact]
    public void Sends_with_nowhere_to_go_answer_false_and_do_not_throw()
    {
        var (lonely, _) = NewClient();
        Assert.False(lonely.Send(Channels.Reliable, Numbered(1)));

        var (server, serverLog, client, _, id) = Connected();
        // Not polled since Connect, so this client is between idle and connected, and sending must
        // already answer false.
        var (connecting, _) = Connect(server);
        Assert.False(connecting.Send(Channels.Reliable, Numbered(1)));
        Assert.False(server.Send(id + 1000, Channels.Reliable, Numbered(1)));
        // Channels run from 0 to Channels.Count - 1, so Count and -1 are the nearest values
        // outside on either side.
        Assert.False(server.Send(id, Channels.Count, Numbered(1)));
        Assert.False(server.Send(id, -1, Numbered(1)));
        Assert.False(client.Send(Channels.Count, Numbered(1)));

        client.Disconnect();
        Assert.False(client.Send(Channels.Reliable, Numbered(1)));
        Until(() => Ended(serverLog) is not null, "the server to see the client leave");
        // The server has logged the end of this connection, so its id no longer names anyone.
        Assert.False(server.Send(id, Channels.Reliable, Numbered(1)));
        // Ending a connection that is already gone must do nothing; an exception here would fail
        // the test.
        server.Disconnect(id);

        server.Stop();
        Assert.False(server.Send(id, Channels.Reliable, Numbered(1)));
    }

    [Fact]
    public void A_connection_that_falls_silent_times_out_on_both_sides()
    {
        var (_, serverLog, client, clientLog, id) = Connected();
        Silence(client);

        // Both ends must notice on their own within Until's limit, five seconds or 20 rounds,
        // since neither is told of the break.
        Until(() => Ended(serverLog) is not null && Ended(clientLog) is not null, "both sides to give up");
        Assert.Equal((id, DisconnectReason.Timeout), (Ended(serverLog)!.ConnectionId, Ended(serverLog)!.Reason));
        Assert.Equal(DisconnectReason.Timeout, Ended(clientLog)!.Reason);
        Assert.False(client.IsConnected);
    }
}
