using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Hud;

/// <summary>The in-match interface's component kinds as templates and scenes name them; each reader sits beside its component.</summary>
internal static class HudComponents
{
    public static void Register(SceneContent scenes)
    {
        scenes.RegisterComponent<UIGameplay>();
        scenes.RegisterComponent(nameof(GameTextsEffects), GameTextsEffectsReader.Read);
        scenes.RegisterComponent<NotificationUI>();
        scenes.RegisterComponent<GameQuitDialog>();
        scenes.RegisterComponent<DisconnectNotice>();
    }
}
