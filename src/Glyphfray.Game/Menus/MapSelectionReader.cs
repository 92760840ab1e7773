using Glyphfray.Engine.Content;
using Glyphfray.Game.Content;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Menus;

/// <summary>
/// Reads one map (content/maps/NAME.json):
/// <code>{ "mapName": "Arena", "scene": "Arena", "availableGameRules": ["FreeForAll", "TimedBrawl"] }</code>
/// The scene must be one of content/scenes and every rule one of content/rules. A map with no
/// rules is allowed (the create screen then says so and hosts with the rule it has).
/// </summary>
internal static class MapSelectionReader
{
    public const string SceneKey = "scene";

    public static MapSelection Read(GameContent content, ContentNode d, string name)
    {
        var map = new MapSelection();
        map.mapName = d.String(nameof(map.mapName), name);
        var scene = d.String(SceneKey);
        if (!content.Library.Exists($"{SceneContent.ScenesFolder}/{scene}.json"))
        {
            throw d.Error(SceneKey, $"\"{scene}\" names no scene in content/scenes/");
        }

        map.scene = new SceneNameField(scene) { sceneAsset = $"{SceneContent.ScenesFolder}/{scene}.json" };
        map.availableGameRules = d.Strings(nameof(map.availableGameRules))
            .Select(rule => content.Assets.Find<BaseNetworkGameRule>(rule)
                ?? throw d.Error(nameof(map.availableGameRules), $"\"{rule}\" names no rule in content/rules/"))
            .ToArray();
        d.EnsureFullyRead();
        return map;
    }
}
