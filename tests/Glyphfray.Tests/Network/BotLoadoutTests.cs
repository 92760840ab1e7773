/*
 * Starts a host with more or fewer bots than the catalogue may have names, waits until they have
 * all spawned, and checks that names repeat only once the catalogue is used up.
 */
using Glyphfray.Game.Arena;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Network;

public sealed class BotLoadoutTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    public void Bots_take_names_no_other_bot_carries_until_every_name_is_taken(int bots)
    {
        using var rig = new GameRig();
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", bots.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        var loadouts = host.Do(() => GameInstance.Singleton!.bots.Select(b => b.name).ToArray());
        // The catalogue's own promise: enough distinct names for a full arena.
        Assert.True(loadouts.Distinct().Count() >= 20, string.Join(", ", loadouts));
        rig.RunUntil(() => host.Manager.Characters.OfType<BotEntity>().Count() == bots, what: "the bots");

        var names = host.Do(() => host.Manager.Characters.OfType<BotEntity>().Select(b => b.playerName).ToArray());
        // Only as many bots as there are loadouts must differ. With 20 loadouts and 24 bots, the
        // first 20 names are compared and the last four may repeat; with 16 bots, all are
        // compared.
        var first = names.Take(loadouts.Length).ToArray();
        Assert.Equal(first.Length, first.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, loadouts));
    }
}
