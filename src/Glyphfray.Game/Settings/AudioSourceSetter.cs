using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Settings;

/// <summary>
/// Makes the sound source on its object play at its channel's level, every frame, so a change on
/// the settings screen is heard at once (and a channel switched off falls silent at once).
/// Life cycle: created (stops the source, sets its volume, picks one of <see cref="randomClips"/>
/// if there are any, plays it when <see cref="playOnAwake"/>); every frame (volume again).
/// </summary>
public sealed class AudioSourceSetter : AudioComponent
{
    public bool playOnAwake = true;

    public AudioClip[] randomClips = Array.Empty<AudioClip>();

    public AudioSource? tempAudioSource;

    /// <summary>The source on this object, looked up once when first needed.</summary>
    public AudioSource? TempAudioSource => tempAudioSource.IsAlive() ? tempAudioSource : tempAudioSource = GetComponent<AudioSource>();

    protected override void Awake()
    {
        var source = TempAudioSource;
        if (source is null)
        {
            return;
        }

        source.Stop();
        source.Volume = LevelOf(SettingId);
        if (randomClips.Length > 0)
        {
            source.Clip = randomClips[GameRandom.Range(0, randomClips.Length)];
        }

        if (playOnAwake)
        {
            source.Play();
        }
    }

    protected override void Update()
    {
        if (TempAudioSource is { } source)
        {
            source.Volume = LevelOf(SettingId);
        }
    }
}
