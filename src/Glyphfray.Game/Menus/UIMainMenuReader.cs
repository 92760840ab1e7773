using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Menus;

/// <summary>
/// Reads a <see cref="UIMainMenu"/>:
/// <code>{ "type": "UIMainMenu", "characterModelTransform": "Preview", "onlineNetworkAddress": "", "onlineNetworkPort": -1,
///   "maps": ["Arena", "Foundry"], "equipPositionTitles": ["MELEE", "GUNS", "HEAVY", "EXPLOSIVES"] }</code>
/// The preview's parent is a node below the menu's object; maps are content/maps by name.
/// </summary>
internal static class UIMainMenuReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var menu = new UIMainMenu();
        s.NodeReference(d, nameof(menu.characterModelTransform), go, t => menu.characterModelTransform = t);
        menu.onlineNetworkAddress = d.String(nameof(menu.onlineNetworkAddress), menu.onlineNetworkAddress);
        menu.onlineNetworkPort = d.Int(nameof(menu.onlineNetworkPort), menu.onlineNetworkPort);
        if (menu.onlineNetworkPort > 65535)
        {
            throw d.Error(nameof(menu.onlineNetworkPort), "is not a port (negative for none)");
        }

        var assets = GameContent.Of(s.World).Assets;
        menu.maps = d.Strings(nameof(menu.maps))
            .Select(name => assets.Find<MapSelection>(name) ?? throw d.Error(nameof(menu.maps), $"\"{name}\" names no map in content/maps/"))
            .ToArray();
        if (d.Has(nameof(menu.equipPositionTitles)))
        {
            menu.equipPositionTitles = d.Strings(nameof(menu.equipPositionTitles)).ToArray();
        }

        go.AddComponent(menu);
    }
}
