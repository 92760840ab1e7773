/*
 * Runs a host or dedicated server with one client and checks how TransformMotion carries position
 * and yaw between their worlds. Rig registers the same two templates with each peer, starts both
 * sides and returns once the client has its player; Spawn then adds a server-owned Drifter where a
 * test needs one. The tests move a Transform on the side with authority, step the rig, and compare
 * lastPos, SyncPos and SyncYRot or the other side's copy. Objects are moved inside the owning
 * peer's Do, so that the work runs in that peer's world.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.WorldEntities;

public sealed class TransformMotionTests
{
    /// <summary>A host and a client, each world knowing a "Mover" (owned by a player) and a "Drifter" (the server's).</summary>
    private static NetRig Rig(out NetRig.Peer host, out NetRig.Peer client, bool dedicated = false)
    {
        var rig = new NetRig();
        host = rig.NewPeer("host", onlineScene: "");
        client = rig.NewPeer("client", onlineScene: "");
        foreach (var peer in rig.Peers)
        {
            peer.Do(() =>
            {
                var drifter = new Template("Drifter", go =>
                {
                    go.AddComponent<NetworkIdentity>();
                    go.AddComponent<TransformMotion>();
                });
                var runner = new Template("Runner", go =>
                {
                    // This flag hands the player's motion to its owning client; the Drifter goes
                    // without it and stays the server's to move.
                    go.AddComponent(new NetworkIdentity { localPlayerAuthority = true });
                    go.AddComponent<NetProbe>();
                    go.AddComponent<TransformMotion>();
                });
                // Templates are kept per world, so each peer registers its own pair: the server
                // loads the Drifter by name, and the client needs it to build its copy.
                peer.World.Templates.Register("Drifter", drifter);
                peer.World.Templates.Register("Runner", runner);
                SpawnableTemplates.Of(peer.World).Register(drifter);
                SpawnableTemplates.Of(peer.World).Register(runner);
                peer.Manager.PlayerTemplate = "Runner";
            });
        }

        var h = host;
        if (dedicated)
        {
            h.Do(() => h.Manager.StartServer());
        }
        else
        {
            h.Do(() => h.Manager.StartHost());
        }

        var c = client;
        c.Do(() => c.Manager.StartClient());
        // The tests take LocalPlayers[0] without checking, so the rig is not handed over before
        // the player exists.
        rig.RunUntil(() => c.Client.LocalPlayers.Count == 1);
        return rig;
    }

    /// <summary>
    /// Resources.Load is given no world, so it has to run inside the server's Do. The position is
    /// set before Spawn, so the object is already in place when it is announced.
    /// </summary>
    private static TransformMotion Spawn(NetRig.Peer server, Vector3 at) => server.Do(() =>
    {
        var go = Resources.Load("Drifter")!.Instantiate(at, Quaternion.Identity);
        server.Server.Spawn(go);
        return go.GetComponent<TransformMotion>()!;
    });

    /// <summary>
    /// The limits are 0.5 units and 5 degrees, and a change of just that much is not yet reported.
    /// Each case changes one of the two, so each limit is tested alone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.51f, 0f, true)]
    [InlineData(0f, 5f, false)]
    [InlineData(0f, 5.5f, true)]
    public void A_report_is_due_only_past_the_thresholds(float move, float turn, bool reported)
    {
        using var rig = Rig(out var host, out _);
        var motion = Spawn(host, Vector3.Zero);
        rig.Step();
        // A server-owned object starts out reported where it was spawned.
        Assert.Equal(Vector3.Zero, motion.lastPos);
        // A default quaternion is all zeros while the identity has W = 1, so this shows that the
        // rotation was recorded too.
        Assert.NotEqual(default, motion.lastRot);

        host.Do(() =>
        {
            motion.Transform.Position = new Vector3(move, 0f, 0f);
            motion.Transform.Rotation = Rotation.Euler(0f, turn, 0f);
        });
        rig.Step();
        // The part left at zero matches either way, so the other decides: for (0, 5.5) X is 0
        // throughout, and SyncYRot has to become 5.5.
        Assert.Equal(reported, motion.lastPos.X == move && motion.SyncPos.X == move && motion.SyncYRot == turn);
    }

    [Fact]
    public void An_owning_client_reports_and_the_server_and_others_glide_toward_it()
    {
        using var rig = Rig(out var host, out var client);
        var mover = client.Client.LocalPlayers[0].GetComponent<TransformMotion>()!;
        // The same network object as mover, but the host world's own copy, found by its net id.
        var onServer = host.Find<TransformMotion>(mover.NetId)!;
        client.Do(() =>
        {
            mover.Transform.Position = new Vector3(10f, 0f, 0f);
            mover.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        });
        rig.RunUntil(() => onServer.SyncPos == new Vector3(10f, 0f, 0f), what: "the report to reach the server");
        Assert.Equal(90f, onServer.SyncYRot, 3);

        // The server's copy has no authority over a player's object: it glides 20 % of the way per step.
        host.Do(() => onServer.Transform.Position = Vector3.Zero);
        // Steps the host's world alone and once, so the result is a single glide: 0 + 0.2 × (10 −
        // 0) = 2.
        host.World.Step(0.02);
        Assert.Equal(2f, onServer.Transform.Position.X, 4);
        Assert.Equal(10f, mover.Transform.Position.X);
    }

    [Fact]
    public void A_dedicated_server_keeps_its_own_objects_motion_and_its_clients_follow()
    {
        using var rig = Rig(out var server, out var client, dedicated: true);
        // Spawned away from the origin, so a SyncPos that was never filled in would show as zero.
        var motion = Spawn(server, new Vector3(1f, 0f, 0f));
        rig.Run(1);
        // Known from the start: a client must not glide a trap toward the origin.
        Assert.Equal(new Vector3(1f, 0f, 0f), motion.SyncPos);
        var copy = client.Find<TransformMotion>(motion.NetId)!;
        Assert.Equal(new Vector3(1f, 0f, 0f), copy.Transform.Position);

        // With no client of its own, the server stores its moves directly.
        server.Do(() =>
        {
            motion.Transform.Position = new Vector3(5f, 0f, 0f);
            motion.Transform.Rotation = Rotation.Euler(0f, 45f, 0f);
        });
        // If the copy closes 20 % of the gap per step, as in the glide test, the 4 units take 27
        // steps to fall below 0.01 (4 × 0.8^27 ≈ 0.0097).
        rig.RunUntil(() => Vector3.Distance(copy.Transform.Position, new Vector3(5f, 0f, 0f)) < 0.01f, what: "the client's copy to glide");
        Assert.Equal(new Vector3(5f, 0f, 0f), motion.SyncPos);
        Assert.InRange(copy.Transform.EulerAngles.Y, 44.5f, 45.5f);
        // The server holds authority here, so its own object must stay where it was put and not
        // glide.
        Assert.Equal(new Vector3(5f, 0f, 0f), motion.Transform.Position);
    }

    [Fact]
    public void Misuse_on_either_side_is_logged_with_the_exact_text_and_dropped()
    {
        using var rig = Rig(out var server, out var client, dedicated: true);
        var motion = Spawn(server, Vector3.Zero);
        server.Do(() => motion.Cmd_ProvidePositionToServer(Vector3.One, 1f));
        Assert.Contains("Command function Cmd_ProvidePositionToServer called on server.", server.Errors);
        Assert.Equal(Vector3.Zero, motion.SyncPos);

        // Lets the spawn go out before a message names the object's net id.
        rig.Step();
        // Lays out a command by hand: message type, command id, net id, then the arguments in
        // order, position and yaw. Sending it from the server to its one client is the wrong
        // direction for a command.
        var forged = new NetworkWriter();
        forged.WriteInt16(MsgType.Command);
        forged.WritePackedUInt32(TransformMotion.CMD_PROVIDE_POSITION_TO_SERVER);
        forged.WriteNetworkId(motion.NetId);
        forged.WriteVector3(Vector3.One);
        forged.WriteFloat(1f);
        server.Server.Connections.First().SendPacket(forged.AsSpan(), 0);
        rig.Run(2);
        Assert.Contains("Command Cmd_ProvidePositionToServer called on client.", client.Errors);
    }
}
