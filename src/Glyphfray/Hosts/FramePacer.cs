using System.Diagnostics;

namespace Glyphfray.Hosts;

/// <summary>
/// Keeps a loop at a frame rate by sleeping until each frame's start. A loop that falls behind
/// starts counting again from now rather than racing to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private double nextFrame;

    /// <summary>Sleeps until the next frame is due at framesPerSecond (none when it is 0 or less).</summary>
    public void Wait(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            return;
        }

        var interval = 1.0 / framesPerSecond;
        var now = stopwatch.Elapsed.TotalSeconds;
        if (nextFrame <= 0 || now - nextFrame > interval)
        {
            nextFrame = now;
        }

        var wait = nextFrame - now;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        nextFrame += interval;
    }
}
