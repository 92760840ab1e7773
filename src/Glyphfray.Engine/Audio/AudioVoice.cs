using System.Numerics;

namespace Glyphfray.Engine.Audio;

/// <summary>A sound that is playing for a <see cref="AudioSource"/>.</summary>
public abstract class AudioVoice
{
    public abstract void Update(Vector3 position, float volume);

    public abstract void Stop();
}
