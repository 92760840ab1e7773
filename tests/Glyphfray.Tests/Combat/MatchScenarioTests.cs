using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

/// <summary>Whole matches in one process: a server (or host) and clients running the shipped game.</summary>
public sealed class MatchScenarioTests
{
    private static void Join(GameRig rig, params GameRig.Peer[] clients)
    {
        foreach (var c in clients)
        {
            c.StartClient();
        }

        rig.RunUntil(() => clients.All(c => c.LocalFighter is { } f && f.hp > 0 && f.NetIdentity.IsSpawned), what: "every client's fighter");
        rig.Run(0.5);
    }

    /// <summary>Puts a fighter somewhere on its owner's client (owners move their own fighters) and waits for the server to follow.</summary>
    private static void Place(GameRig rig, GameRig.Peer owner, GameRig.Peer server, Vector3 position, float yaw)
    {
        var fighter = owner.LocalFighter!;
        owner.Do(() =>
        {
            fighter.Transform.Position = position;
            fighter.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        });
        // Horizontal distance: both copies settle on the floor by themselves.
        rig.RunUntil(() => Flat(server.Fighter(fighter.NetId)!.Transform.Position - position) < 0.1f && Flat(fighter.Transform.Position - position) < 0.1f, what: "the server to follow the owner");
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_match_plays_a_kill_a_level_up_and_a_respawn(bool hosted, bool udp)
    {
        using var rig = new GameRig(udp);
        var port = rig.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameRig.Peer server, c1, c2;
        if (hosted)
        {
            // The host's own fighter is the killer.
            server = c1 = rig.NewPeer("host", new[] { "-host", "-gameServerPort", port, "-gameBotCount", "0" });
            c2 = rig.NewPeer("c2");
            c1.SetName("Ada");
            c2.SetName("Grace");
            rig.RunUntil(() => c1.LocalFighter is { isReady: true }, what: "the host's fighter");
            Join(rig, c2);
        }
        else
        {
            server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameServerPort", port, "-gameBotCount", "0" });
            c1 = rig.NewPeer("c1");
            c2 = rig.NewPeer("c2");
            c1.SetName("Ada");
            c2.SetName("Grace");
            rig.Step();
            Assert.True(server.Server.Active);
            Join(rig, c1, c2);
        }

        rig.Run(0.2);

        var killer = c1.LocalFighter!;
        var victim = c2.LocalFighter!;
        var killerOnServer = server.Fighter(killer.NetId)!;
        var victimOnServer = server.Fighter(victim.NetId)!;

        // Joined with the saved loadout; spawned inside a character spawn area.
        Assert.Equal("Ada", killerOnServer.playerName);
        Assert.Equal("combat-knife|pistol|shotgun", killerOnServer.selectWeapons);
        Assert.Equal(0, killerOnServer.selectWeaponIndex);
        Assert.Equal(hosted, killerOnServer.IsLocalPlayer);
        var rules = server.Do(() => GameplayManager.Singleton!);
        Assert.Contains(rules.characterSpawnAreas, a =>
            MathF.Abs(killerOnServer.Transform.Position.X - a.Transform.Position.X) <= a.areaSizeX / 2 + 0.5f
            && MathF.Abs(killerOnServer.Transform.Position.Z - a.Transform.Position.Z) <= a.areaSizeZ / 2 + 0.5f);
        Assert.NotNull(victim.characterModel);

        // A clear line of sight across the arena (the centre block is at z = -1 to 1).
        Place(rig, c1, server, new Vector3(-4f, 0f, -3f), 90f);
        Place(rig, c2, server, new Vector3(4f, 0f, -3f), 270f);
        c1.Do(() => killer.CmdChangeWeapon(1));
        server.Do(() =>
        {
            victimOnServer.Armor = 40;
            victimOnServer.Networklevel(3);
        });
        rig.RunUntil(() => killer.selectWeaponIndex == 1 && !victimOnServer.isInvincible && !killerOnServer.isInvincible, what: "the pistol and the end of invincibility");

        // One shot through armour: armour takes its share, hp the rest. The killer's player holds attack.
        var hpBefore = victimOnServer.hp;
        c1.Input.Press(PointerButton.Left);
        for (var i = 0; i < 400 && victimOnServer.hp == hpBefore; i++)
        {
            rig.Step();
        }

        c1.Input.Release(PointerButton.Left);
        Assert.True(victimOnServer.hp < hpBefore, "the pistol never hit");
        Assert.True(victimOnServer.armor < 40);
        rig.Run(0.1);
        Assert.Equal(victimOnServer.hp, victim.hp);
        Assert.Equal(victimOnServer.armor, victim.armor);

        // The kill: the victim is nearly dead and the killer close to its next level.
        server.Do(() =>
        {
            victimOnServer.Armor = 0;
            victimOnServer.Hp = 3;
            killerOnServer.Exp = 15;
        });
        rig.Run(0.2);
        c1.Input.Press(PointerButton.Left);
        for (var i = 0; i < 400 && victimOnServer.hp > 0; i++)
        {
            rig.Step();
        }

        c1.Input.Release(PointerButton.Left);
        Assert.Equal(0, victimOnServer.hp);
        rig.RunUntil(() => killer.level == 2 && killer.statPoint == 1 && killer.killCount == 1, what: "the kill rewards to reach the killer");
        Assert.Equal(rules.GetKillScore(3), killerOnServer.score); // scored by the victim's level
        Assert.Equal(1035, killerOnServer.score);
        rig.RunUntil(() => victim.deathTime > 0f, what: "the victim's client to learn of its death");

        // The killer spends its stat point.
        var maxHp = server.Do(() => killerOnServer.TotalHp);
        c1.Do(() => killer.CmdAddAttribute("vitality"));
        rig.RunUntil(() => killer.statPoint == 0);
        Assert.Equal(maxHp + 20, server.Do(() => killerOnServer.TotalHp));

        // Score tables arrive about once a second, best first.
        var tables = new List<NetworkGameScore[]>();
        c2.Do(() => GameNetworkManager.Singleton!.ScoresReceived += tables.Add);
        var realStart = System.Diagnostics.Stopwatch.StartNew();
        rig.Run(3.0);
        // Tables follow the server's real-time clock: over sockets the frames also take real time.
        Assert.InRange(tables.Count, 2, 4 + (int)realStart.Elapsed.TotalSeconds);
        Assert.Equal(killer.NetId, tables[^1][0].netId);
        Assert.Equal(0, tables[^1][1].score); // the victim is dead: zeros

        // Respawn: refused before five seconds, granted after, and the victim starts over.
        var respawnAt = victimOnServer.deathTime + 5f;
        while (server.World.Time.RealtimeSinceStartup < respawnAt - 0.15f)
        {
            rig.Step();
        }

        c2.Do(() => victim.CmdRespawn(false));
        rig.Run(0.06);
        Assert.Equal(0, victimOnServer.hp);
        rig.Run(0.2);
        c2.Do(() => victim.CmdRespawn(false));
        rig.RunUntil(() => victim.hp > 0, what: "the respawn");
        Assert.Equal(1, victimOnServer.level);
        Assert.Equal(0, victimOnServer.score);
        Assert.Equal(server.Do(() => victimOnServer.TotalHp), victimOnServer.hp);
        Assert.True(victimOnServer.isInvincible);
        rig.AssertNoExceptions();
    }

    [Fact]
    public void A_host_and_a_remote_client_see_the_same_fight()
    {
        using var rig = new GameRig();
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", "0" });
        var guest = rig.NewPeer("guest");
        rig.RunUntil(() => host.LocalFighter is { } f && f.hp > 0 && f.isReady, what: "the host's own fighter");
        Join(rig, guest);

        var hostFighter = host.LocalFighter!;
        var guestOnHost = host.Fighter(guest.LocalFighter!.NetId)!;
        Assert.True(hostFighter.IsServer && hostFighter.IsClient && hostFighter.IsLocalPlayer);

        // The host's client shares the object: a hooked change runs its hook once.
        var runs = hostFighter.HookRuns;
        host.Do(() => hostFighter.NetworkselectWeapons("pistol|combat-knife"));
        Assert.Equal(runs + 1, hostFighter.HookRuns);

        Place(rig, host, host, new Vector3(-4f, 0f, -3f), 90f);
        Place(rig, guest, host, new Vector3(4f, 0f, -3f), 270f);
        host.Do(() => hostFighter.ServerChangeWeapon(1));
        rig.RunUntil(() => !guestOnHost.isInvincible && !hostFighter.isInvincible);
        var before = guestOnHost.hp;
        host.Input.Press(PointerButton.Left);
        for (var i = 0; i < 400 && guestOnHost.hp == before; i++)
        {
            rig.Step();
        }

        host.Input.Release(PointerButton.Left);

        Assert.True(guestOnHost.hp < before);
        rig.Run(0.2);
        Assert.Equal(guestOnHost.hp, guest.LocalFighter!.hp);
        rig.AssertNoExceptions();
    }
}
