/*
 * Builds a bot from its content node: CharacterEntityReader fills the fields it shares with other
 * fighters, then the bot's own are read onto the same object. Plain values come straight from the
 * node, body and head are looked up by name in the game's assets, and the model arrives through a
 * node reference callback. A body or head name that finds no asset throws an error tied to its
 * key.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Arena;

/// <summary>Reads a <see cref="BotEntity"/>: a fighter's fields (bots by default), then the bot's own.</summary>
internal static class BotEntityReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var assets = GameContent.Of(s.World).Assets;
        var bot = CharacterEntityReader.ReadInto(new BotEntity(), go, d, s, isBotByDefault: true);
        // The bot's present value goes in as the fallback, so defaults stay with the bot and are
        // not repeated here.
        bot.updateMovementDuration = d.NonNegativeFloat(nameof(bot.updateMovementDuration), bot.updateMovementDuration);
        bot.attackDuration = d.NonNegativeFloat(nameof(bot.attackDuration), bot.attackDuration);
        bot.randomMoveDistance = d.NonNegativeFloat(nameof(bot.randomMoveDistance), bot.randomMoveDistance);
        bot.detectEnemyDistance = d.NonNegativeFloat(nameof(bot.detectEnemyDistance), bot.detectEnemyDistance);
        bot.useCustomMoveSpeed = d.Bool(nameof(bot.useCustomMoveSpeed), bot.useCustomMoveSpeed);
        bot.customMoveSpeed = d.Float(nameof(bot.customMoveSpeed), bot.customMoveSpeed);
        bot.characteristic = d.Enum(nameof(bot.characteristic), bot.characteristic);
        bot.startAddStats = CharacterStatsReader.Read(d.OptionalObject(nameof(bot.startAddStats)));
        // The throw covers a null node as well as a node lacking the component, so this callback
        // never stores null.
        s.NodeReference(d, nameof(bot.fixCharacterModel), go, t => bot.fixCharacterModel = t?.GameObject.GetComponent<CharacterModel>()
            ?? throw d.Error(nameof(bot.fixCharacterModel), "names a node without a CharacterModel"));
        if (d.OptionalString(nameof(bot.fixCharacterData)) is { } body)
        {
            bot.fixCharacterData = assets.Find<CharacterData>(body)
                ?? throw d.Error(nameof(bot.fixCharacterData), $"\"{body}\" names no body in content/catalogue/characters/");
        }

        if (d.OptionalString(nameof(bot.fixHeadData)) is { } head)
        {
            bot.fixHeadData = assets.Find<HeadData>(head)
                ?? throw d.Error(nameof(bot.fixHeadData), $"\"{head}\" names no head in content/catalogue/heads/");
        }

        go.AddComponent(bot);
    }
}
