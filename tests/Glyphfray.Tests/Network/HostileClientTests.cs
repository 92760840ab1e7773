/*
 * Checks that a server keeps its own view of the match when a client misbehaves, and that honest
 * but late traffic is not punished. Each test gets a running match from Match, which hands over a
 * rig that the test must dispose. Bad input takes two routes: Report writes a raw position frame
 * to a client's connection, while the teleport test moves the owner's copy and lets the normal
 * sync report it. The server's TransformMotion is then read for its accepted position and
 * refusals. The bad-position tests end with AssertPlayGoesOn, which shows that the honest player
 * can still act.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Network;

/// <summary>
/// A dedicated server with an honest player (Ada) and a hostile one (Eve) who plays the same
/// build but sends what no honest client would: non-finite positions, teleports, repeated joins.
/// </summary>
public sealed class HostileClientTests
{
    /// <summary>
    /// The rig is returned undisposed, so the caller owns it. There are no bots, which leaves the
    /// two players' fighters as the only characters that the tests have to count.
    /// </summary>
    private static (GameRig Rig, GameRig.Peer Server, GameRig.Peer Ada, GameRig.Peer Eve) Match()
    {
        var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "0" });
        var ada = rig.NewPeer("ada");
        var eve = rig.NewPeer("eve");
        ada.SetName("Ada");
        eve.SetName("Eve");
        rig.Step();
        foreach (var c in new[] { ada, eve })
        {
            c.Do(() =>
            {
                c.Manager.networkAddress = "127.0.0.1";
                c.Manager.StartClient();
            });
        }

        // Joining takes several frames, so the wait lasts until both clients own a living, spawned
        // fighter. The extra second afterwards lets the match settle before a test records its
        // starting values.
        rig.RunUntil(() => new[] { ada, eve }.All(c => c.LocalFighter is { hp: > 0 } f && f.NetIdentity.IsSpawned), what: "both fighters");
        rig.Run(1);
        return (rig, server, ada, eve);
    }

    /// <summary>
    /// Net ids are shared by the peers, so the id from a client's copy finds the server's own copy,
    /// the one whose SyncPos and RefusedReports count. The fighter must exist there, or this fails
    /// on null.
    /// </summary>
    private static TransformMotion MotionOnServer(GameRig.Peer server, CharacterEntity fighter) =>
        server.Fighter(fighter.NetId)!.GetComponent<TransformMotion>()!;

    /// <summary>A position report as the wire carries it, sent from a client's own connection.</summary>
    private static void Report(GameRig.Peer from, uint netId, Vector3 pos, float yaw = 0f)
    {
        // The order of the writes is the frame's layout: message type, call id, target object,
        // then the arguments. Changing it would have the frame refused for its shape, and the
        // position check would go untested.
        var w = new NetworkWriter();
        w.WriteInt16(MsgType.Command);
        w.WritePackedUInt32(TransformMotion.CMD_PROVIDE_POSITION_TO_SERVER);
        w.WriteNetworkId(netId);
        w.WriteVector3(pos);
        w.WriteFloat(yaw);
        // Written straight to the connection, so the fighter's own copy neither moves nor gets a
        // chance to filter the values.
        from.Do(() => from.Client.Connection!.SendPacket(w.AsSpan(), Channels.Reliable));
    }

    private static void AssertNoExceptions(GameRig rig)
    {
        // Only entries that mention an exception fail the test; other logged errors are tolerated.
        // The message shows two at most, as one fault can repeat in each frame.
        var exceptions = rig.Peers.SelectMany(p => p.Errors).Where(e => e.Contains("Exception", StringComparison.Ordinal)).ToList();
        Assert.True(exceptions.Count == 0, string.Join("\n", exceptions.Take(2)));
    }

    /// <summary>The honest player still plays: her weapon change goes through and every copy of both fighters is finite.</summary>
    private static void AssertPlayGoesOn(GameRig rig, GameRig.Peer server, GameRig.Peer ada, GameRig.Peer eve)
    {
        var fighter = ada.LocalFighter!;
        // The slot must differ from the present one, or the wait below would pass without any
        // command arriving: 1 gives 0, and 0 or 2 gives 1.
        var slot = fighter.selectWeaponIndex == 1 ? 0 : 1;
        ada.Do(() => fighter.CmdChangeWeapon(slot));
        rig.RunUntil(() => server.Fighter(fighter.NetId)!.selectWeaponIndex == slot, maxSeconds: 2, what: "Ada's weapon change");
        rig.Run(1);
        // The clients are searched as well as the server, since a bad position could have been
        // passed on to them even if the server's copy looks right.
        foreach (var peer in new[] { server, ada, eve })
        {
            foreach (var f in peer.Do(() => peer.World.FindObjectsOfType<CharacterEntity>()))
            {
                var p = f.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{peer.World.Name}: {f.Name} at {p}");
            }
        }

        AssertNoExceptions(rig);
    }

    /// <summary>
    /// One bad component per case, a different axis each time, so a check that looks at only one
    /// axis or only at NaN fails at least one of them.
    /// </summary>
    public static TheoryData<string, float, float, float> NonFinite => new()
    {
        { "NaN x", float.NaN, 0f, 0f },
        { "infinite y", 0f, float.PositiveInfinity, 0f },
        { "minus infinite z", 0f, 0f, float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_position_report_changes_nothing_and_play_goes_on(string what, float x, float y, float z)
    {
        var (rig, server, ada, eve) = Match();
        using var _ = rig;
        var evil = eve.LocalFighter!;
        var motion = MotionOnServer(server, evil);
        var before = motion.SyncPos;
        // Taken after the match has settled, so that exactly one more drop can be pinned on the
        // report sent below.
        var dropped = server.Server.Stats.DroppedMessages;

        Report(eve, evil.NetId, new Vector3(x, y, z));
        rig.Run(0.5);

        Assert.Equal(before, motion.SyncPos);
        Assert.Equal(dropped + 1, server.Server.Stats.DroppedMessages);
        // A single bad report costs the message, not the connection.
        Assert.True(eve.Client.IsConnected, what);
        AssertPlayGoesOn(rig, server, ada, eve);
    }

    public static TheoryData<string> Teleports => new() { "off the map", "across the arena", "deep under the floor" };

    [Theory]
    [MemberData(nameof(Teleports))]
    public void An_implausible_move_is_refused_and_its_owner_put_back(string how)
    {
        var (rig, server, ada, eve) = Match();
        using var _ = rig;
        var evil = eve.LocalFighter!;
        var motion = MotionOnServer(server, evil);
        var start = motion.SyncPos;
        // The first target is finite, as 3e38 is just under the largest float, so a test for NaN
        // and infinity alone would let it by, while squaring it overflows. For the second, a start
        // at x = 12, z = -7 gives x = -19, z = 19.
        var target = how switch
        {
            "off the map" => new Vector3(3e38f, 0f, 0f),
            // The opposite corner of the arena: inside the walls, far beyond a few seconds' run.
            "across the arena" => new Vector3(-MathF.Sign(start.X) * 19f, start.Y, -MathF.Sign(start.Z) * 19f),
            _ => start - new Vector3(0f, 500f, 0f),
        };

        // The cheat: the owner's copy jumps there, and its own position sync reports it.
        eve.Do(() => evil.Transform.Position = target);
        rig.Run(0.5);

        Assert.True(Vector3.Distance(start, motion.SyncPos) < 1f, $"the server took the fighter to {motion.SyncPos}");
        // At least one, not exactly one: the owner's copy may report the false position more than
        // once before the correction reaches it.
        Assert.True(motion.RefusedReports >= 1);
        // Refusing is not enough. Without the correction, Eve's copy would stay at the target and
        // the two sides would disagree from then on.
        Assert.True(Vector3.Distance(evil.Transform.Position, start) < 2f, $"Eve's own copy is still at {evil.Transform.Position}");
        Assert.True(Vector3.Distance(ada.Fighter(evil.NetId)!.Transform.Position, start) < 2f, "Ada saw the teleport");
        AssertPlayGoesOn(rig, server, ada, eve);
    }

    [Fact]
    public void Honest_reports_held_up_by_a_lossy_link_and_arriving_together_are_all_taken()
    {
        var (rig, server, ada, _) = Match();
        using var __ = rig;
        var fighter = ada.LocalFighter!;
        var motion = MotionOnServer(server, fighter);
        var speed = ada.Do(() => fighter.MaxMotionSpeed);
        var start = motion.SyncPos;
        // Running towards the centre keeps the path inside the arena. The start must not lie at x
        // = z = 0, where normalizing gives NaN.
        var towardCentre = Vector3.Normalize(new Vector3(-start.X, 0f, -start.Z));

        // One second of running at top speed, a report every tenth of a second...
        var position = start;
        for (var i = 0; i < 10; i++)
        {
            position += towardCentre * speed * 0.1f;
            Report(ada, fighter.NetId, position);
            rig.Run(0.1);
        }

        // ...then two seconds in which nothing gets through, and everything at once.
        rig.Run(2);
        // Twenty steps of a tenth of a second make two seconds of running, just what the silence
        // allows. The whole path is three seconds' run in about three seconds, so a limit must
        // credit the time gone by and not judge the gap between two arrivals.
        for (var i = 0; i < 20; i++)
        {
            position += towardCentre * speed * 0.1f;
            Report(ada, fighter.NetId, position);
        }

        // One step has to take in the whole burst. The exact match with the last position shows
        // that no report was left waiting or cut short.
        rig.Step();
        Assert.Equal(0, motion.RefusedReports);
        Assert.Equal(position, motion.SyncPos);
    }

    [Fact]
    public void A_client_repeating_its_join_creates_nothing_and_is_sent_away_while_joins_and_leaves_are_logged()
    {
        var (rig, server, ada, eve) = Match();
        using var _ = rig;
        var objects = server.World.ObjectCount;
        var fighters = server.Manager.Characters.Count;

        // The loop ends as soon as the server has closed the link. The rig steps after every tenth
        // repeat, so joins arrive in bursts, and 300 is only the bound that keeps a failing run
        // finite.
        for (var i = 0; i < 300 && eve.Client.Active; i++)
        {
            eve.Do(() => eve.Client.AddPlayer(0, eve.Manager.MakeJoinMessage()));
            if (i % 10 == 9)
            {
                rig.Step();
            }
        }

        rig.Run(0.5);
        Assert.False(eve.Client.Active);
        Assert.Equal(DisconnectReason.Kicked, eve.Do(() => eve.Manager.LastClientDisconnect)!.Reason);
        // Eve's fighter went with her; nothing was made for her repeats.
        Assert.Equal(fighters - 1, server.Manager.Characters.Count);
        // Fewer objects than before, not the same number: Eve's fighter is gone, and a leftover
        // from any repeat would push the count back up.
        Assert.True(server.World.ObjectCount < objects, $"{server.World.ObjectCount} objects, {objects} before");
        // Exactly one warning, so the flood of repeats does not become a flood of log lines.
        Assert.Single(server.Log.Messages(LogLevel.Warning), l => l.StartsWith("Kicked connection", StringComparison.Ordinal) && l.Contains("Eve", StringComparison.Ordinal));

        ada.Do(() => ada.Manager.StopClient());
        rig.Run(0.2);
        var info = server.Log.Messages(LogLevel.Info).ToList();
        Assert.Contains(info, l => l.Contains("joined as Ada", StringComparison.Ordinal));
        Assert.Contains(info, l => l.Contains(", Ada) left: it closed the connection", StringComparison.Ordinal));
        // Two openings, one for Ada and one for Eve: the repeated joins ran over the existing
        // link.
        Assert.Equal(2, info.Count(l => l.Contains(") opened (", StringComparison.Ordinal)));
        AssertNoExceptions(rig);
    }
}
