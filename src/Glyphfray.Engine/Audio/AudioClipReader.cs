using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.Audio;

/// <summary>
/// Reads one sound description (content/sounds/NAME.json). A single tone:
/// <code>
/// { "wave": "Sine", "frequency": 440, "endFrequency": 440, "duration": 0.2, "attack": 0.01, "volume": 1 }
/// </code>
/// Every field is optional; the end frequency defaults to the start one, and a sound lasts more
/// than 0 and at most 10 seconds. Or a sequence (music, a soundscape), made of tracks:
/// <code>
/// { "tempo": 96, "tracks": [
///   { "wave": "Triangle", "volume": 0.3, "stepBeats": 0.5, "attack": 0.01, "decay": 0.2, "sustain": 0.6, "release": 0.1,
///     "notes": "C4 E4 G4 _ | A3 - C4 -" } ] }
/// </code>
/// (notes: see <see cref="AudioTrack.ParseNotes"/>; a sequence lasts at most 120 seconds).
/// </summary>
public static class AudioClipReader
{
    public const float MaxToneSeconds = 10f;
    public const float MaxSequenceSeconds = 120f;

    private const string DurationKey = "duration";
    private const string TracksKey = "tracks";

    public static AudioClip Read(ContentNode d, string name)
    {
        if (d.Has(TracksKey))
        {
            return ReadSequence(d, name);
        }

        var frequency = d.Float("frequency", 440f);
        var clip = new AudioClip(
            name,
            d.Enum("wave", Waveform.Sine),
            frequency,
            d.Float("endFrequency", frequency),
            d.Float(DurationKey, 0.2f),
            d.Float("attack", 0.01f),
            d.Float("volume", 1f));
        if (clip.Duration <= 0f || clip.Duration > MaxToneSeconds)
        {
            throw d.Error(DurationKey, "must be more than 0 and at most 10 seconds");
        }

        d.EnsureFullyRead();
        return clip;
    }

    private static AudioClip ReadSequence(ContentNode d, string name)
    {
        var tempo = d.PositiveFloat("tempo", 120f);
        var tracks = new List<AudioTrack>();
        foreach (var t in d.Objects(TracksKey))
        {
            (IReadOnlyList<AudioNote> Notes, int StepCount) notes;
            try
            {
                notes = AudioTrack.ParseNotes(t.String("notes"));
            }
            catch (FormatException e)
            {
                throw t.Error("notes", e.Message);
            }

            var sustain = t.Float("sustain", 1f);
            if (sustain is < 0f or > 1f)
            {
                throw t.Error("sustain", "must be from 0 to 1");
            }

            tracks.Add(new AudioTrack(
                t.Enum("wave", Waveform.Sine),
                t.Float("volume", 0.3f),
                t.PositiveFloat("stepBeats", 1f),
                t.NonNegativeFloat("attack", 0.01f),
                t.NonNegativeFloat("decay", 0f),
                sustain,
                t.NonNegativeFloat("release", 0.05f),
                notes.StepCount,
                notes.Notes));
            t.EnsureFullyRead();
        }

        var sequence = new AudioSequence(tempo, tracks);
        if (sequence.Duration <= 0f || sequence.Duration > MaxSequenceSeconds)
        {
            throw d.Error(TracksKey, $"must last more than 0 and at most {MaxSequenceSeconds} seconds (it lasts {sequence.Duration:0.##})");
        }

        d.EnsureFullyRead();
        return new AudioClip(name, Waveform.Sine, 0f, 0f, sequence.Duration, 0f, 1f) { Sequence = sequence };
    }
}
