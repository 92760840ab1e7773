/*
 * Connects one client to one server through a NetRig, spawns a crate that both ends hold, and
 * measures what ten frames of changing health allocate. Frames runs first to warm up and then
 * under Allocations.OnThisThread. The client's copy is compared with the running total after each
 * run, so traffic that silently stopped cannot pass as zero garbage.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

/// <summary>What a match does every frame (state changes going out, updates coming in) makes no garbage once warm.</summary>
public sealed class SteadyTrafficTests
{
    [Fact]
    public void Frames_of_updates_sent_and_read_allocate_nothing_on_the_server_or_the_client()
    {
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var client = rig.NewPeer("client");
        Assert.True(server.Do(() => server.Manager.StartServer()));
        client.Do(() => client.Manager.StartClient());
        rig.RunUntil(() => client.Client.LocalPlayers.Count == 1, what: "the client's player");
        var crate = server.Do(() =>
        {
            var go = Resources.Load("Crate")!.Instantiate();
            server.Server.Spawn(go);
            return go.GetComponent<NetProbe>()!;
        });
        rig.RunUntil(() => client.Find<NetProbe>(crate.NetId) is not null, what: "the crate on the client");
        var copy = client.Find<NetProbe>(crate.NetId)!;

        var health = 0;
        void Frames()
        {
            for (var i = 0; i < 10; i++)
            {
                using (server.World.Enter())
                {
                    // The value rises on every frame and carries on across runs, so each step has
                    // a change to send.
                    crate.SetHealth(++health);
                }

                rig.Step();
            }
        }

        Frames();
        Assert.Equal(health, copy.Health);
        Assert.Equal(0, Allocations.OnThisThread(Frames));
        Assert.Equal(health, copy.Health);
    }
}
