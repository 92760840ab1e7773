using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Menus;

/// <summary>The menus' component kinds as templates and scenes name them; each reader sits beside its component.</summary>
internal static class MenusComponents
{
    public static void Register(SceneContent scenes)
    {
        scenes.RegisterComponent(nameof(VersionCheck), VersionCheckReader.Read);
        scenes.RegisterComponent(nameof(UIMainMenu), UIMainMenuReader.Read);
    }
}
