using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Settings;

/// <summary>
/// The base of the components that follow one sound channel (<see cref="AudioSlider"/>,
/// <see cref="AudioToggle"/>, <see cref="AudioSourceSetter"/>): which channel, by kind, or by its
/// own id for <see cref="AudioComponentSettingType.OTHER"/>. The audio manager must exist before
/// any of them is created; without one every channel reads as off and silent.
/// </summary>
public abstract class AudioComponent : Behaviour
{
    public AudioComponentSettingType type;

    /// <summary>The channel of an OTHER component.</summary>
    public string otherSettingId = string.Empty;

    /// <summary>The channel id this component follows.</summary>
    public string SettingId => AudioManager.Singleton?.SettingIdOf(type, otherSettingId)
        ?? (type == AudioComponentSettingType.OTHER ? otherSettingId : type.ToString());

    protected static float LevelOf(string id) => AudioManager.Singleton?.GetVolumeLevel(id) ?? 0f;
}
