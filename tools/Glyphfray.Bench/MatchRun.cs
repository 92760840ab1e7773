using System.Diagnostics;
using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Discovery;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Settings;

namespace Glyphfray.Bench;

/// <summary>
/// One measured match: a dedicated server world with its bots and a few headless client worlds
/// that play through the scripted input, all in this process on manual clocks, linked by the
/// in-memory network and in-memory LAN discovery. Only the server world's frames are timed.
/// </summary>
internal sealed class MatchRun(BenchOptions options, int bots) : IDisposable
{
    private const double FrameSeconds = 0.02;
    private const int Port = 7770;

    /// <summary>Longest a client may take to join after the warm-up before the run goes on without it.</summary>
    private const double JoinGraceSeconds = 20;

    private const double Mb = 1024.0 * 1024.0;

    private readonly MemoryNetwork network = new();
    private readonly MemoryDiscoveryNetwork lan = new();
    private readonly List<World> clients = new();
    private readonly List<LogTally> logs = new();
    private World? server;
    private int kills;

    /// <summary>Every world's warnings and errors.</summary>
    public IReadOnlyList<LogTally> Logs => logs;

    /// <summary>Plays the match and gives its key=value line.</summary>
    public string Run()
    {
        var inv = CultureInfo.InvariantCulture;
        var serverArgs = new List<string>
        {
            "-gameServerStart",
            "-gameServerPort", Port.ToString(inv),
            "-gameOnlineScene", options.Map,
            "-gameBotCount", bots.ToString(inv),
            "-gameMaxConnections", Math.Max(1, options.Clients).ToString(inv),
        };
        if (options.Rule is not null)
        {
            serverArgs.Add("-gameRule");
            serverArgs.Add(options.Rule);
        }

        var host = NewWorld("server", serverArgs.ToArray(), 0, client: false);
        server = host;
        using (host.Enter())
        {
            CharacterEntity.Killed += (_, _) => kills++;
        }

        // The game instance starts the dedicated server in its first frame; clients connect after.
        host.Step(FrameSeconds);
        if (!NetworkServer.Of(host).Active)
        {
            throw new InvalidOperationException("The dedicated server did not start (see the log lines below).");
        }

        for (var i = 0; i < options.Clients; i++)
        {
            var args = new[] { "-connect", $"127.0.0.1:{Port.ToString(inv)}", "-playerName", $"Bench{(i + 1).ToString(inv)}", "-scriptedInput", "attack" };
            clients.Add(NewWorld($"client{(i + 1).ToString(inv)}", args, i + 1, client: true));
        }

        // Warm-up, not measured: scenes load, clients join, bots spawn, the JIT settles.
        for (var t = 0.0; t < options.Warmup - 1e-9; t += FrameSeconds)
        {
            StepAll();
        }

        for (var t = 0.0; t < JoinGraceSeconds && JoinedClients() < clients.Count; t += FrameSeconds)
        {
            StepAll();
        }

        var joined = JoinedClients();
        var frames = Math.Max(1, (int)Math.Round(options.Seconds / FrameSeconds));
        var stepTicks = new long[frames];
        var allocatedAtQuarter = new long[5];
        var physics = PhysicsWorld.Of(host);
        var stats = NetworkServer.Of(host).Stats;

        host.Profiler.Enabled = options.Profile > 0;
        FullCollect();
        var memoryAfterWarmup = GC.GetTotalMemory(false);
        var heapPeak = memoryAfterWarmup;
        var simulationBefore = physics.SimulationTime;
        var queriesBefore = physics.QueryTime;
        var bytesBefore = stats.BytesSent;
        var byTypeBefore = stats.BytesSentByType.ToDictionary(p => p.Key, p => p.Value);
        var gen0Before = GC.CollectionCount(0);
        var killsBefore = kills;
        long allocated = 0;
        long stepTotal = 0;
        var quarter = 1;

        for (var f = 0; f < frames; f++)
        {
            var bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            host.Step(FrameSeconds);
            var ticks = Stopwatch.GetTimestamp() - started;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
            stepTicks[f] = ticks;
            stepTotal += ticks;
            while (quarter <= 4 && f + 1 == QuarterEnd(frames, quarter))
            {
                allocatedAtQuarter[quarter++] = allocated;
            }

            foreach (var c in clients)
            {
                c.Step(FrameSeconds);
            }

            if (f % 50 == 49)
            {
                heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
            }
        }

        var simulated = frames * FrameSeconds;
        var stepSeconds = Stopwatch.GetElapsedTime(0, stepTotal).TotalSeconds;
        var physicsShare = (physics.SimulationTime - simulationBefore).TotalSeconds / stepSeconds;
        var queryShare = (physics.QueryTime - queriesBefore).TotalSeconds / stepSeconds;
        var bytesPerClient = options.Clients == 0 ? 0.0 : (stats.BytesSent - bytesBefore) / (double)options.Clients / simulated;
        var gen0PerSecond = (GC.CollectionCount(0) - gen0Before) / simulated;
        var windowKills = kills - killsBefore;
        // The three message types that carried the most, as type:share.
        var topTypes = string.Join(",", stats.BytesSentByType
            .Select(p => (p.Key, Bytes: p.Value - byTypeBefore.GetValueOrDefault(p.Key)))
            .OrderByDescending(p => p.Bytes).Take(3)
            .Select(p => string.Create(inv, $"{p.Key}:{p.Bytes / (double)Math.Max(1, stats.BytesSent - bytesBefore):F2}")));

        Array.Sort(stepTicks);
        var p99 = stepTicks[Math.Clamp((int)Math.Ceiling(frames * 0.99) - 1, 0, frames - 1)];
        var max = stepTicks[^1];

        var (fighters, alive, players) = CountFighters(host);
        heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
        FullCollect();
        var memoryGrowth = (GC.GetTotalMemory(false) - memoryAfterWarmup) / Mb;
        using var process = Process.GetCurrentProcess();
        process.Refresh();

        if (options.Profile > 0)
        {
            host.Profiler.Enabled = false;
            foreach (var (name, time, calls) in host.Profiler.Report().Take(options.Profile))
            {
                ProfileLines.Add(string.Create(inv, $"# profile {name}: {time.TotalMilliseconds * 1000.0 / frames:F1} us/frame, {time.TotalSeconds / stepSeconds:P1} of frames, {calls / (double)frames:F1} calls/frame"));
            }
        }

        return string.Create(inv,
            $"bots={bots} rtf={simulated / stepSeconds:F2} step_mean_ms={stepSeconds * 1000.0 / frames:F3} " +
            $"step_p99_ms={Ms(p99):F3} step_max_ms={Ms(max):F3} " +
            $"physics_share={physicsShare:F3} game_share={1.0 - physicsShare:F3} query_share={queryShare:F3} " +
            $"bytes_per_s_per_client={bytesPerClient:F0} top_messages={(topTypes.Length == 0 ? "-" : topTypes)} alloc_bytes_per_s={allocated / simulated:F0} " +
            $"alloc_bytes_per_step={allocated / (double)frames:F0} gen0_per_s={gen0PerSecond:F2} " +
            $"alloc_growth={Growth(allocatedAtQuarter, frames)} mem_growth_mb={memoryGrowth:F2} " +
            $"peak_mb={process.PeakWorkingSet64 / Mb:F1} heap_peak_mb={heapPeak / Mb:F1} " +
            $"fighters={fighters} alive={alive} players={players} kills={windowKills} " +
            $"clients={options.Clients} joined={joined} seconds={simulated:F0} map={options.Map}");
    }

    /// <summary>With --profile N: the N largest entries of the server's frame profile, as comment lines.</summary>
    public List<string> ProfileLines { get; } = new();

    public void Dispose()
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }

        server?.Dispose();
        clients.Clear();
        server = null;
    }

    private World NewWorld(string name, string[] args, int index, bool client)
    {
        var log = new LogTally(name);
        logs.Add(log);
        var builder = GameWorld.Builder(name, args, hasGraphicsDevice: false)
            .UseClock(new ManualClock())
            .UseSeed(options.Seed * 1000 + index)
            .UseMemoryNetwork(network, lan, $"127.0.0.{(10 + index).ToString(CultureInfo.InvariantCulture)}")
            .LogTo(log);
        if (client)
        {
            // A headless client writes its match events to standard output; this one keeps quiet.
            builder.UseService(TextWriter.Null);
        }

        return builder.Build();
    }

    private void StepAll()
    {
        server!.Step(FrameSeconds);
        foreach (var c in clients)
        {
            c.Step(FrameSeconds);
        }
    }

    private int JoinedClients()
    {
        var joined = 0;
        foreach (var c in clients)
        {
            using (c.Enter())
            {
                if (GameModel.LocalPlayer is { NetIdentity.IsSpawned: true })
                {
                    joined++;
                }
            }
        }

        return joined;
    }

    private static (int Fighters, int Alive, int Players) CountFighters(World world)
    {
        using (world.Enter())
        {
            var fighters = Component.FindObjectsOfType<CharacterEntity>(includeInactive: true).Where(f => f.NetIdentity.IsSpawned).ToList();
            return (fighters.Count, fighters.Count(f => f.hp > 0), fighters.Count(f => f.ConnectionToClient is not null));
        }
    }

    private static int QuarterEnd(int frames, int quarter) => (int)((long)frames * quarter / 4);

    /// <summary>Allocation rate of the last quarter of the run over that of the first.</summary>
    private static string Growth(long[] allocatedAtQuarter, int frames)
    {
        if (frames < 4)
        {
            return "na";
        }

        var first = allocatedAtQuarter[1] / (double)QuarterEnd(frames, 1);
        var last = (allocatedAtQuarter[4] - allocatedAtQuarter[3]) / (double)(QuarterEnd(frames, 4) - QuarterEnd(frames, 3));
        if (first == 0)
        {
            return last == 0 ? "1.00" : "inf";
        }

        return (last / first).ToString("F2", CultureInfo.InvariantCulture);
    }

    private static double Ms(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds;

    private static void FullCollect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
