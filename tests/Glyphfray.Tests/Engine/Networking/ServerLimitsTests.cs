/*
 * Checks how a server ends connections that send too many refused messages, do not finish joining,
 * fall silent, or are there when it drains. ServerWithAClient starts a server and one ordinary
 * client, with the limits set before the start. The misbehaving side is a RawClient on the bare
 * transport or another peer. The tests compare the reason and words that the client got with the
 * server's own counts. The rig does not drive a RawClient, so a test must poll it after each step.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

/// <summary>What a server puts up with from one connection, against clients of our own that misbehave.</summary>
public sealed class ServerLimitsTests
{
    /// <summary>A client that speaks the transport directly and sends whatever it is told to.</summary>
    private sealed class RawClient
    {
        private readonly List<TransportEvent> events = new();

        public RawClient(NetRig rig)
        {
            // Connecting only begins here. A test that means to send has to step the rig and poll
            // until the transport says it is connected.
            Transport = new MemoryTransport(rig.Network).CreateClient();
            Transport.Connect("127.0.0.1", 7770);
        }

        public ITransportClient Transport { get; }

        /// <summary>
        /// Null until a poll brings a Disconnected event, then that event with its reason and
        /// detail.
        /// </summary>
        public TransportEvent? Ended { get; private set; }

        public void Poll()
        {
            Transport.Poll(events);
            foreach (var e in events.Where(e => e.Kind == TransportEventKind.Disconnected))
            {
                Ended = e;
            }
        }
    }

    /// <summary>
    /// Returns once the client has its player. Without limits the server keeps its defaults. The
    /// rig comes back inside a tuple, so the caller has to put it in a using variable of its own
    /// for it to be disposed.
    /// </summary>
    private static (NetRig Rig, NetRig.Peer Server, NetRig.Peer Good) ServerWithAClient(ServerLimits? limits = null)
    {
        var rig = new NetRig();
        var server = rig.NewPeer("server");
        var good = rig.NewPeer("good");
        if (limits is not null)
        {
            server.Server.Limits = limits;
        }

        server.Do(() => server.Manager.StartServer());
        good.Do(() => good.Manager.StartClient());
        rig.RunUntil(() => good.Client.LocalPlayers.Count == 1, what: "the good client");
        return (rig, server, good);
    }

    [Fact]
    public void A_flood_of_bad_frames_gets_its_sender_kicked_with_the_reason_in_one_line_and_a_bounded_log()
    {
        var (rig, server, good) = ServerWithAClient();
        using var _ = rig;
        var attacker = new RawClient(rig);
        rig.RunUntil(() =>
        {
            attacker.Poll();
            return attacker.Transport.IsConnected;
        }, what: "the attacker's connection");
        // Marked after the raw client has connected, so that the lines counted later belong to the
        // flood.
        var logBefore = server.Log.Lines.Count;

        var random = new Random(7);
        for (var frame = 0; frame < 40; frame++)
        {
            for (var i = 0; i < 100; i++)
            {
                // At least two bytes, because both bytes of the message type are overwritten
                // below.
                var junk = new byte[random.Next(2, 40)];
                random.NextBytes(junk);
                // Unknown types, never one the server handles.
                junk[0] = 0x7F;
                junk[1] = (byte)random.Next(1, 127);
                attacker.Transport.Send(random.Next(2), junk);
            }

            rig.Step();
            // The loop goes on after the kick, so the single kick counted and logged below also
            // shows that later sends are not punished again.
            attacker.Poll();
        }

        Assert.Equal(DisconnectReason.Kicked, attacker.Ended?.Reason);
        Assert.StartsWith("too many refused messages", attacker.Ended!.Value.Detail, StringComparison.Ordinal);
        Assert.Equal(1, server.Server.Stats.KickedConnections);
        var lines = server.Log.Lines.Skip(logBefore).Select(l => l.Message).ToList();
        Assert.Single(lines, l => l.StartsWith("Kicked connection", StringComparison.Ordinal));
        // The limit's worth of faults at most was read: a few warnings, not thousands.
        Assert.InRange(lines.Count, 2, server.Server.Limits.DropLogLines + 4);
        Assert.True(good.Client.IsConnected);
        good.Do(() => good.LocalPlayer!.CmdSetLabel("still here"));
        rig.RunUntil(() => good.LocalPlayer?.Label == "still here", maxFrames: 20, what: "the good client's command");
    }

    [Fact]
    public void Half_open_and_idle_connections_are_kicked_when_their_time_is_up_while_an_active_client_stays()
    {
        // The two limits lie far apart, so the time of a kick shows which of them caused it.
        var limits = new ServerLimits { JoinTimeout = 10, IdleTimeout = 30 };
        var (rig, server, active) = ServerWithAClient(limits);
        using var _ = rig;
        var idle = rig.NewPeer("idle");
        idle.Do(() => idle.Manager.StartClient());
        rig.RunUntil(() => idle.Client.LocalPlayers.Count == 1, what: "the idle client");
        // Connects and never says it is ready.
        var halfOpen = new RawClient(rig);

        // -1 means not gone yet. It cannot be mistaken for a time, since the loop starts at 0, and
        // it lets only the first sighting be recorded.
        var halfOpenGone = -1.0;
        var idleGone = -1.0;
        for (var t = 0.0; t < 45; t += 0.5)
        {
            // Each step moves time on by half a second, so the 90 steps cover 45 seconds and both
            // limits run out within the loop.
            rig.Step(0.5);
            halfOpen.Poll();
            if (halfOpen.Ended is not null && halfOpenGone < 0)
            {
                halfOpenGone = t;
            }

            if (!idle.Client.Active && idleGone < 0)
            {
                idleGone = t;
            }

            // Every tenth step, so the active client is never silent for more than about 5 of the
            // 30 seconds allowed. Steps of 0.5 are exact in a double, which makes the comparison
            // with 0 reliable.
            if (t % 5 == 0)
            {
                var label = "t" + t;
                active.Do(() => active.LocalPlayer!.CmdSetLabel(label));
            }
        }

        // The range starts at the limit and leaves 2 seconds for connecting and for the size of a
        // step; the idle client's range below leaves 3.
        Assert.InRange(halfOpenGone, 10, 12);
        Assert.Equal("did not finish joining within 10 s", halfOpen.Ended!.Value.Detail);
        Assert.InRange(idleGone, 30, 33);
        var told = idle.Do(() => idle.Manager.LastClientDisconnect);
        Assert.Equal((DisconnectReason.Kicked, "sent nothing for 30 s", true), (told!.Reason, told.Detail, told.WasConnected));
        Assert.True(active.Client.IsConnected);
        Assert.Equal(2, server.Server.Stats.KickedConnections);
    }

    [Fact]
    public void A_repeated_add_player_creates_nothing_and_counts_against_its_sender()
    {
        var (rig, server, good) = ServerWithAClient(new ServerLimits { MaxFaults = 20 });
        using var _ = rig;
        // Both counts are taken after the client has joined, so its own first player is not
        // mistaken for a repeat.
        var objects = server.World.ObjectCount;
        var events = server.Manager.Events.Count;

        // 60 requests against a limit of 20 faults, so the kick falls well inside the loop.
        for (var i = 0; i < 60; i++)
        {
            good.Do(() => good.Client.AddPlayer(0));
            rig.Step();
        }

        Assert.DoesNotContain(server.Manager.Events.Skip(events), e => e.StartsWith("add player", StringComparison.Ordinal));
        // Fewer objects are allowed, since the kicked client's player may be gone by now.
        Assert.True(server.World.ObjectCount <= objects, $"{server.World.ObjectCount - objects} objects more");
        Assert.Equal(DisconnectReason.Kicked, good.Do(() => good.Manager.LastClientDisconnect)?.Reason);
    }

    [Fact]
    public void A_draining_server_tells_its_clients_why_and_refuses_newcomers_with_the_same_words()
    {
        var (rig, server, good) = ServerWithAClient();
        using var _ = rig;
        server.Do(() => server.Server.Drain("maintenance"));
        rig.RunUntil(() => !good.Client.Active, what: "the client to be told");
        var told = good.Do(() => good.Manager.LastClientDisconnect)!;
        Assert.Equal((DisconnectReason.ServerStopped, "maintenance", true), (told.Reason, told.Detail, told.WasConnected));
        Assert.Equal("The match ended: maintenance.", told.Describe());

        var late = rig.NewPeer("late");
        late.Do(() => late.Manager.StartClient());
        rig.RunUntil(() => !late.Client.Active, what: "the newcomer's refusal");
        var refused = late.Do(() => late.Manager.LastClientDisconnect)!;
        // The last value is false because the newcomer never got in, whereas the client that was
        // playing was told true. The detail is the same for both.
        Assert.Equal((DisconnectReason.Refused, "maintenance", false), (refused.Reason, refused.Detail, refused.WasConnected));
        // Neither sending clients away by draining nor refusing a newcomer counts as a kick.
        Assert.Equal(0, server.Server.Stats.KickedConnections);
    }
}
