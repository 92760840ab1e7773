/*
 * Starts a host with three bots, waits until MatchReadiness reports every fighter spawned, then
 * kills one bot and checks that the report still holds while that bot is dead.
 */
using Glyphfray.Game.Arena;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Control;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Control;

public sealed class MatchReadinessTests
{
    [Fact]
    public void A_hosted_match_stays_ready_while_a_bot_waits_to_respawn()
    {
        using var rig = new GameRig();
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", "3" });
        Assert.False(host.Do(() => MatchReadiness.FightersSpawned(out _)));
        rig.RunUntil(() => host.Do(() => MatchReadiness.FightersSpawned(out _)), what: "every fighter spawned");
        var me = host.LocalFighter!;
        var bot = host.Do(() => GameNetworkManager.Singleton!.Characters.OfType<BotEntity>().First());
        // The hit below has to kill, so the bot must be alive and no longer invincible first.
        rig.RunUntil(() => host.Do(() => bot.hp > 0 && !bot.isInvincible), what: "a bot past its invincibility");

        host.Do(() =>
        {
            bot.Armor = 0;
            bot.ReceiveDamage(me, 100_000);
        });
        rig.Step();

        var (ready, fighters) = host.Do(() => (MatchReadiness.FightersSpawned(out var n), n));
        Assert.True(host.Do(() => bot.IsDead));
        Assert.True(ready);
        // Four is the host's own fighter plus three bots, the dead one included.
        Assert.Equal(4, fighters);
    }
}
