using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

/// <summary>
/// A behaviour whose frame calls are the server's alone is called on a server and on a host, and
/// not on a client's copy, until that copy leaves the network.
/// </summary>
public sealed class ServerOnlyFrameCallsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Server_only_calls_run_where_the_object_is_served_and_pause_on_a_client_copy(bool host)
    {
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var client = rig.NewPeer("client");
        foreach (var peer in rig.Peers)
        {
            peer.Do(RegisterPatrol);
        }

        server.Do(() => host ? server.Manager.StartHost() is not null : server.Manager.StartServer());
        client.Do(() => client.Manager.StartClient());
        rig.RunUntil(() => client.Client.LocalPlayers.Count == 1);

        var served = server.Do(() =>
        {
            var go = Resources.Load("Patrol")!.Instantiate();
            server.Server.Spawn(go);
            return go.GetComponent<Patrol>()!;
        });
        rig.RunUntil(() => client.Find<Patrol>(served.NetId) is not null);
        var copy = client.Find<Patrol>(served.NetId)!;
        served.Clear();
        copy.Clear();
        rig.Run(10);

        Assert.Equal((10, 10, 10), served.Counts);
        Assert.Equal((0, 0, 10), copy.Counts);
        Assert.Equal(FrameCalls.Update | FrameCalls.FixedUpdate, copy.PausedFrameCalls);
        Assert.Equal(FrameCalls.None, served.PausedFrameCalls);

        // Leaving the network (a parked or dropped copy) ends the pause; a pause of its own stays.
        client.Do(() =>
        {
            copy.PauseOwn(FrameCalls.LateUpdate);
            copy.NetIdentity.ForgetNetwork();
        });
        copy.Clear();
        client.World.Step(0.02);
        Assert.Equal((1, 1, 0), copy.Counts);

        // Served again (as a client's pooled object coming back): paused again.
        client.Do(() => copy.NetIdentity.IsClient = true);
        Assert.Equal(FrameCalls.All, copy.PausedFrameCalls);
        rig.AssertNoExceptions();
    }

    private static void RegisterPatrol()
    {
        var world = World.Current;
        var template = new Template("Patrol", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Patrol>();
        });
        world.Templates.Register("Patrol", template);
        SpawnableTemplates.Of(world).Register(template);
    }

    private sealed class Patrol : NetworkBehaviour
    {
        private int updates;
        private int fixedUpdates;
        private int lateUpdates;

        public (int Updates, int FixedUpdates, int LateUpdates) Counts => (updates, fixedUpdates, lateUpdates);

        protected override FrameCalls ServerOnlyFrameCalls => FrameCalls.Update | FrameCalls.FixedUpdate;

        public void Clear() => updates = fixedUpdates = lateUpdates = 0;

        public void PauseOwn(FrameCalls calls) => PausedFrameCalls |= calls;

        protected override void Update() => updates++;

        protected override void FixedUpdate() => fixedUpdates++;

        protected override void LateUpdate() => lateUpdates++;
    }
}
