/*
 * Fills a GameInstance from one content node and attaches it to the given object. Names in the
 * node are resolved against the GameContent of the scene's world, so that content must be loaded
 * before Read runs. Items resolves the three item lists, and a name that finds nothing stops the
 * read with an error tied to its field.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Content;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// Reads the <see cref="GameInstance"/>: its templates, the catalogue items it offers (by id, each
/// once), the match rules by name, and the bot loadouts of content/catalogue/bots.json.
/// </summary>
internal static class GameInstanceReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var content = GameContent.Of(s.World);
        var instance = new GameInstance();
        instance.characterPrefab = s.OptionalTemplate(d, nameof(instance.characterPrefab));
        instance.botPrefab = s.OptionalTemplate(d, nameof(instance.botPrefab));
        instance.characters = Items<CharacterData>(d, nameof(instance.characters), content, "catalogue/characters");
        instance.heads = Items<HeadData>(d, nameof(instance.heads), content, "catalogue/heads");
        instance.weapons = Items<WeaponData>(d, nameof(instance.weapons), content, "catalogue/weapons");
        // Bots come from the loaded content, not from this node.
        instance.bots = content.Bots.ToArray();
        // The instance's own initial value serves as the default when the node leaves the field
        // out.
        instance.characterLayer = d.Int(nameof(instance.characterLayer), instance.characterLayer);
        instance.watchAdsRespawnPlacement = d.String(nameof(instance.watchAdsRespawnPlacement), instance.watchAdsRespawnPlacement);
        var rules = new List<BaseNetworkGameRule>();
        foreach (var name in d.Strings(nameof(instance.gameRules)))
        {
            rules.Add(content.Assets.Find<BaseNetworkGameRule>(name)
                ?? throw d.Error(nameof(instance.gameRules), $"\"{name}\" names no rule in content/rules/"));
        }

        instance.gameRules = rules.ToArray();
        // Attached last, so a read that throws leaves no half-filled instance on the object.
        go.AddComponent(instance);
    }

    /// <summary>
    /// Keeps the order of the listed ids; folder only words the error, as the lookup goes by type
    /// and id.
    /// </summary>
    private static T[] Items<T>(ContentNode d, string field, GameContent content, string folder) where T : ItemData
    {
        var items = new List<T>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in d.Strings(field))
        {
            // Ordinal comparison: ids that differ only in case are distinct.
            if (!seen.Add(id))
            {
                throw d.Error(field, $"lists \"{id}\" twice");
            }

            items.Add(content.Assets.Find<T>(id) ?? throw d.Error(field, $"\"{id}\" names nothing in content/{folder}/"));
        }

        return items.ToArray();
    }
}
