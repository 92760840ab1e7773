namespace Glyphfray.Engine.Core;

/// <summary>
/// Lets a few lines of one kind through per time window and counts the rest, so that a peer that
/// misbehaves a thousand times a second costs a couple of log lines, not a megabyte. The caller
/// says what the suppressed count was when it writes the next line it may write.
/// </summary>
public sealed class LogThrottle
{
    private readonly int linesPerWindow;
    private readonly double windowSeconds;
    private double windowStart = double.NegativeInfinity;
    private int written;

    public LogThrottle(int linesPerWindow, double windowSeconds)
    {
        this.linesPerWindow = Math.Max(1, linesPerWindow);
        this.windowSeconds = Math.Max(0.001, windowSeconds);
    }

    /// <summary>Lines held back since the last line that was let through.</summary>
    public int Suppressed { get; private set; }

    /// <summary>Whether a line may be written at this time; if so, <paramref name="suppressed"/> is how many were held back before it.</summary>
    public bool Allow(double now, out int suppressed)
    {
        if (now - windowStart >= windowSeconds)
        {
            windowStart = now;
            written = 0;
        }

        if (written < linesPerWindow)
        {
            written++;
            suppressed = Suppressed;
            Suppressed = 0;
            return true;
        }

        Suppressed++;
        suppressed = 0;
        return false;
    }

    /// <summary>Takes the count of lines held back (for a closing line of its own).</summary>
    public int TakeSuppressed()
    {
        var count = Suppressed;
        Suppressed = 0;
        return count;
    }
}
