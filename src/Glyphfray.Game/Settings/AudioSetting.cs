using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Settings;

/// <summary>
/// One sound channel's switch and level in the settings store: "SETTING_VOLUME_ON_" + id (int,
/// 1 on, 0 off; on when absent) and "SETTING_VOLUME_LEVEL_" + id (float, 0 to 1; 1 when absent).
/// A value of the wrong kind in the store reads as absent. Every write goes to disk at once.
/// </summary>
public sealed class AudioSetting
{
    public const string KEY_VOLUME_ON_PREFIX = "SETTING_VOLUME_ON_";
    public const string KEY_VOLUME_LEVEL_PREFIX = "SETTING_VOLUME_LEVEL_";

    public string id = string.Empty;

    public AudioSetting()
    {
    }

    public AudioSetting(string id) => this.id = id;

    // The sources' setters read the level every frame: the keys are made again only when the id changes.
    private string? keysFor;
    private string onKey = string.Empty;
    private string levelKey = string.Empty;

    public string OnKey
    {
        get
        {
            Keys();
            return onKey;
        }
    }

    public string LevelKey
    {
        get
        {
            Keys();
            return levelKey;
        }
    }

    private void Keys()
    {
        if (!ReferenceEquals(keysFor, id))
        {
            (keysFor, onKey, levelKey) = (id, KEY_VOLUME_ON_PREFIX + id, KEY_VOLUME_LEVEL_PREFIX + id);
        }
    }

    public bool IsOn
    {
        get => Prefs.GetInt(OnKey, 1) != 0;
        set
        {
            Prefs.SetInt(OnKey, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>The stored level while the channel is on; 0 while it is off.</summary>
    public float Level
    {
        get => IsOn ? Prefs.GetFloat(LevelKey, 1f) : 0f;
        set
        {
            Prefs.SetFloat(LevelKey, value);
            Prefs.Save();
        }
    }

    public override string ToString() => id;
}
