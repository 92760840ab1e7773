using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Settings;

/// <summary>
/// Reads an <see cref="AudioSourceSetter"/>:
/// <c>{ "type": "AudioSourceSetter", "channel": "BGM", "otherSettingId": "", "playOnAwake": true, "randomClips": ["menu-music"] }</c>.
/// The channel is "type" in code; content calls it "channel" because "type" names the component.
/// </summary>
internal static class AudioSourceSetterReader
{
    public const string ChannelKey = "channel";

    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var setter = new AudioSourceSetter();
        setter.type = d.Enum(ChannelKey, AudioComponentSettingType.SFX);
        setter.otherSettingId = d.String(nameof(setter.otherSettingId), setter.otherSettingId);
        setter.playOnAwake = d.Bool(nameof(setter.playOnAwake), setter.playOnAwake);
        var assets = s.World.GetService<AssetDatabase>();
        setter.randomClips = d.Strings(nameof(setter.randomClips))
            .Select(name => assets?.Find<AudioClip>(name) ?? throw d.Error(nameof(setter.randomClips), $"names the sound \"{name}\", which does not exist (content/sounds/)"))
            .ToArray();
        if (setter.type == AudioComponentSettingType.OTHER && setter.otherSettingId.Length == 0)
        {
            throw d.Error(nameof(setter.otherSettingId), "is needed for the OTHER channel");
        }

        go.AddComponent(setter);
    }
}
