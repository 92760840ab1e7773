using System.Numerics;
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework.Audio;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Plays a world's sounds through MonoGame: each clip is synthesised to 16-bit PCM the first time
/// it is heard and kept; loudness falls with distance from the main camera and the sound is
/// panned to its side. Without a sound device the first call fails; from then on the world runs
/// silent (one log line, no errors).
/// </summary>
internal sealed class DesktopAudioPlayer(World world) : AudioPlayer, IDisposable
{
    /// <summary>Full loudness up to this distance, then falling as near / distance.</summary>
    private const float NearDistance = 4f;

    /// <summary>Nothing is heard beyond this distance.</summary>
    private const float FarDistance = 80f;

    private const float PanWidth = 0.7f;

    private readonly Dictionary<AudioClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    private bool silent;

    public override void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume)
    {
        var (gain, pan) = Place(position, spatial: true);
        var loudness = Math.Clamp(volume, 0f, 1f) * gain;
        if (loudness <= 0.001f)
        {
            return;
        }

        Attempt((Player: this, Clip: clip, Loudness: loudness, Pan: pan), static s => s.Player.EffectOf(s.Clip)?.Play(s.Loudness, 0f, s.Pan));
    }

    public override AudioVoice StartVoice(AudioClip clip, Vector3 position, float volume, bool loop, bool spatial)
    {
        var voice = new Voice(this, spatial);
        Attempt((Player: this, Voice: voice, Clip: clip, Position: position, Volume: volume, Loop: loop), static s =>
        {
            var effect = s.Player.EffectOf(s.Clip);
            if (effect is null)
            {
                return;
            }

            var instance = effect.CreateInstance();
            instance.IsLooped = s.Loop;
            s.Voice.Start(instance, s.Position, s.Volume);
        });
        return voice;
    }

    public void Dispose()
    {
        foreach (var effect in effects.Values)
        {
            effect.Dispose();
        }

        effects.Clear();
    }

    private SoundEffect? EffectOf(AudioClip clip)
    {
        if (silent)
        {
            return null;
        }

        if (!effects.TryGetValue(clip, out var effect))
        {
            var pcm = AudioSynthesis.ToPcm16(AudioSynthesis.Synthesize(clip, AudioSynthesis.DefaultSampleRate));
            effect = new SoundEffect(pcm, AudioSynthesis.DefaultSampleRate, AudioChannels.Mono);
            effects[clip] = effect;
        }

        return effect;
    }

    // The state goes in beside a static call: every playing sound asks every frame, and a
    // capturing lambda would be a new object each time.
    private void Attempt<TState>(TState state, Action<TState> play)
    {
        if (silent)
        {
            return;
        }

        try
        {
            play(state);
        }
        catch (NoAudioHardwareException)
        {
            GoSilent("there is no sound device");
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is simply not heard.
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException)
        {
            GoSilent($"the sound device could not be opened ({e.GetType().Name}: {e.Message})");
        }
    }

    private void GoSilent(string why)
    {
        silent = true;
        world.Logger.Info($"Audio: {why}; running silent.");
    }

    /// <summary>Loudness and pan of a sound at a point, heard from the main camera.</summary>
    private (float Gain, float Pan) Place(Vector3 position, bool spatial)
    {
        if (!spatial || Listener() is not { } listener)
        {
            return (1f, 0f);
        }

        var offset = position - listener.Transform.Position;
        var distance = offset.Length();
        if (distance >= FarDistance)
        {
            return (0f, 0f);
        }

        var gain = distance <= NearDistance ? 1f : NearDistance / distance;
        // Fade the last stretch out so that a sound walking away does not stop at a cliff edge.
        gain *= Math.Clamp((FarDistance - distance) / (FarDistance * 0.25f), 0f, 1f);
        var pan = distance < 1e-3f ? 0f : Math.Clamp(Vector3.Dot(offset / distance, listener.Transform.Right), -1f, 1f) * PanWidth;
        return (gain, pan);
    }

    private Camera? Listener()
    {
        // Every playing sound asks every frame: the search fills a list kept for it.
        world.FindObjectsOfType(cameras);
        foreach (var camera in cameras)
        {
            if (camera.IsActiveAndEnabled && camera.CompareTag(Camera.MainCameraTag))
            {
                return camera;
            }
        }

        return null;
    }

    private readonly List<Camera> cameras = new();

    private sealed class Voice(DesktopAudioPlayer player, bool spatial) : AudioVoice
    {
        private SoundEffectInstance? instance;

        public void Start(SoundEffectInstance sound, Vector3 position, float volume)
        {
            instance = sound;
            Update(position, volume);
            sound.Play();
        }

        public override void Update(Vector3 position, float volume)
        {
            if (instance is null || instance.IsDisposed)
            {
                return;
            }

            var (gain, pan) = player.Place(position, spatial);
            player.Attempt((Instance: instance, Volume: Math.Clamp(volume * gain, 0f, 1f), Pan: pan), static s =>
            {
                s.Instance.Volume = s.Volume;
                s.Instance.Pan = s.Pan;
            });
        }

        public override void Stop()
        {
            if (instance is null)
            {
                return;
            }

            var sound = instance;
            instance = null;
            player.Attempt(sound, static sound =>
            {
                sound.Stop();
                sound.Dispose();
            });
        }
    }
}
