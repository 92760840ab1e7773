using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.Audio;

/// <summary>
/// Reads one sound description (content/sounds/NAME.json):
/// <code>
/// { "wave": "Sine", "frequency": 440, "endFrequency": 440, "duration": 0.2, "attack": 0.01, "volume": 1 }
/// </code>
/// Every field is optional; the end frequency defaults to the start one, and a sound lasts more
/// than 0 and at most 10 seconds.
/// </summary>
public static class AudioClipReader
{
    private const string DurationKey = "duration";

    public static AudioClip Read(ContentNode d, string name)
    {
        var frequency = d.Float("frequency", 440f);
        var clip = new AudioClip(
            name,
            d.Enum("wave", Waveform.Sine),
            frequency,
            d.Float("endFrequency", frequency),
            d.Float(DurationKey, 0.2f),
            d.Float("attack", 0.01f),
            d.Float("volume", 1f));
        if (clip.Duration <= 0f || clip.Duration > 10f)
        {
            throw d.Error(DurationKey, "must be more than 0 and at most 10 seconds");
        }

        d.EnsureFullyRead();
        return clip;
    }
}
