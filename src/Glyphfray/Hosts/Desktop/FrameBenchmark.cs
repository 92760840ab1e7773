using System.Diagnostics;
using System.Globalization;
using Glyphfray.Engine.Input;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// The client frame benchmark of "-benchmarkFrames N": once the match is under way with every
/// fighter spawned, it lets a warm-up go by (at least <see cref="WarmupFrames"/> frames and
/// <see cref="WarmupSeconds"/> seconds: the runtime compiles the hot drawing code again, optimised,
/// seconds into the match, and the first frames after a short warm-up run far slower than the
/// rest), then times N whole frames of the window (world frame,
/// drawing and presenting, with no frame cap and no vsync) and prints one line:
/// <c>frames=N mean_ms=… p50_ms=… p99_ms=… max_ms=… draw_calls=… alloc_bytes_per_frame=… fighters=… draw_mean_ms=… input_alloc_bytes_per_frame=…</c>
/// followed by one <c>NAME_ms=… NAME_alloc=…</c> pair per part of the frame (see <see cref="Part"/>).
/// draw_calls is the mean number of GPU draw calls a frame, alloc_bytes_per_frame what the main
/// thread allocated per frame, fighters the fighters in the match when the timing began, draw_mean_ms the part
/// of a frame spent drawing (the rest is the world's own frame and presenting), and
/// input_alloc_bytes_per_frame what reading the devices allocated per frame. A part's figures are
/// its mean milliseconds and bytes allocated on the main thread per frame; "world" is what is left
/// of the frame once the others are taken out (the simulation, the network, input, MonoGame).
/// cpu_ms is the processor time of the whole process per frame, the GL driver's drawing threads
/// included: with a software driver the best measure of what a frame costs on a busy machine;
/// triangles the mean number of primitives a frame handed to the device (what a software driver's
/// time grows with once draw calls are few); player_down_share the share of the frames in which the
/// player's own fighter was down. The benchmark's player stands still but presses the respawn
/// panel's button as soon as the panel offers it, as a person would (the button's own click);
/// standing still, it is soon taken out again in a busy match, and the share says how much of the
/// run the panel was up. Last come the slowest hundredth of the frames taken
/// apart: <c>tail_frames</c>, one <c>tail_NAME_ms</c> per part as above, <c>tail_gc_frames</c> (how
/// many of them saw a collection begin) and <c>gc0</c> (young-generation collections in the run).
/// </summary>
internal sealed class FrameBenchmark
{
    public const int WarmupFrames = 120;
    public const double WarmupSeconds = 10;
    public const double ReadyTimeoutSeconds = 120;

    private readonly int frames;
    private readonly long[] stamps;
    private readonly Stopwatch sinceStart = Stopwatch.StartNew();
    private int warmup = WarmupFrames;
    private Stopwatch? sinceReady;
    private int stamped;
    private long drawCalls;
    private long primitives;
    private long drawTicks;
    private long allocatedAtStart;
    private TimeSpan cpuAtStart;
    private long inputAllocatedAtStart;
    private int fightersAtStart;
    private readonly long[] partTicks = new long[PartCount];
    private readonly long[] partBytes = new long[PartCount];
    private long lapTicks;
    private long lapBytes;
    private readonly long[,] framePartTicks;
    private readonly int[] collections;
    private int collectionsAtStart;
    private int downFrames;

    /// <summary>The parts of a frame timed apart: the four drawing passes and presenting.</summary>
    public enum Part
    {
        Scene,
        Labels,
        Shapes,
        Interface,
        Present,
    }

    private const int PartCount = (int)Part.Present + 1;

    private static readonly string[] PartNames = { "scene", "labels", "shapes", "ui", "present" };

    public FrameBenchmark(int frames)
    {
        this.frames = Math.Max(1, frames);
        stamps = new long[this.frames + 1];
        framePartTicks = new long[this.frames, PartCount];
        collections = new int[this.frames + 1];
    }

    public bool Done { get; private set; }

    public bool Failed { get; private set; }

    public string? Result { get; private set; }

    private bool Measuring => warmup == 0 && stamped > 0 && !Done;

    /// <summary>The device source, wrapped so that what it allocates is counted.</summary>
    public CountingSource? Input { get; set; }

    /// <summary>At the start of every frame, with whether the match is ready, how many fighters it has and whether the player's own is down.</summary>
    public void BeginFrame(bool ready, int fighters, bool playerDown)
    {
        if (Done)
        {
            return;
        }

        if (stamped == 0)
        {
            if (!ready)
            {
                if (sinceStart.Elapsed.TotalSeconds > ReadyTimeoutSeconds)
                {
                    Done = Failed = true;
                    Result = $"The match was not ready within {ReadyTimeoutSeconds} s: nothing measured.";
                }

                return;
            }

            sinceReady ??= Stopwatch.StartNew();
            if (warmup > 0 || sinceReady.Elapsed.TotalSeconds < WarmupSeconds)
            {
                warmup = Math.Max(0, warmup - 1);
                return;
            }

            fightersAtStart = fighters;
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            inputAllocatedAtStart = Input?.Allocated ?? 0;
            collectionsAtStart = GC.CollectionCount(0);
        }

        collections[stamped] = GC.CollectionCount(0);
        if (playerDown && stamped < frames)
        {
            downFrames++;
        }

        stamps[stamped++] = Stopwatch.GetTimestamp();
        if (stamped == stamps.Length)
        {
            Finish();
        }
    }

    /// <summary>Starts the clock of the parts: the next <see cref="Lap"/> times from here.</summary>
    public void StartLaps()
    {
        lapTicks = Stopwatch.GetTimestamp();
        lapBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Books the time and bytes since the last lap (or <see cref="StartLaps"/>) to a part.</summary>
    public void Lap(Part part)
    {
        var ticks = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (Measuring)
        {
            partTicks[(int)part] += ticks - lapTicks;
            partBytes[(int)part] += bytes - lapBytes;
            framePartTicks[stamped - 1, (int)part] += ticks - lapTicks;
        }

        lapTicks = ticks;
        lapBytes = bytes;
    }

    /// <summary>After each frame is drawn, with the draw calls and triangles the device counted for it and the ticks drawing took.</summary>
    public void EndDraw(long frameDrawCalls, long framePrimitives, long ticks)
    {
        if (Measuring)
        {
            drawCalls += frameDrawCalls;
            primitives += framePrimitives;
            drawTicks += ticks;
        }
    }

    private void Finish()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;
        var inputAllocated = (Input?.Allocated ?? 0) - inputAllocatedAtStart;
        var ms = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            ms[i] = (stamps[i + 1] - stamps[i]) * 1000.0 / Stopwatch.Frequency;
        }

        var frameTicks = stamps[frames] - stamps[0];
        var restTicks = frameTicks - partTicks.Sum();
        var restBytes = allocated - partBytes.Sum();
        var parts = new System.Text.StringBuilder();
        for (var i = 0; i < PartCount; i++)
        {
            parts.Append(CultureInfo.InvariantCulture, $" {PartNames[i]}_ms={partTicks[i] * 1000.0 / Stopwatch.Frequency / frames:F3} {PartNames[i]}_alloc={partBytes[i] / frames}");
        }

        parts.Append(CultureInfo.InvariantCulture, $" world_ms={restTicks * 1000.0 / Stopwatch.Frequency / frames:F3} world_alloc={restBytes / frames}");
        parts.Append(CultureInfo.InvariantCulture, $" cpu_ms={cpu.TotalMilliseconds / frames:F3} triangles={primitives / frames} player_down_share={downFrames / (double)frames:F2}");
        parts.Append(Tail(ms));
        Array.Sort(ms);
        var inv = CultureInfo.InvariantCulture;
        Result = string.Create(inv,
            $"frames={frames} mean_ms={ms.Average():F3} p50_ms={Percentile(ms, 0.50):F3} p99_ms={Percentile(ms, 0.99):F3} max_ms={ms[^1]:F3} " +
            $"draw_calls={drawCalls / frames} alloc_bytes_per_frame={allocated / frames} fighters={fightersAtStart} " +
            $"draw_mean_ms={drawTicks * 1000.0 / Stopwatch.Frequency / frames:F3} input_alloc_bytes_per_frame={inputAllocated / frames}{parts}");
        Done = true;
    }

    /// <summary>
    /// Where the slowest frames go: the mean milliseconds of each part over the slowest hundredth of
    /// the frames (at least one), how many of those frames saw a garbage collection begin, and the
    /// young-generation collections of the whole run: what to look at when p99 is far above p50.
    /// </summary>
    private string Tail(double[] ms)
    {
        var order = new int[frames];
        for (var i = 0; i < frames; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) => ms[b].CompareTo(ms[a]));
        var count = Math.Max(1, (int)Math.Ceiling(frames * 0.01));
        var part = new double[PartCount + 1];
        var collected = 0;
        for (var k = 0; k < count; k++)
        {
            var f = order[k];
            var rest = stamps[f + 1] - stamps[f];
            for (var i = 0; i < PartCount; i++)
            {
                part[i] += framePartTicks[f, i];
                rest -= framePartTicks[f, i];
            }

            part[PartCount] += rest;
            // A collection that began during frame f shows in the count stamped at the start of f + 1.
            if (collections[f + 1] > collections[f])
            {
                collected++;
            }
        }

        var text = new System.Text.StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $" tail_frames={count}");
        for (var i = 0; i <= PartCount; i++)
        {
            var name = i < PartCount ? PartNames[i] : "world";
            text.Append(CultureInfo.InvariantCulture, $" tail_{name}_ms={part[i] * 1000.0 / Stopwatch.Frequency / count:F3}");
        }

        text.Append(CultureInfo.InvariantCulture, $" tail_gc_frames={collected} gc0={collections[frames] - collectionsAtStart}");
        return text.ToString();
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>An input source whose polls are weighed: the bytes the main thread allocated inside them.</summary>
    internal sealed class CountingSource(IInputSource inner) : IInputSource
    {
        public long Allocated { get; private set; }

        public bool IsTouchPlatform => inner.IsTouchPlatform;

        public void Poll(InputState state)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            inner.Poll(state);
            Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }
}
