namespace Glyphfray.Engine.Audio;

/// <summary>
/// Turns a described <see cref="AudioClip"/> into samples. The pitch glides exponentially from the
/// start frequency to the end one (an even slide to the ear); the envelope rises linearly over
/// the attack and then falls off as a square curve to silence at the end, so no clip clicks when
/// it stops. Noise is held random values at the clip's frequency, eased between, so a noise
/// clip has a pitch too. The same clip always gives the same samples.
/// </summary>
public static class AudioSynthesis
{
    public const int DefaultSampleRate = 22050;

    public static int SampleCount(AudioClip clip, int sampleRate) =>
        Math.Max(1, (int)MathF.Round(Math.Max(clip.Duration, 0f) * sampleRate));

    /// <summary>Mono samples from −1 to 1.</summary>
    public static float[] Synthesize(AudioClip clip, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }

        if (clip.Sequence is { } sequence)
        {
            return Synthesize(sequence, clip.Name, sampleRate);
        }

        var count = SampleCount(clip, sampleRate);
        var samples = new float[count];
        var duration = count / (float)sampleRate;
        var attack = Math.Clamp(clip.Attack, 0f, duration);
        var volume = Math.Clamp(clip.Volume, 0f, 1f);
        var f0 = Math.Max(clip.Frequency, 1f);
        var f1 = Math.Max(clip.EndFrequency, 1f);
        var noise = new NoiseSource(Seed(clip.Name));
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)sampleRate;
            var progress = t / duration;
            var frequency = f0 * MathF.Pow(f1 / f0, progress);
            var cycle = (float)(phase - Math.Floor(phase));
            var wave = clip.Wave switch
            {
                Waveform.Sine => MathF.Sin(MathF.Tau * cycle),
                Waveform.Square => cycle < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(cycle - 0.5f),
                Waveform.Saw => 2f * cycle - 1f,
                _ => noise.At(phase),
            };
            samples[i] = Math.Clamp(wave * Envelope(t, attack, duration) * volume, -1f, 1f);
            phase += frequency / sampleRate;
        }

        return samples;
    }

    /// <summary>
    /// A sequence's tracks mixed: each note a tone of its track's wave at its pitch, shaped by the
    /// track's attack, decay to sustain, and release at the note's end; tracks repeat to the
    /// longest one's length. The mix is clamped to −1 … 1 (authors keep the volumes' sum below 1).
    /// </summary>
    public static float[] Synthesize(AudioSequence sequence, string name, int sampleRate = DefaultSampleRate)
    {
        var count = Math.Max(1, (int)MathF.Round(sequence.Duration * sampleRate));
        var mix = new float[count];
        var secondsPerBeat = sequence.SecondsPerBeat;
        for (var t = 0; t < sequence.Tracks.Count; t++)
        {
            var track = sequence.Tracks[t];
            var stepSeconds = track.StepBeats * secondsPerBeat;
            var patternSeconds = track.StepCount * stepSeconds;
            if (patternSeconds <= 0f || track.Notes.Count == 0)
            {
                continue;
            }

            var volume = Math.Clamp(track.Volume, 0f, 1f);
            for (var repeat = 0; repeat * patternSeconds < sequence.Duration - 1e-4f; repeat++)
            {
                for (var n = 0; n < track.Notes.Count; n++)
                {
                    var note = track.Notes[n];
                    var start = repeat * patternSeconds + note.Step * stepSeconds;
                    var length = note.Steps * stepSeconds;
                    // Each note's noise is its own, and the same on every run.
                    var noise = track.Wave == Waveform.Noise ? new NoiseSource(Seed($"{name}#{t}#{repeat}#{n}")) : null;
                    AddNote(mix, sampleRate, track, noise, start, length, note.Frequency, volume);
                }
            }
        }

        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = Math.Clamp(mix[i], -1f, 1f);
        }

        return mix;
    }

    private static void AddNote(float[] mix, int sampleRate, AudioTrack track, NoiseSource? noise, float start, float length, float frequency, float volume)
    {
        var first = (int)MathF.Round(start * sampleRate);
        var count = (int)MathF.Round(length * sampleRate);
        var attack = Math.Clamp(track.Attack, 0f, length);
        var release = Math.Clamp(track.Release, 0f, length - attack);
        var phase = 0.0;
        var step = Math.Max(frequency, 1f) / sampleRate;
        for (var i = 0; i < count && first + i < mix.Length; i++)
        {
            var t = i / (float)sampleRate;
            var cycle = (float)(phase - Math.Floor(phase));
            var wave = track.Wave switch
            {
                Waveform.Sine => MathF.Sin(MathF.Tau * cycle),
                Waveform.Square => cycle < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(cycle - 0.5f),
                Waveform.Saw => 2f * cycle - 1f,
                _ => noise!.At(phase),
            };
            mix[first + i] += wave * NoteEnvelope(t, length, attack, track.Decay, track.Sustain, release) * volume;
            phase += step;
        }
    }

    /// <summary>Up over the attack, down to the sustain level over the decay, to silence over the release.</summary>
    private static float NoteEnvelope(float t, float length, float attack, float decay, float sustain, float release)
    {
        float level;
        if (t < attack)
        {
            level = t / attack;
        }
        else if (decay > 0f && t < attack + decay)
        {
            level = 1f - (1f - sustain) * ((t - attack) / decay);
        }
        else
        {
            level = sustain;
        }

        var untilEnd = length - t;
        return release > 0f && untilEnd < release ? level * Math.Max(0f, untilEnd / release) : level;
    }

    /// <summary>16-bit signed little-endian PCM, as sound devices take it.</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var value = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)(value & 0xFF);
            bytes[2 * i + 1] = (byte)((value >> 8) & 0xFF);
        }

        return bytes;
    }

    private static float Envelope(float t, float attack, float duration)
    {
        if (t < attack)
        {
            return t / attack;
        }

        var rest = 1f - (t - attack) / Math.Max(duration - attack, 1e-6f);
        return rest * rest;
    }

    private static uint Seed(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash == 0 ? 1u : hash;
    }

    /// <summary>Random values held one per cycle of the phase, eased from one to the next.</summary>
    private sealed class NoiseSource(uint seed)
    {
        private uint state = seed;
        private long cycle = -1;
        private float from;
        private float to;

        public float At(double phase)
        {
            var whole = (long)Math.Floor(phase);
            while (cycle < whole)
            {
                from = to;
                to = Next();
                cycle++;
            }

            var u = (float)(phase - whole);
            return from + (to - from) * u;
        }

        private float Next()
        {
            // xorshift32: small, fast and the same on every machine.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
