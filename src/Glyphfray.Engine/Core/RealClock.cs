/*
 * Elapsed seconds since construction, read from a Stopwatch that starts immediately.
 */
using System.Diagnostics;

namespace Glyphfray.Engine.Core;

public sealed class RealClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Now => stopwatch.Elapsed.TotalSeconds;
}
