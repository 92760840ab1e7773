using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Settings;

/// <summary>
/// The registry of sound channels: master, music (BGM), effects (SFX), ambience, and the extra
/// channels content names. Each channel has its switch and level in the settings store
/// (<see cref="AudioSetting"/>); the channels are independent (the master level drives only what
/// is bound to "MASTER"). Gameplay sounds play at the effects channel's level. A process without a
/// graphics device (a dedicated server) reads every level as 0.
/// Life cycle: created (the first one becomes <see cref="Singleton"/>, survives scene loads,
/// registers the channels and hands the effects level to the gameplay sounds; a later copy
/// destroys itself at once); destroyed (the singleton lets go).
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string MASTER_ID = "MASTER";
    public const string BGM_ID = "BGM";
    public const string SFX_ID = "SFX";
    public const string AMBIENT_ID = "AMBIENT";

    private static readonly WorldLocal<AudioManager?> singleton = new(() => null);

    public readonly AudioSetting masterVolumeSetting = new(MASTER_ID);
    public readonly AudioSetting bgmVolumeSetting = new(BGM_ID);
    public readonly AudioSetting sfxVolumeSetting = new(SFX_ID);
    public readonly AudioSetting ambientVolumeSetting = new(AMBIENT_ID);

    /// <summary>Extra channels, set in content.</summary>
    public AudioSetting[] otherVolumeSettings = Array.Empty<AudioSetting>();

    /// <summary>The registered channels by id.</summary>
    public Dictionary<string, AudioSetting> VolumeSettings { get; } = new(StringComparer.Ordinal);

    public static AudioManager? Singleton => singleton.Value.IsAlive() ? singleton.Value : null;

    protected override void Awake()
    {
        if (Singleton is not null && Singleton != this)
        {
            Destroy(GameObject);
            return;
        }

        singleton.Value = this;
        DontDestroyOnLoad(GameObject);
        VolumeSettings.Clear();
        foreach (var setting in new[] { masterVolumeSetting, bgmVolumeSetting, sfxVolumeSetting, ambientVolumeSetting }.Concat(otherVolumeSettings))
        {
            VolumeSettings[setting.id] = setting;
        }

        var effects = sfxVolumeSetting;
        GameSounds.EffectsLevel = () => effects.Level;
    }

    protected override void OnDestroy()
    {
        if (singleton.Value == this)
        {
            singleton.Value = null;
        }
    }

    /// <summary>The id a component of this kind follows: a fixed channel's, or its own for OTHER.</summary>
    public string SettingIdOf(AudioComponentSettingType type, string? otherSettingId) => type switch
    {
        AudioComponentSettingType.MASTER => masterVolumeSetting.id,
        AudioComponentSettingType.BGM => bgmVolumeSetting.id,
        AudioComponentSettingType.SFX => sfxVolumeSetting.id,
        AudioComponentSettingType.AMBIENT => ambientVolumeSetting.id,
        _ => otherSettingId ?? string.Empty,
    };

    public bool IsRegistered(string id) => VolumeSettings.ContainsKey(id);

    /// <summary>Switches a registered channel on or off (stored at once); an unknown id is ignored.</summary>
    public void SetVolumeIsOn(string id, bool isOn)
    {
        if (VolumeSettings.TryGetValue(id, out var setting))
        {
            setting.IsOn = isOn;
        }
    }

    /// <summary>Whether a registered channel is on; an unknown id reads as off.</summary>
    public bool GetVolumeIsOn(string id) => VolumeSettings.TryGetValue(id, out var setting) && setting.IsOn;

    /// <summary>Stores a registered channel's level as given (sliders deliver 0 to 1); an unknown id is ignored.</summary>
    public void SetVolumeLevel(string id, float level)
    {
        if (VolumeSettings.TryGetValue(id, out var setting))
        {
            setting.Level = level;
        }
    }

    /// <summary>The level to play a channel at: 0 without a graphics device, for an unknown id, or while off.</summary>
    public float GetVolumeLevel(string id)
    {
        if (!Application.HasGraphicsDevice || !VolumeSettings.TryGetValue(id, out var setting))
        {
            return 0f;
        }

        return setting.Level;
    }
}
