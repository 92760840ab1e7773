using Glyphfray.Game.Arena;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Network;

/// <summary>The score table a server broadcasts once a second: always the table of that moment, at no cost in garbage.</summary>
public sealed class ScoreTableTests
{
    [Fact]
    public void Each_broadcast_carries_the_sorted_scores_of_its_moment_and_a_quiet_server_frame_with_one_allocates_nothing()
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "2" });
        var client = rig.NewPeer("client");
        rig.Step();
        var tables = new List<(uint NetId, int Score)[]>();
        client.StartClient(manager => manager.ScoresReceived += rows => tables.Add(rows.Select(r => (r.netId, r.score)).ToArray()));
        rig.RunUntil(() => client.LocalFighter is not null && tables.Any(t => t.Length == 3), what: "a table of the player and both bots");
        var bots = server.Do(() => GameNetworkManager.Singleton!.Characters.OfType<BotEntity>().ToArray());
        server.Do(() =>
        {
            foreach (var bot in bots)
            {
                bot.Enabled = false; // nobody scores but the test
            }
        });

        (uint, int)[] Expected() => server.Do(() => GameNetworkManager.Singleton!.Characters
            .OrderByDescending(c => c.Score).ThenBy(c => c.NetId).Select(c => (c.NetId, c.Score)).ToArray());

        foreach (var (bot, score) in new[] { (bots[1], 40), (bots[0], 70), (bots[1], 90) })
        {
            server.Do(() => bot.Networkscore(score));
            rig.Run(1.2);
            Assert.Equal(Expected(), tables[^1]);
        }

        // A frame of the server's own with a broadcast due. The client's link keeps what the
        // server sends until the client reads it: a frame like it, read by the client before the
        // measured one, leaves the link as much room as the measured one needs, and each measured
        // frame starts from an empty link (a second run if a collection paused one).
        var link = rig.Network.Links.Single();
        var manager = server.Do(() => GameNetworkManager.Singleton!);
        void BroadcastFrame()
        {
            link.ToClient.Clear();
            manager.updateScoreTime = -1000f;
            server.World.Step(1.0 / 30);
        }

        BroadcastFrame();
        rig.Step();
        var sent = server.Server.Stats.BytesSentByType.GetValueOrDefault(OpMsgSendScores.Id);
        Assert.Equal(0, Allocations.OnThisThread(BroadcastFrame));
        Assert.True(server.Server.Stats.BytesSentByType.GetValueOrDefault(OpMsgSendScores.Id) > sent, "no table went out");
        rig.AssertNoExceptions();
    }
}
