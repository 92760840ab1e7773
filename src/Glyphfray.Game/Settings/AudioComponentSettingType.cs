namespace Glyphfray.Game.Settings;

/// <summary>The channel an audio component follows: one of the four fixed ones, or a named extra one.</summary>
public enum AudioComponentSettingType
{
    MASTER = 0,
    BGM = 1,
    SFX = 2,
    AMBIENT = 3,
    OTHER = 4,
}
