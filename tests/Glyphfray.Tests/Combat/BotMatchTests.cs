/*
 * Plays two minutes of a match per map with a server and two clients stepped together, then judges
 * whether the peers agreed. Setup connects the clients and waits until each has a living fighter,
 * because the totals and start positions read next are the baseline for the frame loop. The loop
 * respawns dead players, checks item counts on each frame and compares positions every half
 * second. Deaths, scores and position gaps are only collected there and judged after it. Code that
 * needs one peer's singletons or scene objects runs through that peer's Do.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

/// <summary>A dedicated server with bots and two clients playing a whole match in one process.</summary>
public sealed class BotMatchTests
{
    /// <summary>
    /// Height is dropped, so only drift across the ground counts: an offset of (3, 9, 4) measures
    /// 5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Theory]
    [InlineData("Arena")]
    [InlineData("Foundry")]
    public void Eight_bots_and_two_players_fight_for_two_minutes_and_everyone_sees_the_same_match(string map)
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameOnlineScene", map, "-gameBotCount", "8" });
        var clients = new[] { rig.NewPeer("c1"), rig.NewPeer("c2") };
        rig.Step();
        foreach (var c in clients)
        {
            // Do makes Singleton resolve to this client's own manager, though all peers share one
            // process.
            c.Do(() =>
            {
                GameNetworkManager.Singleton!.networkAddress = "127.0.0.1";
                GameNetworkManager.Singleton!.StartClient();
            });
        }

        rig.RunUntil(() => clients.All(c => c.LocalFighter is { hp: > 0 }), what: "both players");
        var manager = server.Do(() => GameNetworkManager.Singleton!);
        var rules = server.Do(() => GameplayManager.Singleton!);
        Assert.Equal(map, server.World.Scenes.ActiveSceneName);
        // Eight bots plus two players.
        Assert.Equal(10, manager.Characters.Count);

        var powerUps = rules.powerUps.Sum(p => p.amount);
        var pickups = rules.pickups.Sum(p => p.amount);
        // Taken once from the server: the sets and the dictionary below rely on a fighter keeping
        // its object through death and respawn.
        var fighters = manager.Characters.OfType<CharacterEntity>().ToArray();
        var traps = server.Do(() => Component.FindObjectsOfType<TrapEntity>().ToArray());
        Assert.True(traps.Length >= 2);
        var trapStart = traps.Select(t => t.Transform.Position).ToArray();
        var died = new HashSet<CharacterEntity>();
        var respawned = new HashSet<CharacterEntity>();
        var scores = new HashSet<int>();
        // Holds the time each fighter was last seen to come back. Zero means alive since the
        // start, and float.MaxValue marks one that is dead now.
        var aliveSince = fighters.ToDictionary(f => f, _ => 0f);
        var gaps = new List<float>();
        var worstGap = (Gap: 0f, Who: string.Empty);

        for (var frame = 0; frame < 120 * 50; frame++)
        {
            rig.Step();
            // Players press respawn as soon as they may.
            foreach (var c in clients)
            {
                // Measured on the client's own clock, with 0.1 s to spare beyond the respawn wait.
                if (c.LocalFighter is { hp: <= 0 } me && c.World.Time.RealtimeSinceStartup - me.deathTime > rules.respawnDuration + 0.1f)
                {
                    c.Do(() => me.CmdRespawn(false));
                }
            }

            // Taken power-ups and pickups come back in the same frame.
            var (livePowerUps, livePickups) = server.Do(() => (
                Component.FindObjectsOfType<PowerUpEntity>().Count(p => !p.isDead && !p.GameObject.IsDestroyed),
                Component.FindObjectsOfType<PickupEntity>().Count(p => !p.isDead && !p.GameObject.IsDestroyed)));
            // Compared after each step, so an item missing or doubled for a single frame fails the
            // test.
            Assert.Equal(powerUps, livePowerUps);
            Assert.Equal(pickups, livePickups);

            foreach (var f in fighters)
            {
                if (f.hp <= 0)
                {
                    died.Add(f);
                    aliveSince[f] = float.MaxValue;
                }
                else if (aliveSince[f] == float.MaxValue)
                {
                    respawned.Add(f);
                    aliveSince[f] = server.World.Time.RealtimeSinceStartup;
                }

                scores.Add(f.score);
            }

            // At 50 frames a second this skips the first five seconds, then compares twice a
            // second: frames 250, 275 and so on up to 5975.
            if (frame % 25 != 0 || frame < 250)
            {
                continue;
            }

            // Every client sees every living fighter and every trap about where the server has it.
            foreach (var c in clients)
            {
                // (A fighter just back from the dead is given a moment to reach everyone.)
                foreach (var f in fighters.Where(f => f.hp > 0 && server.World.Time.RealtimeSinceStartup - aliveSince[f] > 1.5f))
                {
                    var copy = c.Fighter(f.NetId);
                    Assert.NotNull(copy);
                    var gap = Flat(copy!.Transform.Position - f.Transform.Position);
                    gaps.Add(gap);
                    if (gap > worstGap.Gap)
                    {
                        worstGap = (gap, $"{f.playerName} at {frame / 50f:0.0} s");
                    }
                }

                foreach (var t in traps)
                {
                    // Traps are paired across peers by NetId, and their distance includes height,
                    // unlike the fighters' gap.
                    var copy = c.Do(() => Component.FindObjectsOfType<TrapEntity>().First(x => x.NetId == t.NetId));
                    Assert.True(Vector3.Distance(copy.Transform.Position, t.Transform.Position) < 0.75f, "a trap is out of place on a client");
                }
            }
        }

        Assert.True(died.Count >= 3, $"only {died.Count} fighters died in two minutes");
        // A fighter killed shortly before the loop ends has no time to return, so two may be
        // missing.
        Assert.True(died.Except(respawned).Count() <= 2, "some fighters never came back");
        Assert.True(fighters.Sum(f => f.killCount + f.dieCount) > 0);
        Assert.True(scores.Count > 3, "the scores never moved");
        // Positions are matched by index with the array taken before the loop.
        Assert.Contains(traps, t => Vector3.Distance(t.Transform.Position, trapStart[Array.IndexOf(traps, t)]) > 1f);
        gaps.Sort();
        // The list must be sorted first for this index to be a percentile: of 1,010 gaps it picks
        // number 959, counted from zero.
        var p95 = gaps[(int)(gaps.Count * 0.95)];
        Assert.True(p95 < 1.0f, $"clients drift from the server: 95th percentile {p95:0.00}, worst {worstGap.Gap:0.00} ({worstGap.Who})");
        // A few samples may exceed the 1.0 limit above, but none may reach 7.
        Assert.True(worstGap.Gap < 7f, $"a client lost a fighter: {worstGap.Gap:0.00} ({worstGap.Who})");
        var errors = rig.Peers.SelectMany(p => p.Errors.Select(e => $"{p.World.Name}: {e}")).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(3)));
    }
}
