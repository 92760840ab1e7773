using Glyphfray.Engine.Content;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Control;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Menus;
using Glyphfray.Game.Network;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Content;

/// <summary>
/// The game's component kinds as they appear in templates and scenes, one list per folder: a new
/// component and its reader go in their own folder's list, and only a new folder comes here.
/// </summary>
internal static class GameComponents
{
    public static void Register(SceneContent scenes)
    {
        BootstrapComponents.Register(scenes);
        CombatComponents.Register(scenes);
        ArenaComponents.Register(scenes);
        ControlComponents.Register(scenes);
        NetworkComponents.Register(scenes);
        EconomyComponents.Register(scenes);
        MenusComponents.Register(scenes);
        HudComponents.Register(scenes);
        SettingsComponents.Register(scenes);
    }
}
