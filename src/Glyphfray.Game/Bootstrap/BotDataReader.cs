/*
 * Turns the bots node into BotData objects in document order, checking after the reads that each
 * bot, and finally the node itself, was fully read.
 */
using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Bootstrap;

/// <summary>Reads the bot loadouts (content/catalogue/bots.json): a name and positions in the catalogue per bot.</summary>
internal static class BotDataReader
{
    private const string BotsKey = "bots";

    public static IReadOnlyList<BotData> ReadAll(ContentNode d)
    {
        var bots = new List<BotData>();
        foreach (var b in d.Objects(BotsKey))
        {
            var bot = new BotData();
            bot.name = b.String(nameof(bot.name));
            // An omitted index becomes -1, which is out of range, so BotData draws a random head
            // whenever it is asked.
            bot.headDataIndex = b.Int(nameof(bot.headDataIndex), -1);
            bot.characterDataIndex = b.Int(nameof(bot.characterDataIndex), -1);
            bot.weaponDataIndexes = b.Ints(nameof(bot.weaponDataIndexes)).ToArray();
            bots.Add(bot);
            b.EnsureFullyRead();
        }

        d.EnsureFullyRead();
        return bots;
    }
}
