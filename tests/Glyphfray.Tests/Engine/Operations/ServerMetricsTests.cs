/*
 * Checks how ServerMetrics turns recorded frames and gauges into a sample and its two text forms,
 * and how MetricsEndpoint serves published text over HTTP. The two tests are independent: the
 * endpoint is given a hand-written line, not a real sample. The log line needs an earlier sample
 * as well, because its byte rates are worked out between the two.
 */
using System.Net;
using System.Net.Sockets;
using Glyphfray.Engine.Operations;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Operations;

public sealed class ServerMetricsTests
{
    [Fact]
    public void A_sample_has_the_gauges_frame_quantiles_and_rates_and_reads_the_same_as_a_line_and_as_scrape_text()
    {
        using var t = new TestWorld();
        var metrics = ServerMetrics.Of(t.World);
        metrics.SetGauge("bots", () => 4);
        // 98 quick frames and two slow ones: the median is quick, the 99th percentile is slow.
        for (var i = 0; i < 100; i++)
        {
            // The slow frames last 138 and 139 ms, so the 99th of 100 sorted values is 138, not
            // the longest.
            metrics.RecordFrame(TimeSpan.FromMilliseconds(i < 98 ? 2 : 40 + i));
        }

        var first = metrics.Sample();
        t.Step(10);
        // Totals are set by hand to make the rates known: over the step of 10, 5000 bytes become
        // 500 per second and 20000 become 2000. Dropped and kicked counts are printed as totals.
        var second = metrics.Sample() with { BytesIn = 5000, BytesOut = 20000, DroppedMessages = 3, KickedConnections = 1 };

        Assert.Equal(2, second.FrameP50Ms);
        Assert.Equal(138, second.FrameP99Ms);
        Assert.Contains(("bots", 4.0), second.Gauges);
        Assert.Equal(
            "Metrics: players=0 connections=0 bots=4 frameMsP50=2.00 frameMsP99=138.00 bytesInPerSec=500 bytesOutPerSec=2000 droppedMessages=3 kickedConnections=1",
            ServerMetrics.LogLine(second, first));
        var text = ServerMetrics.ScrapeText(second);
        Assert.Contains("glyphfray_bots 4\n", text, StringComparison.Ordinal);
        Assert.Contains("glyphfray_frame_milliseconds{quantile=\"0.99\"} 138\n", text, StringComparison.Ordinal);
        Assert.Contains("glyphfray_kicked_connections_total 1\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_endpoint_serves_the_last_published_text_on_loopback_only()
    {
        // Port 0 lets the system pick a free port. The probe has to stop before TryStart can take
        // it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var endpoint = MetricsEndpoint.TryStart(port, out var problem);
        Assert.True(endpoint is not null, problem);
        endpoint!.Publish("glyphfray_players 3\n");
        // A proxy configured on the machine could otherwise catch the loopback request.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        Assert.Equal("glyphfray_players 3\n", await http.GetStringAsync($"http://127.0.0.1:{port}/metrics"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"http://127.0.0.1:{port}/secrets")).StatusCode);
        // 70000 is above the highest port, 65535, and has to give null, not an exception.
        Assert.Null(MetricsEndpoint.TryStart(70000, out _));
    }
}
