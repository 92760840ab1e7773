using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Navigation;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Engine.Animation;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.WorldEntities;

/// <summary>The bot's decision step on a server in the Arena.</summary>
public sealed class BotEntityTests
{
    // Open floor, well away from cover, traps and spawn areas.
    private static readonly Vector3 Open = new(-6f, 0f, -8f);

    private static (GameRig Rig, GameRig.Peer Host, CharacterEntity Me) Host() => GameRig.HostedMatch();

    /// <summary>A bot made the way the match rule makes one, spawned now and placed at a point.</summary>
    private static BotEntity Bot(GameRig.Peer host, Vector3 at, string weapons = "pistol", string template = "Characters/Bot", Action<BotEntity>? setUp = null)
    {
        var bot = host.Spawn<BotEntity>(template, Vector3.Zero, b =>
        {
            b.NetworkplayerName("Testbot");
            b.NetworkselectCharacter("brawler");
            b.NetworkselectHead("bandana");
            b.NetworkselectWeapons(weapons);
            setUp?.Invoke(b);
        });
        host.Do(() =>
        {
            bot.Agent!.Warp(at);
            bot.isInvincible = false;
        });
        return bot;
    }

    private static void Put(GameRig.Peer host, CharacterEntity fighter, Vector3 at) => host.Do(() =>
    {
        if (fighter is BotEntity bot)
        {
            bot.Agent!.Warp(at);
        }
        else
        {
            fighter.Transform.Position = at;
            fighter.GetComponent<TransformMotion>()?.NetworksyncPos(at);
        }
    });

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void Right_after_its_start_a_bot_picks_a_target_and_attacks_a_fighter_in_range()
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        // The fighter is in range before the bot exists (queries see bodies where the last step left them).
        Put(host, me, Open + new Vector3(3f, 0f, 0f));
        rig.Step();
        var bot = Bot(host, Open, setUp: b => b.attackDuration = 0.5f);
        // Both timers are due at the first step.
        Assert.Equal(host.World.Time.RealtimeSinceStartup - bot.updateMovementDuration, bot.lastUpdateMovementTime, 3);
        Assert.Equal(host.World.Time.RealtimeSinceStartup - bot.attackDuration, bot.lastAttackTime, 3);
        var before = bot.targetPosition;

        host.Do(bot.UpdateMovements);
        Assert.NotEqual(before, bot.targetPosition);
        Assert.Same(me, bot.enemy);
        Assert.True(bot.attackingActionId >= 0);
        Assert.Equal(me.Transform.Position, bot.Agent!.Destination);

        // The attack id lasts until the next step without a decision.
        host.Do(bot.UpdateMovements);
        Assert.Equal(-1, bot.attackingActionId);

        // Kept at it, it fires its pistol and hurts.
        var hp = me.hp;
        rig.RunUntil(() => me.hp < hp, maxSeconds: 4, what: "the bot to hit");
        Assert.True(bot.CurrentEquippedWeapon.currentAmmo < 12);
    }

    [Fact]
    public void A_bot_that_never_attacks_still_chases_and_bots_notice_bots()
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        Put(host, me, new Vector3(16f, 0f, 16f));
        var chaser = Bot(host, Open, template: "Characters/BotPassive");
        var target = Bot(host, Open + new Vector3(6f, 0f, 0f), template: "Characters/BotPassive");
        rig.Run(0.1);
        Assert.Equal(Characteristic.NoneAttack, chaser.characteristic);
        Assert.Same(target, chaser.enemy);
        Assert.Same(chaser, target.enemy);
        rig.Run(1.5);
        Assert.True(Flat(chaser.Transform.Position - target.Transform.Position) < 3f, "the bots never closed in");
        Assert.Equal(-1, chaser.attackingActionId);
        Assert.Equal(12, chaser.CurrentEquippedWeapon.currentAmmo);

        // A normal bot next to them attacks one of them: bots fight bots.
        var fighter = Bot(host, chaser.Transform.Position + new Vector3(0f, 0f, 1.5f), setUp: b => b.attackDuration = 0f);
        host.Do(fighter.UpdateMovements);
        Assert.True(fighter.enemy == chaser || fighter.enemy == target);
        Assert.True(fighter.attackingActionId >= 0);
    }

    [Fact]
    public void A_bot_notices_the_first_fighter_in_play_whose_capsule_reaches_into_its_range()
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        Put(host, me, new Vector3(16f, 0f, 16f));
        var seeker = Bot(host, Open, template: "Characters/BotPassive");
        var range = seeker.detectEnemyDistance;
        var first = Bot(host, Open + new Vector3(0f, 0f, range + 0.6f), template: "Characters/BotPassive");
        var second = Bot(host, Open + new Vector3(range + 0.2f, 0f, 0f), template: "Characters/BotPassive");
        var third = Bot(host, Open + new Vector3(-2f, 0f, 0f), template: "Characters/BotPassive");
        rig.Step();
        CharacterEntity? Found() => host.Do(() => seeker.FindEnemy(out var f) ? f : null);

        // The first in play is beyond reach (its capsule's edge too); the second's centre is beyond
        // the range but its capsule reaches in; the third stands close but came into play later.
        Assert.Same(second, Found());

        // Dead fighters are not noticed; with the second dead, the nearer third is the answer.
        host.Do(() => second.Networkhp(0));
        Assert.Same(third, Found());

        // Moved into range, the first in play wins again, nearer ones or not.
        Put(host, first, Open + new Vector3(0f, 0f, 5f));
        rig.Step();
        Assert.Same(first, Found());
        Assert.Contains(seeker, host.Do(() => FighterIndex.Of(host.World).Fighters.ToArray()));
    }

    /// <summary>
    /// Fighters spread over the whole arena, across many of the index's cells, some dead: from
    /// points all over it, the index answers what a look at every fighter in order answers, and
    /// still does after every fighter has moved on a little within the same step (as bots walk
    /// one after another between two questions).
    /// </summary>
    private static Vector3 Toward(Random random, float distance)
    {
        var angle = random.NextDouble() * Math.Tau;
        return new Vector3(distance * (float)Math.Cos(angle), 0f, distance * (float)Math.Sin(angle));
    }

    [Fact]
    public void The_fighter_index_answers_as_a_look_at_every_fighter_in_order_does()
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        var random = new Random(7);
        Vector3 Anywhere() => new((float)(random.NextDouble() * 44.0 - 22.0), 0f, (float)(random.NextDouble() * 44.0 - 22.0));
        Put(host, me, Anywhere());
        var bots = Enumerable.Range(0, 24).Select(_ => Bot(host, Anywhere(), template: "Characters/BotPassive")).ToArray();
        foreach (var dead in bots.Where((_, i) => i % 5 == 2))
        {
            host.Do(() => dead.Networkhp(0));
        }

        rig.Step();
        host.Do(() =>
        {
            var index = FighterIndex.Of(host.World);
            var fighters = index.Fighters.ToArray();
            Assert.Equal(25, fighters.Length);
            for (var round = 0; round < 2; round++)
            {
                if (round == 1)
                {
                    // Each fighter a step of up to 0.9 m on, in any direction, since the grid was built.
                    foreach (var f in fighters)
                    {
                        var angle = random.NextDouble() * Math.Tau;
                        var step = (float)(0.9 * Math.Sqrt(random.NextDouble()));
                        f.Transform.Position += new Vector3(step * (float)Math.Cos(angle), 0f, step * (float)Math.Sin(angle));
                    }
                }

                foreach (var radius in new[] { 0.5f, 3f, 11f, 30f })
                {
                    for (var i = 0; i < 150; i++)
                    {
                        // Near some fighter's capsule edge, where a stale position tips the answer.
                        var near = fighters[random.Next(fighters.Length)].Transform.Position;
                        var center = i % 2 == 0 ? Anywhere() : near + Toward(random, radius + (float)random.NextDouble() * 1.2f);
                        center.Y = (float)random.NextDouble() * 2f;
                        var asker = bots[i % bots.Length];
                        bool Accept(CharacterEntity f) => f != asker && f.hp > 0;
                        var expected = fighters.FirstOrDefault(f => FighterIndex.Touches(f, center, radius) && Accept(f));
                        Assert.Same(expected, index.FirstWithin(center, radius, Accept));
                    }
                }
            }
        });
    }

    [Theory]
    [InlineData("pistol|shotgun", 2, true)] // no reserve: on to the shotgun, the pistol's rounds unfired
    [InlineData("pistol", 1, false)] // nothing in the next slot: no switch and no shot either
    [InlineData("combat-knife|pistol", 1, false)] // a knife counts as no reserve: on to the pistol (empty here)
    [InlineData("combat-knife", 0, true)] // a knife alone never runs dry: it keeps swinging
    public void A_weapon_without_reserve_is_swapped_for_the_next_slot_or_left_unfired(string weapons, int slotAfter, bool attacks)
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        var bot = Bot(host, Open, weapons, setUp: b => b.attackDuration = 0f);
        var rounds = bot.equippedWeapons[1].currentAmmo;
        host.Do(() =>
        {
            var pistol = bot.equippedWeapons[1];
            pistol.currentReserveAmmo = 0;
            bot.equippedWeapons[1] = pistol;
        });
        Put(host, me, Open + new Vector3(1.5f, 0f, 0f));
        rig.Step();
        var attacked = false;
        for (var i = 0; i < 10; i++)
        {
            host.Do(bot.UpdateMovements);
            attacked |= bot.attackingActionId >= 0;
            rig.Step();
        }

        Assert.Equal(slotAfter, bot.selectWeaponIndex);
        Assert.Equal(rounds, bot.equippedWeapons[1].currentAmmo);
        Assert.Equal(attacks, attacked);
    }

    [Fact]
    public void A_bot_retargets_on_reaching_its_target_or_touching_a_wall_and_otherwise_keeps_it()
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        Put(host, me, new Vector3(16f, 0f, 16f));
        var bot = Bot(host, Open, setUp: b => b.updateMovementDuration = 1000f);
        host.Do(bot.UpdateMovements); // the first retarget is due anyway
        var target = bot.targetPosition;
        Assert.True(host.Do(() => NavMesh.Of(host.World).SamplePosition(target, out var hit, 0.01f, BotEntity.WalkableAreaMask) && hit.hit), "the target is on the walkable area");

        host.Do(bot.UpdateMovements);
        Assert.Equal(target, bot.targetPosition);

        host.Do(() => bot.isWallHit = true);
        host.Do(bot.UpdateMovements);
        Assert.NotEqual(target, bot.targetPosition);
        Assert.False(bot.isWallHit);

        target = bot.targetPosition;
        Put(host, bot, target + new Vector3(0.05f, 0f, 0f));
        host.Do(bot.UpdateMovements);
        Assert.NotEqual(target, bot.targetPosition);
    }

    [Fact]
    public void A_bot_walking_into_a_power_up_or_a_trap_is_treated_like_any_fighter()
    {
        var (rig, host, me) = Host();
        using var _ = rig;
        Put(host, me, new Vector3(16f, 0f, 16f));
        var bot = Bot(host, Open, setUp: b => b.updateMovementDuration = 1000f);
        var orb = host.Spawn<PowerUpEntity>("PowerUps/Experience", Open + new Vector3(2f, 0f, 0f));
        var trap = host.Spawn<TrapEntity>("Traps/Saw", Open + new Vector3(4f, 0f, 0f));
        rig.Step();
        host.Do(() => bot.targetPosition = Open + new Vector3(7f, 0f, 0f)); // through both
        var hp = bot.hp;
        rig.RunUntil(() => orb.isDead && bot.hp < hp, maxSeconds: 4, what: "the bot to take the orb and meet the saw");
        Assert.True(bot.exp > 0);
        Assert.Equal(hp - trap.triggeredDamage, bot.hp);
    }

    [Fact]
    public void With_nobody_connected_bots_hold_still_and_off_the_walkable_area_they_die_and_respawn()
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "3" });
        rig.RunUntil(() => server.Do(() => GameNetworkManager.Singleton!.Characters.Count) == 3, what: "the bots");
        var bots = server.Do(() => GameNetworkManager.Singleton!.Characters.OfType<BotEntity>().ToArray());
        var start = bots.Select(b => b.Transform.Position).ToArray();
        rig.Run(3);
        for (var i = 0; i < bots.Length; i++)
        {
            Assert.True(Flat(bots[i].Transform.Position - start[i]) < 0.01f, "an idle bot moved");
            Assert.Equal(-1, bots[i].attackingActionId);
        }

        // Somebody joins: they start roaming.
        var client = rig.NewPeer("client");
        client.Do(() =>
        {
            GameNetworkManager.Singleton!.networkAddress = "127.0.0.1";
            GameNetworkManager.Singleton!.StartClient();
        });
        rig.RunUntil(() => client.LocalFighter is { hp: > 0 }, what: "the client's fighter");
        rig.Run(3);
        Assert.Contains(bots, b => Flat(b.Transform.Position - start[Array.IndexOf(bots, b)]) > 1f);

        // Pushed into the lava pool, off the walkable area: dead within a couple of steps, back later.
        var victim = bots[0];
        server.Do(() => victim.Transform.Position = new Vector3(14f, 0.1f, -14f));
        rig.Step();
        rig.Step();
        Assert.Equal(0, victim.hp);
        rig.RunUntil(() => victim.hp > 0, maxSeconds: 8, what: "the respawn");
        Assert.True(server.Do(() => victim.Agent!.IsOnNavMesh));
        rig.AssertNoExceptions();
    }

    [Fact]
    public void On_a_dedicated_server_each_death_of_a_bot_raises_the_death_animations_events_on_time_and_switches_its_agent_off()
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "1" });
        var client = rig.NewPeer("client");
        rig.Step();
        client.Do(() =>
        {
            GameNetworkManager.Singleton!.networkAddress = "127.0.0.1";
            GameNetworkManager.Singleton!.StartClient();
        });
        rig.RunUntil(() => client.LocalFighter is { hp: > 0 } && server.Do(() => GameNetworkManager.Singleton!.Characters.OfType<BotEntity>().Any()), what: "a player and the bot");
        var bot = server.Do(() => GameNetworkManager.Singleton!.Characters.OfType<BotEntity>().Single());
        var death = bot.characterModel!.TempAnimController!.Controller!.Layers[0].States.Single(s => s.Name == CharacterEntity.ANIM_STATE_DEATH);
        var log = server.Do(() => bot.characterModel.GameObject.AddComponent<EventLog>());

        // Twice, with a long life in between: the second death starts from a revived body.
        for (var life = 0; life < 2; life++)
        {
            rig.RunUntil(() => bot.hp > 0, maxSeconds: 15, what: "the bot alive");
            rig.Run(3);
            log.Heard.Clear();
            server.Do(() => bot.Hp = 0);
            var diedAt = server.World.Time.GameTime;
            rig.Run(death.Duration + 0.5);
            Assert.Equal(new[] { "OnDeath", "OnDeathFinished" }, log.Heard.Select(e => e.Name));
            Assert.InRange(log.Heard[0].Time - diedAt, 0f, 0.021f);
            Assert.InRange(log.Heard[1].Time - diedAt, death.Duration - 0.001f, death.Duration + 0.041f);

            // The end of the death switches the dead bot's agent and animation off (the body model
            // sits under the bot's model root, so the relay finds the bot two levels up).
            Assert.False(bot.animator!.Enabled);
            Assert.False(bot.Agent!.Enabled);
        }

        rig.AssertNoExceptions();
    }
}
