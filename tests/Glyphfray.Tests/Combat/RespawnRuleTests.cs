/*
 * Checks how IONetworkGameRule.RespawnCharacter treats a fighter's progress, depending on its
 * optional extra argument and on how many advertisement respawns were already used. One spawned
 * fighter goes through all the cases in order, so watchAdsCount carries over from call to call,
 * while Progress refills the other values.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

public sealed class RespawnRuleTests
{
    [Fact]
    public void Advertisement_respawns_keep_progress_up_to_the_allowance_and_plain_ones_start_over()
    {
        using var t = new TestWorld();
        // The server has to be listening before the fighter is spawned on it.
        NetworkServer.Of(t.World).ListenLocalOnly();
        new GameObject("rules").AddComponent(new GameplayManager { watchAdsRespawnAvailable = 2 });
        var go = new GameObject("fighter");
        go.AddComponent<NetworkIdentity>();
        var fighter = go.AddComponent(new CharacterEntity());
        NetworkServer.Of(t.World).Spawn(go);
        var rule = new IONetworkGameRule("FreeForAll");

        void Progress()
        {
            fighter.Networklevel(5);
            fighter.Networkscore(700);
            fighter.NetworkkillCount(7);
            fighter.NetworkassistCount(2);
            fighter.NetworkdieCount(4);
            fighter.NetworkstatPoint(3);
            fighter.NetworkaddStats(new CharacterStats { addMaxHp = 20 });
        }

        Progress();
        Assert.True(rule.RespawnCharacter(fighter, true));
        Assert.True(rule.RespawnCharacter(fighter, true));
        Assert.Equal((5, 700, 7, 2), (fighter.level, fighter.score, fighter.killCount, fighter.watchAdsCount));

        Assert.True(rule.RespawnCharacter(fighter, true)); // beyond the allowance: a plain respawn
        // The count had reached the allowance of 2, so this call resets progress and the count
        // itself; dieCount keeps its 4.
        Assert.Equal((1, 0, 0, 0, 0, 0, 4), (fighter.level, fighter.score, fighter.killCount, fighter.assistCount, fighter.statPoint, fighter.watchAdsCount, fighter.dieCount));
        Assert.Equal(default, fighter.addStats);

        Progress();
        // The count is back at 0, so the reset comes from the missing argument and not from a
        // used-up allowance.
        Assert.True(rule.RespawnCharacter(fighter));
        Assert.Equal(1, fighter.level);
        Progress();
        // An argument of another type is accepted and handled as a plain respawn.
        Assert.True(rule.RespawnCharacter(fighter, "not a bool"));
        Assert.Equal(1, fighter.level);
    }
}
