using System.Numerics;
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Settings;

/// <summary>
/// Gameplay sounds: each plays once at a world position at the effects channel's level. The
/// levels belong to the audio settings, which register themselves here; a world without audio
/// settings plays no gameplay sounds.
/// </summary>
public static class GameSounds
{
    private static readonly WorldLocal<Func<float>?> effectsLevel = new(() => null);

    /// <summary>The effects channel's current level (0 to 1), or none while no audio settings exist.</summary>
    public static Func<float>? EffectsLevel
    {
        get => effectsLevel.Value;
        set => effectsLevel.Value = value;
    }

    public static void PlayEffect(AudioClip? clip, Vector3 position)
    {
        if (clip is null || EffectsLevel is not { } level)
        {
            return;
        }

        AudioSource.PlayClipAtPoint(clip, position, level());
    }
}
