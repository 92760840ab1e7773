using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Menus;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Content;

/// <summary>The game's component kinds as they appear in templates and scenes.</summary>
internal static class GameComponents
{
    public static void Register(GameContent content)
    {
        var scenes = content.Scenes;
        MatchComponents.Register(content);
        scenes.RegisterComponent(nameof(GameInstance), (go, d, _) => ReadGameInstance(go, d, content));
        scenes.RegisterComponent(nameof(MonetizationManager), (go, d, _) => ReadMonetizationManager(go, d));
        scenes.RegisterComponent(nameof(SettingsMonetizationSave), (go, _, _) => go.AddComponent<SettingsMonetizationSave>());
        scenes.RegisterComponent(nameof(UIStartScreen), (go, _, _) => go.AddComponent<UIStartScreen>());
        scenes.RegisterComponent(nameof(CommandLineLauncher), (go, _, _) => go.AddComponent<CommandLineLauncher>());
        scenes.RegisterComponent(nameof(AesSettingsMonetizationSave), (go, d, _) =>
        {
            var save = new AesSettingsMonetizationSave { salt = d.String("salt") };
            var bytes = System.Text.Encoding.UTF8.GetByteCount(save.salt);
            if (bytes is not (16 or 24 or 32))
            {
                throw d.Error("salt", $"is {bytes} bytes of UTF-8; an AES key needs 16, 24 or 32");
            }

            go.AddComponent(save);
        });
    }

    private static void ReadGameInstance(GameObject go, ContentNode d, GameContent content)
    {
        var instance = new GameInstance
        {
            characterPrefab = content.Scenes.OptionalTemplate(d, "characterPrefab"),
            botPrefab = content.Scenes.OptionalTemplate(d, "botPrefab"),
            characters = Items<CharacterData>(d, "characters", content, "catalogue/characters"),
            heads = Items<HeadData>(d, "heads", content, "catalogue/heads"),
            weapons = Items<WeaponData>(d, "weapons", content, "catalogue/weapons"),
            bots = content.Bots.ToArray(),
            characterLayer = d.Int("characterLayer", 8),
            watchAdsRespawnPlacement = d.String("watchAdsRespawnPlacement", "respawnPlacement"),
        };
        var rules = new List<BaseNetworkGameRule>();
        foreach (var name in d.Strings("gameRules"))
        {
            rules.Add(content.Assets.Find<BaseNetworkGameRule>(name) ?? throw d.Error("gameRules", $"\"{name}\" names no rule in content/rules/"));
        }

        instance.gameRules = rules.ToArray();
        go.AddComponent(instance);
    }

    private static void ReadMonetizationManager(GameObject go, ContentNode d)
    {
        var manager = new MonetizationManager
        {
            rewardVideoPlacement = d.String("rewardVideoPlacement", "rewardedVideo"),
        };
        foreach (var c in d.Objects("currencies"))
        {
            manager.currencies.Add(new InGameCurrencySetting
            {
                id = c.String("id"),
                startAmount = c.Int("startAmount", 0),
                name = c.String("name"),
                symbol = c.String("symbol", string.Empty),
            });
            c.EnsureFullyRead();
        }

        go.AddComponent(manager);
    }

    private static T[] Items<T>(ContentNode d, string field, GameContent content, string folder) where T : ItemData
    {
        var items = new List<T>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in d.Strings(field))
        {
            if (!seen.Add(id))
            {
                throw d.Error(field, $"lists \"{id}\" twice");
            }

            items.Add(content.Assets.Find<T>(id) ?? throw d.Error(field, $"\"{id}\" names nothing in content/{folder}/"));
        }

        return items.ToArray();
    }
}
