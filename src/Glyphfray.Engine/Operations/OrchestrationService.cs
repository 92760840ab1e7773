using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Operations;

/// <summary>
/// Keeps a game-server orchestrator informed, driven by the server's frame loop: once the server
/// listens it marks itself ready (retried every <see cref="ReadyRetrySeconds"/> until the sidecar
/// answers, since the sidecar may start after the server); every <see cref="HealthIntervalSeconds"/>
/// it sends a health ping; when the player count changes it reports it (unless the sidecar does
/// not offer that); when the server stops it asks to be shut down. Pings are only ever sent from
/// <see cref="Tick"/>, so a frame loop that stalls stops them and the orchestrator notices. Calls
/// run in the background; their outcomes are read on the next tick, so no frame waits for the
/// sidecar. At most one call of each kind is on its way at a time, and a late tick sends one
/// ping, not the ones it missed.
/// </summary>
public sealed class OrchestrationService : IDisposable
{
    public const double HealthIntervalSeconds = 2;
    public const double ReadyRetrySeconds = 1;

    private readonly IGameServerSdk sdk;
    private readonly Logger log;
    private readonly LogThrottle trouble = new(1, 30);
    private Task<SdkAnswer>? readyCall;
    private Task<SdkAnswer>? healthCall;
    private Task<SdkAnswer>? playersCall;
    private double nextReadyTry;
    private double nextHealth;
    private int reportedPlayers = -1;
    private int pendingPlayers;
    private bool playersUnsupported;
    private bool stopped;
    private double lastNow;

    public OrchestrationService(IGameServerSdk sdk, Logger log)
    {
        this.sdk = sdk;
        this.log = log;
    }

    public bool IsReady { get; private set; }

    public int HealthPingsSent { get; private set; }

    /// <summary>Once per frame: <paramref name="now"/> in seconds of the server's real-time clock.</summary>
    public void Tick(double now, bool listening, int players)
    {
        if (stopped)
        {
            return;
        }

        lastNow = now;
        CollectReady(now);
        Collect(ref healthCall, "health ping");
        CollectPlayers();

        if (listening && !IsReady && readyCall is null && now >= nextReadyTry)
        {
            readyCall = sdk.ReadyAsync();
        }

        if (now >= nextHealth && healthCall is null)
        {
            healthCall = sdk.HealthAsync();
            HealthPingsSent++;
            nextHealth = now + HealthIntervalSeconds;
        }

        if (IsReady && !playersUnsupported && playersCall is null && players != reportedPlayers)
        {
            pendingPlayers = players;
            playersCall = sdk.SetPlayerCountAsync(players);
        }
    }

    /// <summary>Waits until every call on its way has come back (tests; bounded).</summary>
    public bool WaitForCalls(TimeSpan timeout)
    {
        var calls = new[] { readyCall, healthCall, playersCall }.Where(c => c is not null).Cast<Task>().ToArray();
        return calls.Length == 0 || Task.WaitAll(calls, timeout);
    }

    /// <summary>The server is stopping: asks the orchestrator to shut it down and waits for the answer (bounded).</summary>
    public SdkAnswer Shutdown(TimeSpan timeout)
    {
        if (stopped)
        {
            return SdkAnswer.Ok;
        }

        stopped = true;
        var call = sdk.ShutdownAsync();
        var answer = call.Wait(timeout) ? call.Result : SdkAnswer.Unreachable;
        if (answer == SdkAnswer.Ok)
        {
            log.Info("Asked the orchestrator to shut this server down.");
        }
        else
        {
            log.Warning($"The orchestrator's sidecar did not take the shutdown ({answer}).");
        }

        return answer;
    }

    public void Dispose() => sdk.Dispose();

    private void CollectReady(double now)
    {
        if (readyCall is not { IsCompleted: true } call)
        {
            return;
        }

        readyCall = null;
        if (call.Result == SdkAnswer.Ok)
        {
            IsReady = true;
            log.Info("Marked ready with the orchestrator.");
            return;
        }

        nextReadyTry = now + ReadyRetrySeconds;
        Trouble($"The orchestrator's sidecar did not take ready ({call.Result}); trying again every {ReadyRetrySeconds:0.#} s.");
    }

    private void Collect(ref Task<SdkAnswer>? call, string what)
    {
        if (call is not { IsCompleted: true } done)
        {
            return;
        }

        call = null;
        if (done.Result != SdkAnswer.Ok)
        {
            Trouble($"The orchestrator's sidecar did not take a {what} ({done.Result}).");
        }
    }

    private void CollectPlayers()
    {
        if (playersCall is not { IsCompleted: true } done)
        {
            return;
        }

        playersCall = null;
        switch (done.Result)
        {
            case SdkAnswer.Ok:
                reportedPlayers = pendingPlayers;
                break;
            case SdkAnswer.Unsupported:
                playersUnsupported = true;
                log.Info("The orchestrator keeps no player count for this server (no \"players\" counter); not reporting it.");
                break;
            default:
                Trouble($"The orchestrator's sidecar did not take the player count ({done.Result}).");
                break;
        }
    }

    private void Trouble(string line)
    {
        if (trouble.Allow(lastNow, out var hidden))
        {
            log.Warning(hidden > 0 ? $"{line} ({hidden} similar lines not logged)" : line);
        }
    }
}
