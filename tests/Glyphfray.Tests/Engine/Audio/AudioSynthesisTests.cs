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
        const int rate = 22050;

        var samples = AudioSynthesis.Synthesize(clip, rate);

        Assert.Equal((int)MathF.Round(duration * rate), samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -volume - 1e-6f, volume + 1e-6f));
        Assert.True(samples.Max(MathF.Abs) > 0.3f * volume, $"peak {samples.Max(MathF.Abs)}");
        // Starts from silence and fades out: the first and last milliseconds are quiet.
        Assert.True(MathF.Abs(samples[0]) < 0.05f && samples.TakeLast(rate / 1000).All(s => MathF.Abs(s) < 0.05f));
        Assert.Equal(samples, AudioSynthesis.Synthesize(clip, rate));
    }

    [Fact]
    public void Pcm16_is_little_endian_and_clamps_to_full_scale()
    {
        var bytes = AudioSynthesis.ToPcm16(new[] { 0f, 1f, -1f, 2f, -0.5f });

        var values = Enumerable.Range(0, bytes.Length / 2).Select(i => BitConverter.ToInt16(bytes, i * 2)).ToArray();
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -16384 }, values);
    }
}
