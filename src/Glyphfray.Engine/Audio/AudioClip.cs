namespace Glyphfray.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// A sound described by numbers instead of recorded: a waveform whose pitch slides from
/// <see cref="Frequency"/> to <see cref="EndFrequency"/> under an attack/decay envelope, or, for
/// music and soundscapes, a <see cref="Sequence"/> of notes (the wave fields are then unused and
/// <see cref="Duration"/> is the sequence's). The desktop host synthesises it once; headless hosts never do.
/// </summary>
public sealed record AudioClip(
    string Name,
    Waveform Wave,
    float Frequency,
    float EndFrequency,
    float Duration,
    float Attack,
    float Volume)
{
    /// <summary>Notes to play instead of the single sliding tone; none for a plain clip.</summary>
    public AudioSequence? Sequence { get; init; }

    public override string ToString() => Name;
}
