using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

/// <summary>Rules of one fighter on a host that also holds two bot dummies (no bot brain yet).</summary>
public sealed class FighterServerTests
{
    private static (GameRig Rig, GameRig.Peer Host, CharacterEntity Me, CharacterEntity[] Dummies) Host()
    {
        var rig = new GameRig();
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", "2" });
        rig.RunUntil(() => host.LocalFighter is { isReady: true } && host.Do(() => GameNetworkManager.Singleton!.Characters.Count) == 3, what: "the host and its two bots");
        rig.Run(2); // past every invincibility
        var me = host.LocalFighter!;
        var dummies = host.Do(() => GameNetworkManager.Singleton!.Characters.OfType<CharacterEntity>().Where(c => c != me).ToArray());
        return (rig, host, me, dummies);
    }

    [Fact]
    public void Experience_levels_up_through_several_levels_at_once_and_stops_at_the_top()
    {
        var (rig, host, me, _) = Host();
        using var _rig = rig;
        host.Do(() => me.Exp = 45);
        Assert.Equal((3, 4, 2), (me.level, me.exp, me.statPoint));

        host.Do(() =>
        {
            var rules = GameplayManager.Singleton!;
            me.Networklevel(rules.maxLevel);
            me.Exp = 5_000_000;
        });
        Assert.Equal(5_000_000, me.exp);
        Assert.Equal(2, me.statPoint);

        // A stat point buys an attribute by name; an unknown name or no points does nothing.
        host.Do(() =>
        {
            var before = me.TotalHp;
            me.CmdAddAttribute("no-such-attribute");
            Assert.Equal(2, me.statPoint);
            me.CmdAddAttribute("vitality");
            Assert.Equal(before + 20, me.TotalHp);
            me.NetworkstatPoint(0);
            me.CmdAddAttribute("vitality");
            Assert.Equal(before + 20, me.TotalHp);
        });
    }

    [Fact]
    public void A_kill_heals_by_leech_and_rewards_by_the_victims_level_even_from_a_dead_attacker()
    {
        var (rig, host, me, dummies) = Host();
        using var _rig = rig;
        var victim = dummies[0];
        host.Do(() =>
        {
            me.NetworkaddStats(new CharacterStats { addDamageRateLeechHp = 0.5f });
            me.Hp = 50;
            victim.Armor = 0;
            victim.Hp = 40;
            victim.ReceiveDamage(me, 40);
        });
        Assert.Equal(0, victim.hp);
        Assert.Equal(70, me.hp); // 50 + ceil(0.5 × 40)
        Assert.Equal((1, 10), (me.killCount, me.score)); // a level-1 victim: 8 experience, 10 score
        Assert.Equal(8, me.exp);
        Assert.Equal(1, victim.dieCount);

        // Hits on the dead do nothing; a dead attacker still gets the kill but no leech.
        var other = dummies[1];
        host.Do(() =>
        {
            victim.ReceiveDamage(me, 10);
            me.Hp = 0;
            other.Armor = 0;
            other.Hp = 5;
            other.ReceiveDamage(me, 20);
        });
        Assert.Equal(0, me.hp);
        Assert.Equal(2, me.killCount);
    }

    [Fact]
    public void A_fighter_that_dies_right_after_its_spawn_stays_dead_when_the_delayed_enable_runs()
    {
        var (rig, host, me, _) = Host();
        using var _rig = rig;
        var wait = host.Do(() => GameplayManager.Singleton!.respawnDuration);
        host.Do(() => me.Hp = 0);
        rig.Run(wait + 0.1);
        host.Do(() => me.ServerRespawn(false));
        Assert.True(me.hp > 0);

        // Lava or a saw can take a fighter during its invincibility, before the second enable.
        rig.Run(0.2);
        host.Do(() => me.Hp = 0);
        rig.Run(CharacterEntity.ENABLE_AGENT_DELAY + 0.5);
        Assert.Equal(0, me.hp);
        Assert.True(me.isDead);
        rig.AssertNoExceptions();
    }

    [Fact]
    public void Holding_attack_chains_moves_and_each_launch_uses_one_round()
    {
        var (rig, host, me, _) = Host();
        using var _rig = rig;
        host.Do(() => me.ServerChangeWeapon(1)); // the pistol: moves of 0.3 s, launch at 0.05 s
        me.Transform.Rotation = Rotation.Euler(0f, 0f, 0f);
        var ammo = me.CurrentEquippedWeapon.currentAmmo;
        var launches = 0;
        host.Do(() => CharacterEntity.Spawned += _ => { });
        host.Input.Press(PointerButton.Left);
        for (var i = 0; i < 100; i++) // two seconds of holding attack
        {
            var before = me.CurrentEquippedWeapon.currentAmmo;
            rig.Step();
            if (me.CurrentEquippedWeapon.currentAmmo < before)
            {
                launches++;
            }
        }

        host.Input.Release(PointerButton.Left);
        // One move per 0.3 s plus two frame ends: about six in two seconds, each using one round.
        Assert.InRange(launches, 5, 7);
        Assert.Equal(ammo - launches, me.CurrentEquippedWeapon.currentAmmo);
        rig.Run(0.5);
        Assert.Equal(-1, me.attackingActionId);
        Assert.False(me.isPlayingAttackAnim);
    }

    [Fact]
    public void Projectiles_ignore_their_shooter_fly_past_the_dead_and_splash_through_walls()
    {
        var (rig, host, me, dummies) = Host();
        using var _rig = rig;
        var (near, dead) = (dummies[0], dummies[1]);
        host.Do(() =>
        {
            near.Transform.Position = new Vector3(-9f, 0f, 4.5f); // behind the cover block at (-8, 1, 6)
            dead.Transform.Position = new Vector3(-8f, 0f, -10f);
            dead.Hp = 0;
            near.Armor = 0;
            dead.Armor = 0;
            me.Transform.Position = new Vector3(-4f, 0f, -3f); // in the open
        });
        rig.Run(0.1);

        DamageEntity Shoot(string template, Vector3 from, Vector3 towards) => host.Do(() =>
        {
            var go = Resources.Load(template)!.Instantiate(from, Rotation.LookRotation(towards - from));
            var shot = go.GetComponent<DamageEntity>()!;
            shot.attacker = me;
            shot.NetworkattackerNetId(me.NetId);
            shot.weaponDamage = 30;
            NetworkServer.Of(host.World).Spawn(go);
            return shot;
        });

        // Launched from inside its own shooter: it flies on, nobody is hurt.
        var start = me.Transform.Position + new Vector3(0f, 1f, 0f);
        var own = Shoot("Projectiles/Bullet", start, start + new Vector3(5f, 0f, 0f));
        rig.Step();
        Assert.False(own.GameObject.IsDestroyed);
        Assert.True(me.hp > 0);

        // Through a dead fighter: still flying afterwards.
        var pastTheDead = Shoot("Projectiles/Bullet", new Vector3(-8f, 1f, -12f), new Vector3(-8f, 1f, -2f));
        for (var i = 0; i < 4; i++)
        {
            rig.Step();
        }

        Assert.False(pastTheDead.isDead);

        // A rocket into the cover block: the fighter hiding behind it is splashed.
        var before = near.hp;
        Shoot("Projectiles/Rocket", new Vector3(-8f, 1f, 12f), new Vector3(-8f, 1f, 6f));
        rig.RunUntil(() => near.hp < before, maxSeconds: 2, what: "the splash");
        Assert.True(me.hp > 0);
    }

    [Fact]
    public void A_dedicated_server_launches_each_attack_at_its_moves_launch_time_though_it_draws_nothing()
    {
        var (rig, server, client, fighter) = GameRig.DedicatedMatch();
        using var _ = rig;
        server.Do(() => fighter.ServerChangeWeapon(1)); // the pistol
        rig.Run(0.2);
        var moves = fighter.WeaponData!.AttackAnimations.Values;
        var launchAfter = moves.Min(m => Math.Min(m.launchDuration, m.animationDuration));
        Assert.Equal(launchAfter, moves.Max(m => Math.Min(m.launchDuration, m.animationDuration)));

        // The server's own attack routine starts with each move and launches at the move's launch
        // time: the round is used and the projectile made then, not at the move's end.
        var starts = new List<double>();
        var launches = new List<(double At, int Projectiles)>();
        var attacking = false;
        client.Input.Press(PointerButton.Left);
        for (var i = 0; i < 75; i++)
        {
            var ammo = fighter.CurrentEquippedWeapon.currentAmmo;
            rig.Step();
            var now = server.World.Time.GameTimeAsDouble;
            if (fighter.isPlayingAttackAnim && !attacking)
            {
                starts.Add(now);
            }

            attacking = fighter.isPlayingAttackAnim;
            if (fighter.CurrentEquippedWeapon.currentAmmo < ammo)
            {
                launches.Add((now, server.Do(() => Component.FindObjectsOfType<DamageEntity>().Length)));
            }
        }

        client.Input.Release(PointerButton.Left);
        Assert.InRange(launches.Count, 4, 6);
        foreach (var (at, projectiles) in launches)
        {
            var start = starts.Last(s => s < at);
            Assert.InRange(at - start, launchAfter - 1e-6, launchAfter + 0.02 + 1e-6);
            Assert.True(projectiles > 0, $"no projectile on the server at the launch at {at:F2} s");
        }

        rig.AssertNoExceptions();
    }

    [Fact]
    public void Bad_joins_are_taken_as_sent_without_harm()
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "0" });
        var client = rig.NewPeer("client");
        rig.Step();
        client.StartClient();
        rig.RunUntil(() => client.LocalFighter is not null);
        client.Do(() => Component.Destroy(client.LocalFighter!.GameObject));

        // A second player with unknown ids and an empty name: a fighter without a model that still plays.
        client.Do(() => NetworkClient.Of(client.World).AddPlayer(1, new JoinMessage
        {
            playerName = string.Empty,
            selectHead = "no-head",
            selectCharacter = "no-body",
            selectWeapons = "ghost-gun|pistol",
        }));
        rig.Run(0.5);
        var odd = server.Do(() => GameNetworkManager.Singleton!.Characters.OfType<CharacterEntity>().Single(c => c.selectCharacter == "no-body"));
        Assert.Null(odd.characterModel);
        Assert.Equal(string.Empty, odd.playerName);
        Assert.Equal("pistol", odd.equippedWeapons[1].weaponId);

        // A join that cannot be read (a name longer than the wire allows) is dropped, not a crash.
        var dropped = server.Server.Stats.DroppedMessages;
        var writer = new NetworkWriter();
        writer.WriteInt16(MsgType.AddPlayer);
        writer.WriteInt16(2);
        writer.WriteUInt16(40000);
        client.Client.Connection!.SendPacket(writer.AsSpan(), 0);
        rig.Run(0.2);
        Assert.Equal(dropped + 1, server.Server.Stats.DroppedMessages);

        // Out-of-range weapon slots are ignored.
        server.Do(() => odd.ServerChangeWeapon(12));
        server.Do(() => odd.ServerChangeWeapon(-1));
        rig.AssertNoExceptions();
    }
}
