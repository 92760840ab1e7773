using System.Globalization;

namespace Glyphfray.Engine.Audio;

/// <summary>One note of a track: where it starts and how long it lasts, in steps, and its pitch.</summary>
public readonly record struct AudioNote(int Step, int Steps, float Frequency);

/// <summary>
/// One voice of a sequence: a waveform playing notes one after another on a grid of steps, each
/// note shaped by an attack, a decay to the sustain level, and a release at its end.
/// </summary>
public sealed record AudioTrack(
    Waveform Wave,
    float Volume,
    float StepBeats,
    float Attack,
    float Decay,
    float Sustain,
    float Release,
    int StepCount,
    IReadOnlyList<AudioNote> Notes)
{
    /// <summary>
    /// Reads a track's notes: tokens separated by spaces, each one step long: a note name with
    /// its octave ("C4", "F#3", "Bb2"), a pitch in hertz ("90"), "-" for a rest, "_" to hold the
    /// note before one more step. "|" marks bars for the reader and counts for nothing.
    /// </summary>
    /// <exception cref="FormatException">A token is none of these, or "_" has no note to hold.</exception>
    public static (IReadOnlyList<AudioNote> Notes, int StepCount) ParseNotes(string text)
    {
        var notes = new List<AudioNote>();
        var step = 0;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (token)
            {
                case "|":
                    continue;
                case "-":
                    break;
                case "_":
                    if (notes.Count == 0 || notes[^1].Step + notes[^1].Steps != step)
                    {
                        throw new FormatException($"\"_\" at step {step + 1} holds no note: it must follow a note or another \"_\"");
                    }

                    notes[^1] = notes[^1] with { Steps = notes[^1].Steps + 1 };
                    break;
                default:
                    notes.Add(new AudioNote(step, 1, Pitch(token)));
                    break;
            }

            step++;
        }

        return (notes, step);
    }

    /// <summary>A note name's frequency (A4 = 440 Hz, equal temperament), or a plain number of hertz.</summary>
    public static float Pitch(string token)
    {
        if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var hertz))
        {
            return hertz is > 0f and <= 20000f ? hertz : throw new FormatException($"\"{token}\" is not a pitch from 0 to 20000 Hz");
        }

        var semitone = char.ToUpperInvariant(token[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"\"{token}\" is not a note (C4, F#3, Bb2), a pitch in hertz, \"-\" or \"_\""),
        };
        var rest = token[1..];
        if (rest.StartsWith('#'))
        {
            semitone++;
            rest = rest[1..];
        }
        else if (rest.StartsWith('b'))
        {
            semitone--;
            rest = rest[1..];
        }

        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 9)
        {
            throw new FormatException($"\"{token}\" needs an octave from 0 to 9 after its name (C4, F#3, Bb2)");
        }

        var fromA4 = (octave - 4) * 12 + semitone - 9;
        return 440f * MathF.Pow(2f, fromA4 / 12f);
    }
}

/// <summary>
/// A short piece of music or a soundscape: tracks at one tempo, mixed. A track shorter than the
/// longest repeats until that one ends, so a bass line of four steps can sit under a tune of
/// sixteen. Made for loops: every note ends in its release, so the end joins the start.
/// </summary>
public sealed record AudioSequence(float Tempo, IReadOnlyList<AudioTrack> Tracks)
{
    public float SecondsPerBeat => 60f / Tempo;

    /// <summary>Length in seconds: the longest track's steps.</summary>
    public float Duration => Tracks.Count == 0 ? 0f : Tracks.Max(t => t.StepCount * t.StepBeats) * SecondsPerBeat;
}
