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
/// <see cref="Frequency"/> to <see cref="EndFrequency"/> under an attack/decay envelope. The desktop
/// host synthesises it once; headless hosts never do.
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
    public override string ToString() => Name;
}
