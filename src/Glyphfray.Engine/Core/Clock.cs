using System.Diagnostics;

namespace Glyphfray.Engine.Core;

/// <summary>The source of real time for a world: seconds since some fixed origin.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Now => stopwatch.Elapsed.TotalSeconds;
}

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
