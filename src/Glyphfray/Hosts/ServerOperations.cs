using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Operations;

namespace Glyphfray.Hosts;

/// <summary>
/// What a dedicated server does for its operator, around the frame loop: metrics lines (and an
/// endpoint), the orchestrator's sidecar, the drain. All of it starts only once the world is a
/// server without a client of its own, and the sidecar only when the environment names its port.
/// </summary>
internal sealed class ServerOperations : IDisposable
{
    private readonly World world;
    private readonly HostOptions options;
    private readonly Func<string, string?> getEnv;
    private ServerMetrics? metrics;
    private MetricsEndpoint? endpoint;
    private OrchestrationService? orchestration;
    private MetricsSample? lastLogged;
    private double nextLog;
    private double nextPublish;
    private bool started;

    public ServerOperations(World world, HostOptions options, Func<string, string?> getEnv)
    {
        this.world = world;
        this.options = options;
        this.getEnv = getEnv;
    }

    private NetworkServer Server => NetworkServer.Of(world);

    private bool IsDedicatedServer => Server.Active && world.GetService<NetworkClient>() is not { Active: true };

    /// <summary>True once a drain has begun and no remote client is left.</summary>
    public bool Drained => Server.DrainReason is not null && Server.Connections.All(c => c.IsLocal);

    public void AfterFrame(TimeSpan frame)
    {
        if (!started && IsDedicatedServer)
        {
            Start();
        }

        if (!started)
        {
            return;
        }

        var now = world.Time.RealtimeSinceStartupAsDouble;
        metrics!.RecordFrame(frame);
        if (options.MetricsInterval > 0 && now >= nextLog)
        {
            var sample = metrics.Sample();
            if (lastLogged is not null)
            {
                world.Logger.Info(ServerMetrics.LogLine(sample, lastLogged));
            }

            lastLogged = sample;
            nextLog = now + options.MetricsInterval;
        }

        if (endpoint is not null && now >= nextPublish)
        {
            endpoint.Publish(ServerMetrics.ScrapeText(metrics.Sample()));
            nextPublish = now + 1;
        }

        orchestration?.Tick(now, Server.Active && Server.Listener is not null, Server.ConnectedPlayerCount);
    }

    /// <summary>Starts the drain; false when there is no server to drain.</summary>
    public bool BeginDrain(string reason)
    {
        if (!Server.Active)
        {
            return false;
        }

        using (world.Enter())
        {
            Server.Drain(reason);
            // Nothing of a match is kept, but whatever the store holds goes to disk now, not at exit.
            world.Settings.Save();
        }

        return true;
    }

    public void Stop()
    {
        if (orchestration is not null)
        {
            orchestration.Shutdown(TimeSpan.FromSeconds(2));
        }
    }

    public void Dispose()
    {
        endpoint?.Dispose();
        orchestration?.Dispose();
    }

    private void Start()
    {
        started = true;
        metrics = ServerMetrics.Of(world);
        var now = world.Time.RealtimeSinceStartupAsDouble;
        nextLog = now;
        if (options.MetricsPort is { } port)
        {
            endpoint = MetricsEndpoint.TryStart(port, out var problem);
            world.Logger.Write(endpoint is null ? LogLevel.Warning : LogLevel.Info, endpoint is null
                ? $"The metrics endpoint cannot listen on 127.0.0.1:{port} ({problem}); metrics go to the log only."
                : $"Metrics at http://127.0.0.1:{port}/metrics.");
        }

        if (AgonesSidecar.PortFrom(getEnv) is { } sidecar)
        {
            world.Logger.Info($"Reporting to the orchestrator's sidecar on localhost:{sidecar}.");
            orchestration = new OrchestrationService(new AgonesSidecar(sidecar), world.Logger);
        }
    }
}
