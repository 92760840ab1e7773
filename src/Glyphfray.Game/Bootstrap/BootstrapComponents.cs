using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Bootstrap;

/// <summary>The start-up component kinds as templates and scenes name them; each reader sits beside its component.</summary>
internal static class BootstrapComponents
{
    public static void Register(SceneContent scenes)
    {
        scenes.RegisterComponent(nameof(GameInstance), GameInstanceReader.Read);
        scenes.RegisterComponent<CommandLineLauncher>();
    }
}
