using Glyphfray.Engine.Content;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Content;
using Glyphfray.Game.Economy;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// Reads the catalogue's bodies and heads (content/catalogue/characters/, heads/), and the fields
/// every catalogue item has: its shop fields, whether it is locked, and its stat bonus.
/// </summary>
internal static class ItemDataReader
{
    public static CharacterData ReadCharacter(GameContent content, ContentNode d, string name)
    {
        var item = new CharacterData(name);
        ReadItem(item, d);
        item.modelObject = content.Scenes.OptionalTemplate(d, nameof(item.modelObject));
        d.EnsureFullyRead();
        return item;
    }

    public static HeadData ReadHead(GameContent content, ContentNode d, string name)
    {
        var item = new HeadData(name);
        ReadItem(item, d);
        item.modelObject = content.Scenes.OptionalTemplate(d, nameof(item.modelObject));
        d.EnsureFullyRead();
        return item;
    }

    /// <summary>The fields of every item; a locked item must have a price, or nobody could unlock it.</summary>
    public static void ReadItem(ItemData item, ContentNode d)
    {
        InGameProductDataReader.ReadFields(item, d);
        item.isLock = d.Bool(nameof(item.isLock));
        item.stats = CharacterStatsReader.Read(d.OptionalObject(nameof(item.stats)));
        if (item.isLock && !d.Has(nameof(item.price)))
        {
            throw d.Error(nameof(item.price), "a locked item needs a price, or nobody could ever unlock it");
        }
    }
}
