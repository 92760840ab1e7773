namespace Glyphfray.Engine.Core;

/// <summary>Time that moves only when a test (or a benchmark) says so.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not run backwards.");
        }

        Now += seconds;
    }
}
