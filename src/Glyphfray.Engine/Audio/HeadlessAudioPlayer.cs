using System.Numerics;

namespace Glyphfray.Engine.Audio;

/// <summary>What a world was asked to play: the clip, where, how loud, and whether it loops.</summary>
public readonly record struct AudioPlay(AudioClip Clip, Vector3 Position, float Volume, bool Loop);

/// <summary>
/// Plays nothing: servers and tests. Counts the plays and keeps the latest ones so that a test can
/// tell which sound a rule chose.
/// </summary>
public sealed class HeadlessAudioPlayer : AudioPlayer
{
    /// <summary>How many recent plays are kept; a server that runs for days keeps no more.</summary>
    public const int Kept = 64;

    private readonly Queue<AudioPlay> recent = new();

    public int PlayCount { get; private set; }

    /// <summary>The latest plays, oldest first.</summary>
    public IReadOnlyCollection<AudioPlay> RecentPlays => recent;

    public AudioPlay? LastPlay => recent.Count == 0 ? null : recent.Last();

    public override void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume) =>
        Record(new AudioPlay(clip, position, volume, Loop: false));

    public override AudioVoice StartVoice(AudioClip clip, Vector3 position, float volume, bool loop, bool spatial)
    {
        Record(new AudioPlay(clip, position, volume, loop));
        return SilentVoice.Instance;
    }

    public void Clear()
    {
        recent.Clear();
        PlayCount = 0;
    }

    private void Record(AudioPlay play)
    {
        PlayCount++;
        recent.Enqueue(play);
        if (recent.Count > Kept)
        {
            recent.Dequeue();
        }
    }

    private sealed class SilentVoice : AudioVoice
    {
        // Stateless, so one serves every world.
        public static readonly SilentVoice Instance = new();

        public override void Update(Vector3 position, float volume)
        {
        }

        public override void Stop()
        {
        }
    }
}
