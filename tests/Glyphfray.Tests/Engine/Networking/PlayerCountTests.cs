using Glyphfray.Engine.Networking;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

/// <summary>The server keeps its count of playing connections as they change; every bot reads it every step.</summary>
public sealed class PlayerCountTests
{
    [Fact]
    public void The_count_of_players_follows_joins_leaves_kicks_timeouts_and_lost_player_objects()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("host");
        var clients = new[] { rig.NewPeer("c1"), rig.NewPeer("c2"), rig.NewPeer("c3") };
        host.Do(() => host.Manager.StartHost());
        rig.RunUntil(() => host.Client.LocalPlayers.Count == 1);
        AssertCount(host, 1);

        foreach (var c in clients)
        {
            c.Do(() => c.Manager.StartClient());
        }

        // Each frame of the joins: a connection counts from the frame its player object is added, not before.
        for (var i = 0; i < 300 && clients.Any(c => c.Client.LocalPlayers.Count == 0); i++)
        {
            rig.Step();
            AssertCount(host, host.Server.Connections.Count(c => c.PlayerControllers.Count > 0));
        }

        AssertCount(host, 4);

        clients[0].Do(() => clients[0].Manager.StopClient());
        rig.RunUntil(() => host.Server.Connections.Count == 3, what: "the leave to reach the server");
        AssertCount(host, 3);

        // A connection whose player object is destroyed stays connected but no longer plays.
        var second = ConnectionOf(host, clients[1]);
        host.Do(() => host.Server.DestroyPlayersForConnection(second));
        AssertCount(host, 2);
        host.Do(() => host.Server.Kick(second, "testing"));
        AssertCount(host, 2);

        var third = ConnectionOf(host, clients[2]);
        host.Do(() => host.Server.Kick(third, "testing"));
        AssertCount(host, 1);

        // A newcomer after all that counts again, and one that goes silent drops out when it times out.
        clients[0].Do(() => clients[0].Manager.StartClient());
        rig.RunUntil(() => clients[0].Client.LocalPlayers.Count == 1);
        AssertCount(host, 2);
        rig.Network.Links[^1].Cut();
        rig.RunUntil(() => host.Server.Connections.Count == 1, what: "the timeout to reach the server");
        AssertCount(host, 1);

        host.Do(() => host.Manager.StopHost());
        AssertCount(host, 0);
        Assert.Equal(0, host.Server.ConnectedPlayerCount);
        rig.AssertNoExceptions();
    }

    private static NetworkConnection ConnectionOf(NetRig.Peer host, NetRig.Peer client)
    {
        var netId = client.LocalPlayer!.NetId;
        return host.Server.Connections.Single(c => c.PlayerControllers.Any(p => p.Identity.NetId == netId));
    }

    private static void AssertCount(NetRig.Peer host, int expected)
    {
        Assert.Equal(expected, host.Do(() => host.Manager.NumPlayers));
        if (host.Server.Active)
        {
            Assert.Equal(host.Server.Connections.Count(c => c.PlayerControllers.Count > 0), host.Server.ConnectedPlayerCount);
        }
    }
}
