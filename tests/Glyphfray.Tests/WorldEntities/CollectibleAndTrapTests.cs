using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.WorldEntities;

/// <summary>Power-ups, pickups and traps, and what projectiles do to them, in a hosted Arena match (no bots: the fighters are placed by hand).</summary>
public sealed class CollectibleAndTrapTests
{
    private static readonly Vector3 Open = new(-4f, 0f, -8f);

    private static (GameRig Rig, GameRig.Peer Host, CharacterEntity Me) Host() => GameRig.HostedMatch();

    /// <summary>A fighter nobody plays, owned by the server.</summary>
    private static CharacterEntity Spare(GameRig.Peer host, string weapons = "combat-knife|pistol") => host.Do(() =>
    {
        var go = Resources.Load("Characters/Player")!.Instantiate(new Vector3(10f, 0f, -10f), Quaternion.Identity);
        var fighter = go.GetComponent<CharacterEntity>()!;
        fighter.NetworkselectCharacter("ranger");
        fighter.NetworkselectHead("visor");
        fighter.NetworkselectWeapons(weapons);
        host.Server.Spawn(go);
        return fighter;
    });

    private static void Put(GameRig.Peer host, CharacterEntity fighter, Vector3 at) => host.Do(() =>
    {
        fighter.Transform.Position = at;
        if (fighter.GetComponent<TransformMotion>() is { } motion)
        {
            motion.NetworksyncPos(at);
        }
    });

    private static int Count<T>(GameRig.Peer host, Func<T, bool> which) where T : Component =>
        host.Do(() => Component.FindObjectsOfType<T>().Count(e => !e.GameObject.IsDestroyed && which(e)));

    [Fact]
    public void A_power_up_gives_its_amounts_scaled_by_the_takers_rates_rounded_up_and_is_replaced_at_once()
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        var rations = Count<PowerUpEntity>(host, p => p.prefabName == "Ration");
        host.Do(() =>
        {
            me.NetworkaddStats(new CharacterStats { addHpRecoveryRate = 0.25f, addExpRate = 0.5f });
            me.Hp = 50;
            me.Armor = 0;
        });
        Put(host, me, Open + new Vector3(0f, 0f, 5f));
        rig.Step();
        var boost = host.Spawn<PowerUpEntity>("PowerUps/Ration", Open, p => (p.hp, p.armor, p.exp) = (10, 7, 3));
        Put(host, me, Open);
        rig.RunUntil(() => boost.isDead, maxSeconds: 1, what: "the power-up to be taken");

        Assert.Equal(50 + 13, me.hp); // ceil(1.25 × 10)
        Assert.Equal(7, me.armor); // rate 1: exactly the amount
        Assert.Equal(5, me.exp); // ceil(1.5 × 3)
        Assert.True(boost.GameObject.IsDestroyed);
        Assert.True(boost.isPlayedEffects);
        // The rules put a fresh one of the same kind somewhere at once: one more than the match had.
        Assert.Equal(rations + 1, Count<PowerUpEntity>(host, p => p.prefabName == "Ration" && p != boost));

        // A big one stops at the maximum.
        var big = host.Spawn<PowerUpEntity>("PowerUps/Health", Open + new Vector3(3f, 0f, 0f), p => p.hp = 500);
        Put(host, me, Open + new Vector3(3f, 0f, 0f));
        rig.RunUntil(() => big.isDead, maxSeconds: 1);
        Assert.Equal(host.Do(() => me.TotalHp), me.hp);
    }

    [Fact]
    public void Two_takers_in_one_step_the_dead_and_a_refused_pickup_take_nothing()
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        var other = Spare(host);
        rig.Run(2);
        host.Do(() =>
        {
            me.Exp = 0;
            other.Exp = 0;
        });

        // Both step into the orb in the same physics step: only one gets it.
        var orb = host.Spawn<PowerUpEntity>("PowerUps/Experience", Open, p => p.exp = 4);
        Put(host, me, Open);
        Put(host, other, Open + new Vector3(0.3f, 0f, 0f));
        rig.RunUntil(() => orb.isDead, maxSeconds: 1);
        rig.Run(0.2);
        Assert.Equal(4, me.exp + other.exp);
        Assert.Contains(0, new[] { me.exp, other.exp });

        // The dead take nothing, and the power-up waits for the living.
        host.Do(() => other.Hp = 0);
        var kit = host.Spawn<PowerUpEntity>("PowerUps/Health", Open + new Vector3(0f, 0f, 4f));
        Put(host, other, Open + new Vector3(0f, 0f, 4f));
        rig.Run(0.3);
        Assert.False(kit.isDead);
        Assert.Equal(0, other.hp);

        // Ammunition for a weapon it does not hold, or for a full reserve: refused, and it stays.
        var rifleAmmo = host.Spawn<PickupEntity>("Pickups/RifleAmmo", Open + new Vector3(4f, 0f, 0f));
        var pistolAmmo = host.Spawn<PickupEntity>("Pickups/PistolAmmo", Open + new Vector3(4f, 0f, 0f));
        Put(host, me, Open + new Vector3(4f, 0f, 0f));
        rig.Run(0.3);
        Assert.False(rifleAmmo.isDead || rifleAmmo.GameObject.IsDestroyed);
        Assert.False(pistolAmmo.isDead || pistolAmmo.GameObject.IsDestroyed);

        // Once the reserve has room, walking in again takes it.
        Put(host, me, Open);
        rig.Run(0.1);
        host.Do(() =>
        {
            var pistol = me.equippedWeapons[1];
            pistol.currentReserveAmmo = 10;
            me.equippedWeapons[1] = pistol;
        });
        Put(host, me, Open + new Vector3(4f, 0f, 0f));
        rig.RunUntil(() => pistolAmmo.isDead, maxSeconds: 1, what: "the ammunition to be taken");
        Assert.Equal(34, me.equippedWeapons[1].currentReserveAmmo);
        Assert.False(rifleAmmo.isDead);

        // A weapon pickup fills its slot with the weapon and its rounds.
        var rifle = host.Spawn<PickupEntity>("Pickups/AssaultRifle", Open + new Vector3(-4f, 0f, 0f));
        Put(host, me, Open + new Vector3(-4f, 0f, 0f));
        rig.RunUntil(() => rifle.isDead, maxSeconds: 1, what: "the rifle to be taken");
        Assert.Equal("assault-rifle", me.equippedWeapons[1].weaponId);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_trap_hurts_whoever_stands_in_it_once_per_interval_through_armour_invincibility_and_death()
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        var trap = host.Spawn<TrapEntity>("Traps/Saw", Open); // no route: it stays put
        host.Do(() =>
        {
            me.Armor = 100;
            me.isInvincible = true;
            me.invincibleTime = float.MaxValue / 2f;
        });
        var start = me.hp;
        Put(host, me, Open);
        var hitTimes = new List<float>();
        var last = start;
        for (var t = 0; t < 250; t++) // five seconds
        {
            rig.Step();
            if (me.hp != last)
            {
                Assert.Equal(last - trap.triggeredDamage, me.hp);
                hitTimes.Add(host.World.Time.RealtimeSinceStartup);
                last = me.hp;
            }
        }

        // Three hits, two seconds apart, none absorbed by armour or invincibility.
        Assert.Equal(3, hitTimes.Count);
        Assert.InRange(hitTimes[1] - hitTimes[0], 2f, 2.03f);
        Assert.InRange(hitTimes[2] - hitTimes[1], 2f, 2.03f);
        Assert.Equal(100, me.armor);

        // The dead stay in it and keep being hit: hp stays 0, no error.
        host.Do(() => me.Hp = 1);
        rig.Run(2.1);
        Assert.Equal(0, me.hp);
        rig.Run(2.1);
        Assert.Equal(0, me.hp);
        Assert.Empty(host.Errors);
    }

    /// <summary>A round of the host's fighter, set up before it is spawned.</summary>
    private static DamageEntity Fire(GameRig.Peer host, CharacterEntity shooter, string template, Vector3 from, float? speed = null) =>
        host.Spawn<DamageEntity>(template, from, shot =>
        {
            shot.Transform.Rotation = Rotation.LookRotation(Vector3.UnitZ);
            shot.speed = speed ?? shot.speed;
            shot.attacker = shooter;
            shot.NetworkattackerNetId(shooter.NetId);
            shot.weaponDamage = 30;
        });

    [Theory]
    [InlineData("Projectiles/Bullet", "Traps/Saw", true)]
    [InlineData("Projectiles/SniperRound", "Traps/Saw", true)] // more than the saw's width in one physics step
    [InlineData("Projectiles/SniperRound", "PowerUps/Health", false)]
    [InlineData("Projectiles/Bullet", "Pickups/PistolAmmo", false)]
    public void A_round_ends_on_a_trap_like_on_a_wall_but_flies_through_power_ups_and_pickups(string round, string obstacle, bool endsThere)
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        // A sniper round's step from z = 1 to 3.8 meets the obstacle (1.25 to 2.75) and then the
        // fighter (2.85 to 3.55): only a sweep that looks past what it flies through finds the fighter.
        host.Spawn<NetworkIdentity>(obstacle, Open + new Vector3(0f, 0f, 2f));
        var behind = Spare(host);
        Put(host, behind, Open + new Vector3(0f, 0f, 3.2f));
        Put(host, me, Open + new Vector3(6f, 0f, -6f));
        rig.Run(0.2);
        host.Do(() => behind.Armor = 0);
        var hp = behind.hp;

        var shot = Fire(host, me, round, Open + new Vector3(0f, 0.5f, -4.6f));
        rig.Run(0.3);
        Assert.True(shot.GameObject.IsDestroyed, "the round should have ended");
        Assert.True(endsThere == (behind.hp == hp), $"hp {behind.hp} of {hp}");
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_round_of_no_splash_radius_that_ends_on_the_floor_takes_whoever_stands_at_the_point()
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        var victim = Spare(host);
        Put(host, victim, Open + new Vector3(3f, 0f, 0f));
        Put(host, me, Open + new Vector3(-6f, 0f, -6f));
        rig.Run(0.3);
        host.Do(() => victim.Armor = 0);
        var hp = victim.hp;

        // Still, inside the fighter's feet and the floor at once: the floor's contact comes first and ends it.
        var shot = Fire(host, me, "Projectiles/Bullet", victim.Transform.Position + new Vector3(0f, 0.04f, 0f), speed: 0f);
        rig.Run(0.1);
        Assert.Equal(0f, shot.radius);
        Assert.True(shot.GameObject.IsDestroyed);
        Assert.True(victim.hp < hp, $"hp {victim.hp} of {hp}");
    }

    /// <summary>Where the slasher stands: by the cover block at (-8, 1, 6) (z 5.5 to 6.5), or in the open.</summary>
    public static TheoryData<string, float> Slashes => new()
    {
        { "by the cover block", 5.1f }, // the slash's sphere reaches z 5.7: the block and the fighter both
        { "in the open", 3.5f },
    };

    [Theory]
    [MemberData(nameof(Slashes))]
    public void A_knife_slash_cuts_the_fighter_in_reach_even_when_it_also_touches_a_wall(string where, float z)
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        var victim = Spare(host);
        // The slash is a sphere (radius 0.6) a metre ahead of the slasher at chest height. The
        // victim stands in it, but not at its centre, where a splash of no radius would find it anyway.
        Put(host, me, new Vector3(-8f, 0f, z));
        Put(host, victim, new Vector3(-6.55f, 0f, z));
        host.Do(() =>
        {
            me.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
            me.ServerChangeWeapon(0);
            victim.Armor = 0;
        });
        rig.Run(2); // past the spare's invincibility
        Assert.Equal("combat-knife", me.CurrentEquippedWeapon.weaponId);
        var hp = victim.hp;

        host.Input.Press(PointerButton.Left);
        rig.RunUntil(() => victim.hp < hp, maxSeconds: 2, what: "a cut " + where);
        host.Input.Release(PointerButton.Left);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_route_of_three_waypoints_is_walked_to_each_end_and_back()
    {
        using var world = new TestWorld();
        var points = Enumerable.Range(0, 3).Select(i => new GameObject($"P{i}") { Transform = { Position = new Vector3(i * 4f, 0f, 0f) } }.Transform).ToList();
        var trap = new GameObject("Saw").AddComponent(new TrapEntity { moveWaypoints = { points[0], null, points[1], points[2] } });
        Assert.Equal(3, trap.MoveWaypoints.Count); // the empty entry is dropped
        Assert.Equal(points[0].Position, trap.targetPosition);

        var visited = new List<int> { trap.currentWaypoint };
        for (var i = 0; i < 7; i++)
        {
            trap.NextWaypoint();
            visited.Add(trap.currentWaypoint);
            Assert.Equal(points[trap.currentWaypoint].Position, trap.targetPosition);
        }

        Assert.Equal(new[] { 0, 1, 2, 2, 1, 0, 0, 1 }, visited);
    }
}
