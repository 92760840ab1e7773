/*
 * Takes a host and two clients over LiteNetTransport through joining, a client's command, server
 * state, an RPC and a call to one client. How many frames a datagram needs is not fixed here, so
 * the test waits for conditions with RunUntil and never for a set number of frames.
 */
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

/// <summary>The same layer over real UDP sockets on 127.0.0.1.</summary>
public sealed class ReplicationUdpTests
{
    [Fact]
    public void A_host_and_two_clients_over_loopback_udp_spawn_replicate_and_call()
    {
        using var rig = new NetRig(() => new LiteNetTransport());
        // Port 0 leaves the choice to the system, so the test cannot collide with a port in use.
        // The port really bound is known only after StartHost, and each client must be given it
        // before it starts.
        var host = rig.NewPeer("host", port: 0);
        var c1 = rig.NewPeer("c1");
        var c2 = rig.NewPeer("c2");
        Assert.NotNull(host.Do(() => host.Manager.StartHost()));
        var port = host.Server.Port;
        Assert.NotEqual(0, port);
        foreach (var c in new[] { c1, c2 })
        {
            c.Manager.networkPort = port;
            c.Do(() => c.Manager.StartClient());
        }

        rig.RunUntil(() => c1.Client.LocalPlayers.Count == 1 && c2.Client.LocalPlayers.Count == 1
            && c1.Client.Objects.Count == 4 && c2.Client.Objects.Count == 4, what: "both clients joined over UDP");

        var c1Player = c1.LocalPlayer!;
        c1.Do(() => c1Player.CmdSetLabel("over the wire"));
        rig.RunUntil(() => c2.Find<NetProbe>(c1Player.NetId)?.Label == "over the wire", what: "the command's effect on the other client");

        var onServer = host.Find<NetProbe>(c1Player.NetId)!;
        host.Do(() =>
        {
            onServer.SetHealth(77);
            onServer.numbers.Add(5);
            onServer.RpcPing(9);
            onServer.TargetWhisper(onServer.ConnectionToClient, "just you");
        });
        // The list and the ping on c2 are not waited for separately: the asserts below rely on
        // both being there once its health has arrived.
        rig.RunUntil(() => c1Player.Events.Contains("whisper just you on c1") && c2.Find<NetProbe>(c1Player.NetId)!.Health == 77);
        var c2Copy = c2.Find<NetProbe>(c1Player.NetId)!;
        Assert.Equal(new[] { 5 }, c2Copy.numbers);
        Assert.Contains("ping 9 on c2", c2Copy.Events);
        Assert.DoesNotContain(c2Copy.Events, e => e.StartsWith("whisper", StringComparison.Ordinal));
        Assert.Empty(rig.Peers.SelectMany(p => p.Errors));
    }
}
