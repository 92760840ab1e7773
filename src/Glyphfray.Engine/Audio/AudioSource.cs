using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Audio;

/// <summary>
/// A sound that plays from its object: one clip, a volume from 0 to 1, optionally looping. It
/// follows the object and picks up volume changes every frame. Whether it is playing is kept by
/// game time on every host alike, so a headless world agrees with a window about it. Disabling
/// the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioVoice? voice;
    private float elapsed;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Start playing when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Quieter with distance and panned from the listener; off for music and interface sounds.</summary>
    public bool Spatial { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Plays a clip once at a point in the running world (through its <see cref="AudioPlayer"/>).</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) =>
        AudioPlayer.Of(World.Current).PlayClipAtPoint(clip, position, volume);

    /// <summary>Starts the clip from its beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        StopVoice();
        if (Clip is null)
        {
            IsPlaying = false;
            return;
        }

        elapsed = 0f;
        IsPlaying = true;
        voice = AudioPlayer.Of(World).StartVoice(Clip, Transform.Position, Math.Clamp(Volume, 0f, 1f), Loop, Spatial);
    }

    public void Stop()
    {
        StopVoice();
        IsPlaying = false;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        elapsed += World.Time.DeltaTime;
        if (!Loop && elapsed >= Clip.Duration)
        {
            Stop();
            return;
        }

        voice?.Update(Transform.Position, Math.Clamp(Volume, 0f, 1f));
    }

    protected override void OnDisable() => Stop();

    private void StopVoice()
    {
        voice?.Stop();
        voice = null;
    }
}
