/*
 * Checks the path from a sound's description to its samples: single clips, 16-bit conversion, note
 * text and whole sequences. Note text is parsed into notes placed on steps, tracks combine those
 * notes with a waveform, and the synthesiser mixes the tracks into one buffer. Samples are judged
 * by length, bounds and quiet ends rather than by exact values, and synthesising twice must give
 * identical output.
 */
using Glyphfray.Engine.Audio;

namespace Glyphfray.Tests.Engine.Audio;

public sealed class AudioSynthesisTests
{
    [Theory]
    [InlineData(Waveform.Sine, 440f, 440f, 0.2f, 0.01f, 1f)]
    [InlineData(Waveform.Square, 520f, 180f, 0.12f, 0.002f, 0.7f)]
    [InlineData(Waveform.Triangle, 260f, 90f, 0.25f, 0.005f, 0.9f)]
    [InlineData(Waveform.Saw, 1400f, 120f, 0.3f, 0.001f, 0.9f)]
    [InlineData(Waveform.Noise, 900f, 300f, 0.14f, 0.002f, 0.8f)]
    [InlineData(Waveform.Noise, 2500f, 900f, 0.18f, 0.03f, 0.5f)]
    public void A_clip_becomes_as_many_samples_as_it_lasts_within_its_volume_audible_and_without_clicks(
        Waveform wave, float frequency, float endFrequency, float duration, float attack, float volume)
    {
        var clip = new AudioClip("clip", wave, frequency, endFrequency, duration, attack, volume);
        // Sample count is duration times rate, rounded: the 0.2 s sine gives 4410 samples.
        const int rate = 22050;

        var samples = AudioSynthesis.Synthesize(clip, rate);

        Assert.Equal((int)MathF.Round(duration * rate), samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -volume - 1e-6f, volume + 1e-6f));
        // Guards against a clip that meets the upper bound merely by being almost silent.
        Assert.True(samples.Max(MathF.Abs) > 0.3f * volume, $"peak {samples.Max(MathF.Abs)}");
        // Starts from silence and fades out: the first and last milliseconds are quiet.
        Assert.True(MathF.Abs(samples[0]) < 0.05f && samples.TakeLast(rate / 1000).All(s => MathF.Abs(s) < 0.05f));
        // Matters most for the noise rows, where a generator that kept its state between calls
        // would give a different buffer.
        Assert.Equal(samples, AudioSynthesis.Synthesize(clip, rate));
    }

    [Fact]
    public void Pcm16_is_little_endian_and_clamps_to_full_scale()
    {
        var bytes = AudioSynthesis.ToPcm16(new[] { 0f, 1f, -1f, 2f, -0.5f });

        var values = Enumerable.Range(0, bytes.Length / 2).Select(i => BitConverter.ToInt16(bytes, i * 2)).ToArray();
        // Full scale is 32767 on both sides, so -1 becomes -32767 rather than -32768. The input 2
        // is clamped instead of wrapping round, and -0.5 gives -16383.5, rounded to -16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -16384 }, values);
    }
}

public sealed class AudioSequenceTests
{
    /// <summary>
    /// Pitches follow equal temperament from A4 = 440: C4 lies nine semitones lower, 440 ×
    /// 2^(-9/12) ≈ 261.626. A bare number is taken as hertz.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.626f)]
    [InlineData("a3", 220f)]
    [InlineData("F#3", 184.997f)]
    [InlineData("Bb2", 116.541f)]
    [InlineData("C0", 16.352f)]
    [InlineData("90", 90f)]
    [InlineData("7000.5", 7000.5f)]
    public void Notes_are_named_with_their_octave_or_given_in_hertz(string token, float hertz) =>
        Assert.Equal(hertz, AudioTrack.Pitch(token), 0.01f);

    /// <summary>
    /// Covers an unknown letter, a missing octave, an octave of two digits, frequencies out of
    /// range, and holds with no note to extend, whether at the start or straight after a rest.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("C10")]
    [InlineData("0")]
    [InlineData("30000")]
    [InlineData("_ C4")]
    [InlineData("C4 - _")]
    public void A_token_that_is_no_note_or_a_hold_without_a_note_is_refused(string notes) =>
        Assert.Throws<FormatException>(() => AudioTrack.ParseNotes(notes));

    [Fact]
    public void Rests_holds_and_bar_lines_place_the_notes_on_their_steps()
    {
        var (notes, steps) = AudioTrack.ParseNotes("C4 _ _ - | E4 - G4 _");

        Assert.Equal(8, steps);
        // Bar lines take no step. C4 starts at 0 and its two holds make it 3 long, step 3 rests,
        // E4 takes step 4, step 5 rests, and G4 with one hold fills 6 and 7.
        Assert.Equal(new[] { (0, 3), (4, 1), (6, 1 + 1) }, notes.Select(n => (n.Step, n.Steps)));
    }

    [Fact]
    public void A_sequence_lasts_as_its_longest_track_repeats_the_shorter_ones_and_ends_where_it_began()
    {
        const int rate = 8000;
        var (tune, tuneSteps) = AudioTrack.ParseNotes("C4 E4 G4 C5 G4 E4 C4 -");
        var (beat, beatSteps) = AudioTrack.ParseNotes("60 -");
        var sequence = new AudioSequence(120f, new[]
        {
            new AudioTrack(Waveform.Triangle, 0.4f, 1f, 0.01f, 0.1f, 0.5f, 0.05f, tuneSteps, tune),
            new AudioTrack(Waveform.Sine, 0.4f, 1f, 0.001f, 0.1f, 0f, 0.01f, beatSteps, beat),
        });

        var samples = AudioSynthesis.Synthesize(sequence, "tune", rate);

        // 8 steps of one beat at 120 beats a minute.
        Assert.Equal(4f, sequence.Duration, 3);
        // At 120 beats a minute a beat lasts 0.5 s, so 8 steps make 4 s, or 32000 samples.
        Assert.Equal(4 * rate, samples.Length);
        // Two tracks at 0.4 each can add up to 0.8 at most.
        Assert.All(samples, s => Assert.InRange(s, -0.8f, 0.8f));
        // The two-step beat plays four times: a thump at the start of every second.
        for (var second = 0; second < 4; second++)
        {
            // Looks at the first 160 samples, 20 ms, which holds a full cycle of the 60 Hz beat
            // (about 17 ms), so its peak cannot be missed.
            var window = samples.Skip(second * rate).Take(rate / 50).Max(MathF.Abs);
            Assert.True(window > 0.2f, $"no beat at {second} s ({window})");
        }

        // The last step is a rest and every note ends in its release: a loop joins without a click.
        Assert.True(samples.TakeLast(rate / 100).All(s => MathF.Abs(s) < 0.02f));
        Assert.True(MathF.Abs(samples[0]) < 0.02f);
        Assert.Equal(samples, AudioSynthesis.Synthesize(sequence, "tune", rate));
    }
}
