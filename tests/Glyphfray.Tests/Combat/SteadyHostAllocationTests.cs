using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

/// <summary>
/// A hosting device's world (the server and its own player's client in one, with something to
/// draw on, so every shot, hit and blast shows its effect and runs its calls here at once) in a
/// settled match allocates next to nothing per frame.
/// </summary>
public sealed class SteadyHostAllocationTests
{
    [Fact]
    public void A_settled_hosted_match_allocates_next_to_nothing_per_frame()
    {
        using var rig = new GameRig();
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", "12", "-scriptedInput", "attack" }, hasGraphicsDevice: true);
        rig.RunUntil(() => host.LocalFighter is { isReady: true } && host.Do(() => GameNetworkManager.Singleton!.Characters.Count) == 13, what: "the host and its bots");
        const double Frame = 1.0 / 60;
        long bytes = 0;
        var frames = 0;
        var kills = 0;
        var step = () => host.World.Step(Frame);
        for (var i = 0; i < 75 * 60; i++)
        {
            var measured = i >= 50 * 60;
            if (Allocations.OnceUnpaused(step) is { } allocated && measured)
            {
                bytes += allocated;
                frames++;
            }

            if (i == 50 * 60)
            {
                kills = -host.Do(() => GameNetworkManager.Singleton!.Characters.Sum(c => c.DieCount));
            }
        }

        kills += host.Do(() => GameNetworkManager.Singleton!.Characters.Sum(c => c.DieCount));
        Assert.True(kills > 3, $"only {kills} deaths in the measured 25 s: no match to measure");
        Assert.True(frames > 1000, $"{frames} frames measured");
        // Before effects were pooled and the host's own calls read pooled copies this read about
        // 1800 B a frame; now about 95 (score tables, the test's recording sound player).
        Assert.True(bytes <= 200L * frames, $"{bytes} B in {frames} frames ({bytes / Math.Max(1, frames)} B a frame)");
        rig.AssertNoExceptions();
    }
}
