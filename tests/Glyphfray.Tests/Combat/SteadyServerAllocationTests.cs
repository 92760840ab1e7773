using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

/// <summary>
/// A dedicated server in a settled match (bots fighting, a player attacking, deaths, respawns,
/// reloads, score tables, cars) allocates next to nothing per frame: what is left is a collection
/// growing now and then to a size it never needed before.
/// </summary>
public sealed class SteadyServerAllocationTests
{
    [Fact]
    public void A_settled_dedicated_server_match_allocates_next_to_nothing_per_frame()
    {
        using var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameOnlineScene", "Foundry", "-gameBotCount", "12" }, hasGraphicsDevice: false);
        var client = rig.NewPeer("client", new[] { "-connect", "127.0.0.1:7770", "-playerName", "Ada", "-scriptedInput", "attack" }, hasGraphicsDevice: false);
        const double Frame = 1.0 / 30;
        long bytes = 0;
        var frames = 0;
        var kills = 0;
        var step = () => server.World.Step(Frame);
        for (var i = 0; i < 120 * 30; i++)
        {
            var measured = i >= 90 * 30;
            if (Allocations.OnceUnpaused(step) is { } allocated && measured)
            {
                bytes += allocated;
                frames++;
            }

            // The player's client at its own 60 frames a second, outside the count.
            client.World.Step(Frame / 2);
            client.World.Step(Frame / 2);
            if (i == 90 * 30)
            {
                kills = -server.Do(() => GameNetworkManager.Singleton!.Characters.Sum(c => c.DieCount));
            }
        }

        kills += server.Do(() => GameNetworkManager.Singleton!.Characters.Sum(c => c.DieCount));
        Assert.True(kills > 3, $"only {kills} deaths in the measured half minute: no match to measure");
        Assert.True(frames > 600, $"{frames} frames measured");
        // Before the moves, tables and cars were reused this read about 190 B a frame; now about 9.
        Assert.True(bytes <= 30L * frames, $"{bytes} B in {frames} frames");
        rig.AssertNoExceptions();
    }
}
