/*
 * Checks that pooled projectiles behave the same on every use and that launching one from a filled
 * pool allocates nothing. The first test runs its local Fire twice with identical positions, hp
 * and damage, records each shot as an Outcome seen from the host and from a remote client, and
 * compares the two records. The second fills the pool on a dedicated server, then measures a
 * single launch. Both follow the same cycle: Take from the TemplatePool, InitAttacker, set the
 * damage, Spawn, and step the world until the projectile is parked again.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

/// <summary>
/// Projectiles are taken from a pool of their template and go back at their end, on the server
/// and on every client: a reused one must fly, hurt and end exactly as a freshly built one.
/// </summary>
public sealed class ProjectileReuseTests
{
    // What one shot did, as seen by the server and by a remote client.
    private sealed record Outcome(
        int TargetLoss,
        int SplashLoss,
        int FramesToEnd,
        uint ClientAttackerNetId,
        bool ClientResolvedAttacker,
        float ClientRotationX,
        bool ClientShownAtSpawn,
        bool ClientEndedAndParked,
        string ServerParent);

    /// <summary>
    /// A negative distance marks the row that must hit nothing: it aims the shot 80 degrees off
    /// level, keeps the target far away and skips the check that the target was hurt.
    /// </summary>
    public static TheoryData<string, string, float> Shots => new()
    {
        // template, what it meets, distance to the target
        { "Projectiles/Rocket", "direct hit with splash", 6f },
        { "Projectiles/Bullet", "direct hit", 6f },
        // A slash ends in the step it touches; its target walks in once the client has the slash.
        { "Projectiles/KnifeSwing", "a slash held at the shooter", 1.2f },
        { "Projectiles/Bullet", "nothing: the lifetime ends it", -1f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_reused_projectile_hurts_splashes_syncs_and_ends_as_a_fresh_one(string template, string what, float distance)
    {
        using var rig = new GameRig();
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", "2" });
        rig.RunUntil(() => host.LocalFighter is { isReady: true } && host.Do(() => GameNetworkManager.Singleton!.Characters.Count) == 3, what: "the host and its two bots");
        var client = rig.NewPeer("client");
        client.Do(() =>
        {
            client.Manager.networkAddress = "127.0.0.1";
            client.Manager.StartClient();
        });
        rig.RunUntil(() => client.LocalFighter is { hp: > 0 }, what: "the client's fighter");
        rig.Run(2); // past every invincibility
        var me = host.LocalFighter!;
        var bots = host.Do(() => GameNetworkManager.Singleton!.Characters.OfType<BotEntity>().ToArray());
        var (target, beside) = (bots[0], bots[1]);
        host.Do(() =>
        {
            foreach (var bot in bots)
            {
                // A bot that moved or attacked between the two shots would change the losses and
                // break the comparison.
                bot.Enabled = false; // standing targets
                bot.Armor = 0;
            }
            var rules = GameplayManager.Singleton!;
            // With both ends of the range at 0 the damage does not vary, so two equal shots must
            // cost exactly the same hp.
            rules.minAttackVaryRate = rules.maxAttackVaryRate = 0f;
        });
        rig.Run(3.5); // attacks under way when the bots stopped land or run out

        // Read from the template's prototype, before any shot exists, because Fire needs it to
        // decide where the target stands at launch.
        var slash = host.Do(() => host.World.Templates.PrototypeOf(Resources.Load(template)!).GetComponent<DamageEntity>()!.relateToAttacker);
        GameObject? firstServer = null;
        GameObject? firstClient = null;
        Outcome Fire()
        {
            host.Do(() =>
            {
                me.Transform.Position = new Vector3(-4f, 0f, -3f);
                me.Transform.Rotation = Quaternion.Identity; // facing +z
                // The shooter faces +z, so a distance of 6 puts the target at z = -3 + 6 = 3,
                // straight ahead. For a slash it waits far off, or the slash could end before the
                // client has its copy.
                target.Transform.Position = distance > 0 && !slash ? new Vector3(-4f, 0f, -3f + distance) : new Vector3(-14f, 0f, 12f);
                beside.Transform.Position = target.Transform.Position + new Vector3(1.5f, 0f, 0f);
                // Both start from 100 on every shot, which is what the losses are later subtracted
                // from.
                target.Hp = beside.Hp = 100;
            });
            rig.Run(0.2);

            var shot = host.Do(() =>
            {
                var projectile = TemplatePool.Of(host.World).Take(Resources.Load(template)!, Vector3.Zero, Quaternion.Identity)
                    .GetComponent<DamageEntity>()!;
                // Attacker, angles and damage are set before Spawn, so that the state sent with
                // the spawn already carries them to the client.
                projectile.InitAttacker(me, distance > 0 ? 0f : -80f, 0f);
                projectile.weaponDamage = 30;
                host.Server.Spawn(projectile.GameObject);
                return projectile;
            });
            var go = shot.GameObject;
            var netId = shot.NetId;
            var parent = shot.Transform.Parent?.GameObject.Name ?? "";
            DamageEntity? copy = null;
            // The copy exists on the client only once the spawn message has arrived. Its synced
            // values are read right after this wait, before the shot's end can alter them.
            rig.RunUntil(() => (copy = client.Client.FindLocalObject(netId)?.GetComponent<DamageEntity>()) is not null, maxSeconds: 1, what: "the client's copy");
            var clientCopy = copy!;
            var syncedAttacker = clientCopy.attackerNetId;
            var resolved = client.Do(() => clientCopy.Attacker) == client.Fighter(me.NetId);
            var rotationX = clientCopy.addRotationX;
            // Inactive children are included so that a renderer left disabled by an earlier end is
            // noticed on reuse.
            var shown = clientCopy.GetComponentsInChildren<MeshRenderer>(includeInactive: true).All(r => r.Enabled);
            if (slash)
            {
                // For the slash the target now stands at z = -3 + 1.2 = -1.8, within reach, with
                // its neighbour 1.5 to the side as in the other cases.
                host.Do(() => target.Transform.Position = new Vector3(-4f, 0f, -3f + distance));
                beside.Transform.Position = target.Transform.Position + new Vector3(1.5f, 0f, 0f);
            }

            var frames = 0;
            // Parking is the sign that the shot has ended. The cap of 300 frames turns a shot that
            // never ends into a failed assertion instead of an endless loop.
            while (!go.Parked && frames < 300)
            {
                rig.Step();
                frames++;
            }

            // Gives the client time to hear of the end before its copy is checked for being
            // parked.
            rig.Run(0.1);
            Assert.True(go.Parked, $"{what}: the shot never ended");
            // Only the first call sets these, so the later identity checks compare against the
            // objects of the first shot.
            firstServer ??= go;
            firstClient ??= clientCopy.GameObject;
            return new Outcome(
                100 - target.hp,
                100 - beside.hp,
                frames,
                syncedAttacker,
                resolved,
                rotationX,
                shown,
                clientCopy.GameObject.Parked,
                parent);
        }

        var fresh = Fire();
        var reused = Fire();

        // The same objects came back, on both sides.
        Assert.Equal(1, host.Do(() => TemplatePool.Of(host.World).ParkedCount(Resources.Load(template)!)));
        // Take removes the object from the pool, so the parked count has to be checked before
        // this. A count of 1 after two shots means that the second did not add another object.
        Assert.Same(firstServer, host.Do(() => TemplatePool.Of(host.World).Take(Resources.Load(template)!, Vector3.Zero, Quaternion.Identity)));
        Assert.Same(firstClient, client.Do(() => TemplatePool.Of(client.World).Take(Resources.Load(template)!, Vector3.Zero, Quaternion.Identity)));
        // Record equality covers every field, including the exact number of frames to the end.
        Assert.Equal(fresh, reused);
        Assert.Equal(me.NetId, fresh.ClientAttackerNetId);
        Assert.True(fresh.ClientResolvedAttacker && fresh.ClientShownAtSpawn && fresh.ClientEndedAndParked, what);
        if (distance > 0)
        {
            Assert.True(fresh.TargetLoss > 0, $"{what}: the target was not hurt");
        }

        rig.AssertNoExceptions();
    }
    /// <summary>Once the pool holds some, a dedicated server's launch builds nothing: no tree, no physics body, no routine.</summary>
    [Fact]
    public void A_launch_from_a_warm_pool_allocates_nothing_on_a_dedicated_server()
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "1" });
        rig.RunUntil(() => server.Do(() => GameNetworkManager.Singleton!.Characters.OfType<BotEntity>().Any(b => b.hp > 0)), what: "the bot");
        rig.Run(2);
        // Stays entered to the end of the method, so the helpers can use the singleton, the pool
        // and the server directly, without wrapping each call in Do.
        using var entered = server.World.Enter();
        var shooter = GameNetworkManager.Singleton!.Characters.OfType<BotEntity>().First();
        var bullet = Resources.Load("Projectiles/Bullet")!;
        var pool = TemplatePool.Of(server.World);
        DamageEntity Launch()
        {
            var projectile = pool.Take(bullet, Vector3.Zero, Quaternion.Identity).GetComponent<DamageEntity>()!;
            projectile.InitAttacker(shooter, 0f, 0f);
            projectile.weaponDamage = 30;
            server.Server.Spawn(projectile.GameObject);
            return projectile;
        }

        // Its 3 s of flight, its end and its parking fit in 100 frames.
        void Frames()
        {
            for (var i = 0; i < 100; i++)
            {
                // 100 steps of 1/30 s make about 3.33 s, just over the 3 s of flight.
                server.World.Step(1.0 / 30);
            }
        }

        // Enough parked for every measured run (a run that a collection paused is run again).
        for (var i = 0; i < 25; i++)
        {
            // No frame runs between these launches, so all 25 are in flight together and the pool
            // ends up holding that many.
            Launch();
        }

        Frames();
        Assert.Equal(25, pool.ParkedCount(bullet));
        // Only the launch is measured; the flight and the parking run afterwards in Frames.
        Assert.Equal(0, Allocations.OnThisThread(() => Launch()));
        Frames();
        // Still 25: the measured launches took parked projectiles and gave them back, and none was
        // added.
        Assert.Equal(25, pool.ParkedCount(bullet));
    }
}
