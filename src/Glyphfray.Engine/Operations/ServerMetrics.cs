using System.Globalization;
using System.Text;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Engine.Operations;

/// <summary>One reading of a server's figures: gauges now, counters since the start, frame times of the last frames.</summary>
public sealed record MetricsSample(
    double At,
    IReadOnlyList<(string Name, double Value)> Gauges,
    double FrameP50Ms,
    double FrameP99Ms,
    long BytesIn,
    long BytesOut,
    long DroppedMessages,
    long KickedConnections);

/// <summary>
/// A server's figures for operators: players and bots (gauges the game registers), frame times
/// (the host reports each frame's duration; quantiles over the last <see cref="FrameWindow"/>
/// frames), bytes in and out, refused messages and kicked connections. The host logs a line of
/// them at an interval and may serve them as text (<see cref="MetricsEndpoint"/>).
/// </summary>
public sealed class ServerMetrics
{
    public const int FrameWindow = 512;

    private readonly World world;
    private readonly double[] frames = new double[FrameWindow];
    private readonly List<(string Name, Func<double> Read)> gauges = new();
    private readonly double[] sorted = new double[FrameWindow];
    private int frameCount;
    private int nextFrame;

    private ServerMetrics(World world) => this.world = world;

    public static ServerMetrics Of(World world) => world.GetOrAddService(static w => new ServerMetrics(w));

    /// <summary>Adds (or replaces) a gauge read at every sample, such as the number of bots.</summary>
    public void SetGauge(string name, Func<double> read)
    {
        gauges.RemoveAll(g => g.Name == name);
        gauges.Add((name, read));
    }

    /// <summary>The host: one frame took this long (its work, not its sleep).</summary>
    public void RecordFrame(TimeSpan duration)
    {
        frames[nextFrame] = duration.TotalMilliseconds;
        nextFrame = (nextFrame + 1) % FrameWindow;
        frameCount = Math.Min(frameCount + 1, FrameWindow);
    }

    public MetricsSample Sample()
    {
        var server = world.GetService<NetworkServer>();
        var stats = server?.Stats;
        var readings = new List<(string, double)>
        {
            ("players", server?.Active == true ? server.ConnectedPlayerCount : 0),
            ("connections", server?.Active == true ? server.Connections.Count(c => !c.IsLocal) : 0),
        };
        foreach (var (name, read) in gauges)
        {
            double value;
            try
            {
                value = read();
            }
            catch (Exception e)
            {
                world.Logger.Warning($"The metric {name} could not be read: {e.Message}");
                value = double.NaN;
            }

            readings.Add((name, value));
        }

        Array.Copy(frames, sorted, frameCount);
        Array.Sort(sorted, 0, frameCount);
        return new MetricsSample(
            world.Time.RealtimeSinceStartupAsDouble,
            readings,
            Quantile(0.5),
            Quantile(0.99),
            stats?.BytesReceived ?? 0,
            stats?.BytesSent ?? 0,
            stats?.DroppedMessages ?? 0,
            stats?.KickedConnections ?? 0);
    }

    /// <summary>The log line: gauges, frame times, bytes per second since the previous sample, and the totals of refusals and kicks.</summary>
    public static string LogLine(MetricsSample now, MetricsSample? before)
    {
        var text = new StringBuilder("Metrics:");
        foreach (var (name, value) in now.Gauges)
        {
            text.Append(' ').Append(name).Append('=').Append(Number(value));
        }

        var seconds = before is null ? now.At : Math.Max(1e-6, now.At - before.At);
        text.Append(" frameMsP50=").Append(Number(now.FrameP50Ms, "0.00"));
        text.Append(" frameMsP99=").Append(Number(now.FrameP99Ms, "0.00"));
        text.Append(" bytesInPerSec=").Append(Number((now.BytesIn - (before?.BytesIn ?? 0)) / seconds, "0"));
        text.Append(" bytesOutPerSec=").Append(Number((now.BytesOut - (before?.BytesOut ?? 0)) / seconds, "0"));
        text.Append(" droppedMessages=").Append(now.DroppedMessages);
        text.Append(" kickedConnections=").Append(now.KickedConnections);
        return text.ToString();
    }

    /// <summary>The same figures in the plain text format metric scrapers read (counters as totals).</summary>
    public static string ScrapeText(MetricsSample sample)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in sample.Gauges)
        {
            Line(text, "gauge", $"glyphfray_{name}", value);
        }

        text.Append("# TYPE glyphfray_frame_milliseconds summary\n");
        text.Append("glyphfray_frame_milliseconds{quantile=\"0.5\"} ").Append(Number(sample.FrameP50Ms, "0.###")).Append('\n');
        text.Append("glyphfray_frame_milliseconds{quantile=\"0.99\"} ").Append(Number(sample.FrameP99Ms, "0.###")).Append('\n');
        Line(text, "counter", "glyphfray_received_bytes_total", sample.BytesIn);
        Line(text, "counter", "glyphfray_sent_bytes_total", sample.BytesOut);
        Line(text, "counter", "glyphfray_dropped_messages_total", sample.DroppedMessages);
        Line(text, "counter", "glyphfray_kicked_connections_total", sample.KickedConnections);
        return text.ToString();
    }

    private static void Line(StringBuilder text, string type, string name, double value) =>
        text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n').Append(name).Append(' ').Append(Number(value, "0.###")).Append('\n');

    private static string Number(double value, string format = "0.##") =>
        double.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "NaN";

    private double Quantile(double q)
    {
        if (frameCount == 0)
        {
            return 0;
        }

        var index = (int)Math.Ceiling(q * frameCount) - 1;
        return sorted[Math.Clamp(index, 0, frameCount - 1)];
    }
}
