using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Settings;

/// <summary>The settings' component kinds as templates and scenes name them; each reader sits beside its component.</summary>
internal static class SettingsComponents
{
    public static void Register(SceneContent scenes)
    {
        scenes.RegisterComponent<GCCollector>();
        scenes.RegisterComponent(nameof(AudioManager), AudioManagerReader.Read);
        scenes.RegisterComponent(nameof(AudioSourceSetter), AudioSourceSetterReader.Read);
        scenes.RegisterComponent<UIButtonSounds>();
        scenes.RegisterComponent(nameof(PrivacyPolicy), PrivacyPolicyReader.Read);
    }
}
