/*
 * Checks what peers of a NetRig see of each other's objects: spawning, variables, lists, calls,
 * joining and leaving. A test changes state or makes a call inside a peer's Do, lets the rig run
 * some frames, and then looks up the copies by net id on the other peers. Until the rig has run,
 * those copies still show the old state. Some tests start from HostAndTwoClients, others from a
 * dedicated server, and those about send intervals use a Gauge that RegisterGauge makes known to
 * the peers first.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

public sealed class ReplicationTests
{
    /// <summary>
    /// Starts a host and then two clients, and returns once all three have a local player and both
    /// clients know four objects: three players and the scene's gate. The object counts are part of
    /// the wait because a client can have its own player before it knows the others. The caller
    /// must dispose the rig.
    /// </summary>
    private static NetRig HostAndTwoClients(out NetRig.Peer host, out NetRig.Peer c1, out NetRig.Peer c2)
    {
        var rig = new NetRig();
        host = rig.NewPeer("host");
        c1 = rig.NewPeer("c1");
        c2 = rig.NewPeer("c2");
        // A lambda cannot capture an out parameter, so the peers are copied to locals here and
        // again before the wait.
        var h = host;
        Assert.NotNull(h.Do(() => h.Manager.StartHost()));
        rig.Step();
        foreach (var c in new[] { c1, c2 })
        {
            c.Do(() => c.Manager.StartClient());
        }

        var (a, b) = (c1, c2);
        rig.RunUntil(() => h.Client.LocalPlayers.Count == 1 && a.Client.LocalPlayers.Count == 1 && b.Client.LocalPlayers.Count == 1
            && a.Client.Objects.Count == 4 && b.Client.Objects.Count == 4, what: "three players everywhere");
        return rig;
    }

    [Fact]
    public void A_host_and_two_clients_share_players_the_scene_object_and_their_state()
    {
        using var rig = HostAndTwoClients(out var host, out var c1, out var c2);
        Assert.All(rig.Peers, p => Assert.Equal("Match", p.World.Scenes.ActiveSceneName));
        Assert.Equal(4, host.Server.Objects.Count);
        Assert.Equal(3, host.Do(() => host.Manager.NumPlayers));

        // A host's own object starts as server, client and local player, in that order.
        var hostPlayer = host.LocalPlayer!;
        Assert.Equal(new[] { "start server", "start client", "start local player" }, hostPlayer.Events);
        Assert.True(hostPlayer.IsServer && hostPlayer.IsClient && hostPlayer.IsLocalPlayer && hostPlayer.HasAuthority);

        var c1Player = c1.LocalPlayer!;
        // On a remote client the object never starts as server, so the list is one shorter than
        // the host's.
        Assert.Equal(new[] { "start client", "start local player" }, c1Player.Events);
        Assert.True(c1Player.HasAuthority);
        var c1OnServer = host.Find<NetProbe>(c1Player.NetId)!;
        Assert.False(c1OnServer.HasAuthority); // the owner moves it, not the server
        Assert.False(c2.Find<NetProbe>(c1Player.NetId)!.IsLocalPlayer);

        // The scene object came to life on the clients under the server's id.
        var gate = c2.Do(() => GameObject.Find("Gate"))!.GetComponent<NetworkIdentity>()!;
        Assert.True(gate.IsSpawned);
        Assert.Same(gate, c2.Client.FindLocalObject(gate.NetId));

        // The list operations are Add 7, Add 9, then entry 0 set to 8, so a copy that applies them
        // in order holds 8, 9. Checking both clients shows that state goes to onlookers as well as
        // to the owner.
        host.Do(() =>
        {
            c1OnServer.SetHealth(42);
            c1OnServer.SetLabel("armoured");
            c1OnServer.numbers.Add(7);
            c1OnServer.numbers.Add(9);
            c1OnServer.numbers[0] = 8;
        });
        rig.Run(2);
        foreach (var peer in new[] { c1, c2 })
        {
            var copy = peer.Find<NetProbe>(c1Player.NetId)!;
            Assert.Equal(42, copy.Health);
            Assert.Equal("armoured", copy.Label);
            Assert.Equal(new[] { 8, 9 }, copy.numbers);
        }

        // The host's client shares the object: a hooked setter runs its hook once, not twice.
        host.Do(() => hostPlayer.SetLabel("host label"));
        // The SetLabel above was on c1's player, a different object, so this count covers the one
        // call just made.
        Assert.Equal(1, hostPlayer.LabelHookCalls);
        Assert.Empty(rig.Peers.SelectMany(p => p.Errors));
    }

    /// <summary>
    /// Lets the test see the Server and Client that a behaviour finds, looked up afresh at each
    /// read.
    /// </summary>
    private sealed class SideReader : NetworkBehaviour
    {
        public (NetworkServer? Server, NetworkClient? Client) Sides => (Server, Client);
    }

    [Fact]
    public void A_component_that_looked_before_its_world_had_a_server_or_client_finds_them_once_made()
    {
        using var t = new TestWorld();
        var go = new GameObject("Probe");
        go.AddComponent<NetworkIdentity>();
        var reader = go.AddComponent<SideReader>();
        // This early read is the point of the test: a behaviour that remembered the nulls it found
        // here would fail the asserts that follow.
        Assert.Equal((null, null), reader.Sides);

        var server = NetworkServer.Of(t.World);
        // The reader sees the server only after this call, and the client only after the next, so
        // each assert tests one side on its own.
        Assert.Equal((server, null), reader.Sides);
        var client = NetworkClient.Of(t.World);
        Assert.Equal((server, client), reader.Sides);
    }

    [Fact]
    public void Calls_reach_the_right_participants_and_wrong_side_calls_are_refused_by_name()
    {
        using var rig = HostAndTwoClients(out var host, out var c1, out var c2);
        var c1Player = c1.LocalPlayer!;
        var id = c1Player.NetId;

        // The command runs on the server, which sets the label there, and the new label then
        // travels on to c2. That takes more than one frame.
        c1.Do(() => c1Player.CmdSetLabel("from its owner"));
        rig.Run(3);
        Assert.Equal("from its owner", host.Find<NetProbe>(id)!.Label);
        Assert.Equal("from its owner", c2.Find<NetProbe>(id)!.Label);

        var onServer = host.Find<NetProbe>(id)!;
        host.Do(() => onServer.RpcPing(5));
        host.Do(() => onServer.TargetWhisper(onServer.ConnectionToClient, "secret"));
        rig.Run(2);
        Assert.Contains("ping 5 on host", onServer.Events);
        // Skip(2) passes over "start client" and "start local player". The copy on c2 is not its
        // local player and has one start event, hence Skip(1) below. Comparing whole lists also
        // proves that the whisper did not reach c2.
        Assert.Equal(new[] { "ping 5 on c1", "whisper secret on c1" }, c1Player.Events.Skip(2));
        Assert.Equal(new[] { "ping 5 on c2" }, c2.Find<NetProbe>(id)!.Events.Skip(1));

        // A client may not make calls the server makes.
        c1.Do(() => c1Player.RpcPing(1));
        c1.Do(() => c1Player.TargetWhisper(c1.Client.Connection, "nope"));
        Assert.Contains("RPC Function RpcPing called on client.", c1.Errors);
        Assert.Contains("TargetRPC Function TargetWhisper called on client.", c1.Errors);
        // This is the client's end of the host's link to itself, not a connection from the server
        // to a client, so the call is refused although it is made on the server.
        host.Do(() => onServer.TargetWhisper(host.Client.Connection, "through the server's own client link"));
        Assert.Contains("TargetRPC Function TargetWhisper called on connection to server", host.Errors);
    }

    [Fact]
    public void A_command_for_someone_elses_object_is_dropped_and_counted()
    {
        using var rig = HostAndTwoClients(out var host, out var c1, out var c2);
        var victim = c1.LocalPlayer!.NetId;
        // Written by hand in the wire order of a command: type, command id, target object,
        // argument. It names c1's player but is sent over c2's connection, so the server has to
        // compare owner and sender to refuse it.
        var forged = new NetworkWriter();
        forged.WriteInt16(MsgType.Command);
        forged.WritePackedUInt32(NetProbe.CmdSetLabelId);
        forged.WriteNetworkId(victim);
        forged.WriteString("hijacked");
        c2.Client.Connection!.SendPacket(forged.AsSpan(), 0);
        // Read before the rig runs on, so the forged message has to account for exactly one more
        // drop.
        var dropped = host.Server.Stats.DroppedMessages;
        rig.Run(3);

        Assert.NotEqual("hijacked", host.Find<NetProbe>(victim)!.Label);
        Assert.Equal(dropped + 1, host.Server.Stats.DroppedMessages);
        Assert.Contains(host.Warnings, w => w.Contains("does not own", StringComparison.Ordinal));
    }

    [Fact]
    public void A_late_joiner_receives_current_state_and_a_leaver_vanishes_everywhere()
    {
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var c1 = rig.NewPeer("c1");
        Assert.True(server.Do(() => server.Manager.StartServer()));
        c1.Do(() => c1.Manager.StartClient());
        rig.RunUntil(() => c1.Client.LocalPlayers.Count == 1);

        // The list gets 1 before the spawn and 2 after it, in the same frame, and then entry 1 is
        // marked as well. The client must end up with each value once, neither missing the 2 nor
        // holding it twice.
        var crate = server.Do(() =>
        {
            var go = Resources.Load("Crate")!.Instantiate();
            var probe = go.GetComponent<NetProbe>()!;
            probe.SetHealth(3);
            probe.numbers.Add(1);
            server.Server.Spawn(go);
            probe.numbers.Add(2);
            probe.numbers.Dirty(1);
            return probe;
        });
        rig.Run(2);
        Assert.Equal(new[] { 1, 2 }, c1.Find<NetProbe>(crate.NetId)!.numbers);

        var c2 = rig.NewPeer("c2");
        // Health goes from 3 to 4 and the rig runs on before c2 starts, so c2 can learn the 4 only
        // from the state it is given on joining.
        server.Do(() => crate.SetHealth(4));
        rig.Run(2);
        c2.Do(() => c2.Manager.StartClient());
        rig.RunUntil(() => c2.Client.LocalPlayers.Count == 1);
        var lateCopy = c2.Find<NetProbe>(crate.NetId)!;
        Assert.Equal(4, lateCopy.Health);
        Assert.Equal(new[] { 1, 2 }, lateCopy.numbers);

        // Kept now because the id is still needed after c1's player is gone.
        var leaver = c1.LocalPlayer!.NetId;
        c1.Do(() => c1.Manager.StopClient());
        // Waits for the removal to show on the other client, which hears of it through the server,
        // so the server's own state can be checked at once afterwards.
        rig.RunUntil(() => c2.Client.FindLocalObject(leaver) is null);
        Assert.Null(server.Server.FindLocalObject(leaver));
        Assert.Equal(1, server.Do(() => server.Manager.NumPlayers));
        Assert.Contains(server.Manager.Events, e => e.StartsWith("disconnect", StringComparison.Ordinal));
        Assert.Equal("Lobby", c1.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void List_entries_changed_in_a_frame_go_once_each_before_any_later_call_and_not_at_all_when_unchanged()
    {
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var c1 = rig.NewPeer("c1");
        server.Do(() => server.Manager.StartServer());
        c1.Do(() => c1.Manager.StartClient());
        rig.RunUntil(() => c1.Client.LocalPlayers.Count == 1);
        var crate = server.Do(() =>
        {
            var go = Resources.Load("Crate")!.Instantiate();
            var probe = go.GetComponent<NetProbe>()!;
            probe.numbers.Add(1);
            probe.numbers.Add(2);
            server.Server.Spawn(go);
            return probe;
        });
        rig.Run(2);
        var copy = c1.Find<NetProbe>(crate.NetId)!;
        // Drops the copy's start event. The callback is added only now, after the initial entries
        // 1 and 2 have arrived, so the lists compared below hold nothing but the later changes.
        copy.Events.Clear();
        // Notes the entry's value at the moment the callback runs. After a removal the index can
        // lie past the end, and "-" is noted instead: removing entry 1 of two gives "RemoveAt
        // 1=-".
        c1.Do(() => copy.numbers.Callback += (op, i) => copy.Events.Add($"{op} {i}={(i < copy.numbers.Count ? copy.numbers[i] : "-")}"));

        // Written and marked (as the game marks every write), written twice: one message per entry
        // and value, and the call sees the entries as they were when it was made.
        server.Do(() =>
        {
            crate.numbers[0] = 5;
            crate.numbers.Dirty(0);
            crate.numbers[1] = 7;
            crate.numbers[1] = 6;
            // The call sends the entries noted so far ahead of itself, 0=5 and 1=6. The 7 was
            // overwritten before that and never leaves, while the 8 written afterwards follows the
            // call as a change of its own.
            crate.RpcPing(3);
            crate.numbers[1] = 8;
            crate.numbers.Dirty(1);
        });
        rig.Run(2);
        Assert.Equal(new[] { "Set 0=5", "Set 1=6", "ping 3 on c1", "Set 1=8" }, copy.Events);

        // A mark alone, or a value set and set back within the frame, sends nothing; a mark after a
        // write the clients missed nothing of still does nothing more.
        var listBytes = server.Server.Stats.BytesSentByType.GetValueOrDefault(MsgType.SyncList);
        server.Do(() =>
        {
            crate.numbers.Dirty(0);
            crate.numbers[1] = 9;
            crate.numbers[1] = 8;
        });
        rig.Run(2);
        Assert.Equal(listBytes, server.Server.Stats.BytesSentByType.GetValueOrDefault(MsgType.SyncList));
        Assert.Equal(new[] { 5, 8 }, copy.numbers);

        // The list's shape changes at once, after the entries noted before it.
        server.Do(() =>
        {
            crate.numbers[0] = 4;
            crate.numbers.RemoveAt(1);
        });
        rig.Run(2);
        Assert.Equal(new[] { 4 }, copy.numbers);
        // Skip(4) passes over the four events checked above. The order matters because an index is
        // right only for the shape the list had when it was written, so the write to entry 0 has
        // to go before the removal.
        Assert.Equal(new[] { "Set 0=4", "RemoveAt 1=-" }, copy.Events.Skip(4));
    }

    [Fact]
    public void A_variable_set_back_within_its_send_interval_sends_nothing_unless_a_newcomer_got_it_in_between()
    {
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var c1 = rig.NewPeer("c1");
        var c2 = rig.NewPeer("c2");
        // Comes after all three peers are made, because RegisterGauge covers the peers the rig has
        // at that moment. c2 needs the template too, though it joins much later.
        var template = RegisterGauge(rig);

        server.Do(() => server.Manager.StartServer());
        c1.Do(() => c1.Manager.StartClient());
        rig.RunUntil(() => c1.Client.LocalPlayers.Count == 1);
        var gauge = server.Do(() => SpawnGauge(server, template, level: 1));
        // Lets the send interval run out after the spawn, so that the next change can leave at
        // once.
        rig.Run(60);
        var first = c1.Find<Gauge>(gauge.NetId)!;
        Assert.Equal(1, first.level);

        // A change goes out at once (nothing was sent for a second); changed and changed back
        // before the next send, nothing goes.
        long Updates() => server.Server.Stats.BytesSentByType.GetValueOrDefault(MsgType.UpdateVars);
        server.Do(() => gauge.Networklevel(3));
        rig.RunUntil(() => first.level == 3, what: "the first change");
        // Taken once the 3 has arrived, so that its bytes are already in the figure.
        var before = Updates();
        server.Do(() =>
        {
            gauge.Networklevel(2);
            gauge.Networknote("x");
        });
        // Ten frames are too few for the interval to end, so the 2 is still waiting when the level
        // goes back to 3. Had it gone out, the byte count would differ.
        rig.Run(10);
        server.Do(() =>
        {
            gauge.Networklevel(3);
            gauge.Networknote("");
        });
        // Runs past the end of the interval, so that a send does come round and has to find
        // nothing to do.
        rig.Run(60);
        Assert.Equal(before, Updates());
        // The level of 1 is missing because it came with the spawn; Received lists what came as
        // updates.
        Assert.Equal(new[] { 3 }, first.Received);

        // Sent at once again; then a newcomer joins while 4 waits for the send interval and gets 4
        // in its initial state, and the value goes back to the 5 the first client has: it must
        // still go out, for the newcomer.
        server.Do(() => gauge.Networklevel(5));
        rig.RunUntil(() => first.level == 5, what: "the second change");
        server.Do(() => gauge.Networklevel(4));
        c2.Do(() => c2.Manager.StartClient());
        rig.RunUntil(() => c2.Find<Gauge>(gauge.NetId) is { level: 4 }, what: "the newcomer's copy");
        server.Do(() => gauge.Networklevel(5));
        var second = c2.Find<Gauge>(gauge.NetId)!;
        rig.RunUntil(() => second.level == 5, what: "the newcomer's update");
        // The second 5 is the update sent for the newcomer's sake, which the first client gets as
        // well. The 4 is missing because it reached only the newcomer, in its initial state.
        Assert.Equal(new[] { 3, 5, 5 }, first.Received);
        rig.AssertNoExceptions();
    }

    [Fact]
    public void A_change_that_waits_out_its_send_interval_still_goes_when_nothing_else_of_its_object_changes()
    {
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var c1 = rig.NewPeer("c1");
        var template = RegisterGauge(rig);

        server.Do(() => server.Manager.StartServer());
        c1.Do(() => c1.Manager.StartClient());
        rig.RunUntil(() => c1.Client.LocalPlayers.Count == 1);
        var gauge = server.Do(() => SpawnGauge(server, template));
        rig.Run(60);
        var copy = c1.Find<Gauge>(gauge.NetId)!;

        // The second change is made just after the first went: the send passes over the object
        // for a second while it waits, and must not forget it in the meantime.
        server.Do(() => gauge.Networklevel(3));
        rig.RunUntil(() => copy.level == 3, what: "the first change");
        server.Do(() => gauge.Networklevel(4));
        // Stays within the interval, so the copy must still show 3. A 4 here would mean that the
        // change had not waited.
        rig.Run(10);
        Assert.Equal(3, copy.level);
        // Nothing else of the gauge is changed during this wait, so the 4 arrives only if the
        // server still remembers the waiting change.
        rig.RunUntil(() => copy.level == 4, maxFrames: 100, what: "the change that waited");

        // Destroyed and another spawned between two sends: the send walks the new one, and the
        // old one's last change goes nowhere.
        var next = server.Do(() =>
        {
            // Set and destroyed inside one Do, with no send in between, so the 9 could go out only
            // if a later send still visited the destroyed gauge.
            gauge.Networklevel(9);
            server.Server.Destroy(gauge.GameObject);
            return SpawnGauge(server, template);
        });
        rig.RunUntil(() => c1.Find<Gauge>(next.NetId) is not null, what: "the new gauge");
        rig.Run(60);
        server.Do(() => next.Networklevel(7));
        rig.RunUntil(() => c1.Find<Gauge>(next.NetId) is { level: 7 }, what: "the new gauge's change");
        // The old copy's record must end at 4: neither the 9 from before the destruction nor the 7
        // meant for the new gauge may appear in it.
        Assert.Equal(new[] { 3, 4 }, copy.Received);
        rig.AssertNoExceptions();
    }

    [Fact]
    public void A_dedicated_server_refuses_to_send_commands_and_clients_refuse_to_receive_them()
    {
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var c1 = rig.NewPeer("c1");
        server.Do(() => server.Manager.StartServer());
        c1.Do(() => c1.Manager.StartClient());
        rig.RunUntil(() => c1.Client.LocalPlayers.Count == 1);
        var id = c1.LocalPlayer!.NetId;
        // Run on the server's copy of c1's player. This peer was started as a server only and has
        // no client to send a command with.
        server.Do(() => server.Find<NetProbe>(id)!.CmdSetLabel("x"));
        Assert.Contains("Command function CmdSetLabel called on server.", server.Errors);

        // A command arriving at a client is dropped with its name.
        var stray = new NetworkWriter();
        stray.WriteInt16(MsgType.Command);
        stray.WritePackedUInt32(NetProbe.CmdSetLabelId);
        stray.WriteNetworkId(id);
        stray.WriteString("x");
        // c1 is the only client, so the server's first connection is the one that leads to it. The
        // packet is sent on that connection directly, since the call above was refused.
        server.Server.FindConnection(c1.Client.Connection is null ? -1 : server.Server.Connections.First().ConnectionId)!.SendPacket(stray.AsSpan(), 0);
        rig.Run(2);
        Assert.Contains("Command CmdSetLabel called on client.", c1.Errors);
    }

    /// <summary>A gauge at this level, spawned by the server (inside its Do).</summary>
    private static Gauge SpawnGauge(NetRig.Peer server, Template template, int level = 0)
    {
        var gauge = template.Instantiate().GetComponent<Gauge>()!;
        // Set on the field before Spawn, so the level is part of the initial state and does not
        // count as an update.
        gauge.level = level;
        server.Server.Spawn(gauge.GameObject);
        return gauge;
    }

    /// <summary>The gauge's template, registered and spawnable in every peer of the rig.</summary>
    private static Template RegisterGauge(NetRig rig)
    {
        var template = new Template("Gauge", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Gauge>();
        });
        // Covers only the peers the rig has now. One that is made later would not know the gauge,
        // so call this after the last NewPeer. The peers share one template object, and each
        // registers it in its own world.
        foreach (var peer in rig.Peers)
        {
            peer.Do(() =>
            {
                peer.World.Templates.Register("Gauge", template);
                SpawnableTemplates.Of(peer.World).Register(template);
            });
        }

        return template;
    }
}
