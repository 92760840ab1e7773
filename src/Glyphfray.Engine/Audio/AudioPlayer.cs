using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Audio;

/// <summary>
/// Makes a world's sounds heard. The desktop host installs one that plays through the sound
/// device; every other world gets a <see cref="HeadlessAudioPlayer"/>, which plays nothing and
/// remembers what it was asked to play. Volumes are from 0 to 1; positions are in world units,
/// heard from the main camera.
/// </summary>
public abstract class AudioPlayer
{
    /// <summary>The world's player, a headless one unless a host installed its own.</summary>
    public static AudioPlayer Of(World world) => world.GetOrAddService<AudioPlayer>(static _ => new HeadlessAudioPlayer());

    /// <summary>Plays a clip once at a point; nothing to stop or follow afterwards.</summary>
    public abstract void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume);

    /// <summary>Starts a clip whose volume and position its owner keeps up to date (a sound source).</summary>
    public abstract AudioVoice StartVoice(AudioClip clip, Vector3 position, float volume, bool loop, bool spatial);
}
