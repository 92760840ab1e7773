using Glyphfray.Engine.Core;
using Glyphfray.Engine.Operations;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Operations;

/// <summary>
/// The orchestration service against a fake sidecar on 127.0.0.1, ticked on a made-up clock; each
/// tick first lets the calls already on their way come back, as frames would over real time.
/// </summary>
public sealed class OrchestrationTests
{
    private readonly MemoryLogSink log = new();

    private OrchestrationService Service(FakeSidecar sidecar) =>
        // A generous client timeout: on a loaded machine a call may take seconds to be served, and
        // a call given up on would count as one the service never sent.
        new(new AgonesSidecar(sidecar.Port, "127.0.0.1", TimeSpan.FromSeconds(30)), new Logger(log));

    private static void Tick(OrchestrationService service, double now, bool listening = true, int players = 0)
    {
        Assert.True(service.WaitForCalls(TimeSpan.FromSeconds(40)));
        service.Tick(now, listening, players);
    }

    [Fact]
    public void Ready_once_listening_a_ping_every_two_seconds_the_player_count_and_shutdown_last()
    {
        using var sidecar = new FakeSidecar();
        using var service = Service(sidecar);
        Tick(service, 0, listening: false);
        for (var t = 0.5; t <= 10; t += 0.5)
        {
            Tick(service, t, players: t < 5 ? 0 : 2);
        }

        Tick(service, 10.25, players: 2);
        service.Shutdown(TimeSpan.FromSeconds(40));

        var calls = sidecar.Calls.ToList();
        Assert.Equal("POST /health {}", calls[0]);
        Assert.Equal(1, sidecar.Count("POST /ready"));
        Assert.True(calls.IndexOf("POST /ready {}") < calls.IndexOf("PATCH /v1beta1/counters/players {\"count\":\"0\"}"));
        Assert.Equal(6, sidecar.Count("POST /health"));
        Assert.Equal(new[] { "PATCH /v1beta1/counters/players {\"count\":\"0\"}", "PATCH /v1beta1/counters/players {\"count\":\"2\"}" },
            calls.Where(c => c.StartsWith("PATCH", StringComparison.Ordinal)));
        Assert.Equal("POST /shutdown {}", calls[^1]);
        Assert.True(service.IsReady);
    }

    [Fact]
    public void Ready_is_retried_until_a_sidecar_that_starts_late_answers()
    {
        using var sidecar = new FakeSidecar(start: false);
        using var service = Service(sidecar);
        for (var t = 0.0; t < 3; t += 0.25)
        {
            Tick(service, t);
        }

        Assert.False(service.IsReady);
        Assert.Single(log.Messages(LogLevel.Warning), l => l.Contains("did not take ready", StringComparison.Ordinal));
        sidecar.Start();
        for (var t = 3.0; t < 6; t += 0.25)
        {
            Tick(service, t);
        }

        Assert.True(service.IsReady);
        Assert.Equal(1, sidecar.Count("POST /ready"));
        Assert.Contains("Marked ready with the orchestrator.", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_stalled_frame_loop_sends_no_pings_and_its_next_frame_sends_one_not_the_missed_ones()
    {
        using var sidecar = new FakeSidecar();
        using var service = Service(sidecar);
        for (var frame = 0; frame <= 60; frame++)
        {
            Tick(service, frame / 10.0);
        }

        // Pings at 0, 2, 4 and 6 s. Then the loop hangs for fourteen seconds: nothing calls the
        // service, and nothing is sent.
        Assert.True(service.WaitForCalls(TimeSpan.FromSeconds(40)));
        Assert.Equal(4, sidecar.Count("POST /health"));

        Tick(service, 20);
        Tick(service, 20.1);
        Assert.True(service.WaitForCalls(TimeSpan.FromSeconds(40)));
        Assert.Equal(5, sidecar.Count("POST /health"));
    }

    [Fact]
    public void A_sidecar_without_a_player_counter_is_asked_once_and_then_left_alone()
    {
        using var sidecar = new FakeSidecar(hasPlayerCounter: false);
        using var service = Service(sidecar);
        for (var t = 0.0; t < 5; t += 0.5)
        {
            Tick(service, t, players: (int)t);
        }

        Assert.Equal(1, sidecar.Count("PATCH /v1beta1/counters/players"));
        Assert.True(service.IsReady);
    }
}
