/*
 * Runs a server and its clients inside a NetRig to see how links end other than by a plain stop:
 * by silence, or by refusal of a client whose script channels differ. Peers act through Do, and
 * RunUntil steps the rig until the awaited state holds.
 */
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

public sealed class ConnectionLossTests
{
    [Fact]
    public void A_link_that_goes_silent_times_out_on_both_sides()
    {
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var c1 = rig.NewPeer("c1");
        var c2 = rig.NewPeer("c2");
        server.Do(() => server.Manager.StartServer());
        c1.Do(() => c1.Manager.StartClient());
        c2.Do(() => c2.Manager.StartClient());
        rig.RunUntil(() => c1.Client.LocalPlayers.Count == 1 && c2.Client.LocalPlayers.Count == 1 && c2.Client.Objects.Count == 3);
        // The id is taken while the player still exists, because it's needed afterwards to look
        // for the object on the server and on c2.
        var lost = c1.LocalPlayer!.NetId;

        rig.Network.Links[0].Cut();
        rig.RunUntil(() => !c1.Client.Active && c2.Client.FindLocalObject(lost) is null, what: "the timeout to reach both sides");
        Assert.Equal("Lobby", c1.World.Scenes.ActiveSceneName);
        Assert.Null(server.Server.FindLocalObject(lost));
        Assert.Equal(1, server.Do(() => server.Manager.NumPlayers));
    }

    [Fact]
    public void A_client_of_a_different_build_is_told_why_and_leaves()
    {
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var stranger = rig.NewPeer("stranger");
        // Both registrations come before either side starts, so the differing channels, 0 and 1,
        // are in place when the stranger connects.
        server.Do(() => Glyphfray.Engine.Networking.NetworkScriptCheck.Of(server.World).Register("NetProbe", 0));
        stranger.Do(() => Glyphfray.Engine.Networking.NetworkScriptCheck.Of(stranger.World).Register("NetProbe", 1));
        server.Do(() => server.Manager.StartServer());
        stranger.Do(() => stranger.Manager.StartClient());
        rig.RunUntil(() => !stranger.Client.Active, what: "the stranger to be sent away");
        Assert.Contains(stranger.Errors, e => e.Contains("NetProbe uses channel 1 here and 0 on the server", StringComparison.Ordinal));
    }
}
