using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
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
/// in-memory network (or real UDP on 127.0.0.1) and the in-memory LAN. Each world steps at the
/// frame rate of the process it stands for (the server at its own 30 frames per second, with the
/// 0.02 s physics steps inside; a headless client at the headless host's 60), in the order their
/// frames fall due, all on this thread. The server's frames and everyone's are timed apart.
/// </summary>
internal sealed class MatchRun(BenchOptions options, int bots) : IDisposable
{
    /// <summary>What the headless host runs a world at when the game sets no rate (HeadlessHost.DefaultFrameRate).</summary>
    private const int HeadlessFrameRate = 60;

    /// <summary>Longest a client may take to join after the warm-up before the run goes on without it.</summary>
    private const double JoinGraceSeconds = 20;

    /// <summary>The warm-up is judged in windows of this many simulated seconds.</summary>
    private const double SettleWindowSeconds = 5;

    /// <summary>Two windows in a row whose mean frame cost differs by less than this count as settled.</summary>
    private const double SettleTolerance = 0.04;

    private const double Mb = 1024.0 * 1024.0;

    private readonly MemoryNetwork network = new();
    private readonly MemoryDiscoveryNetwork lan = new();
    private readonly List<Peer> peers = new();
    private readonly List<LogTally> logs = new();
    private readonly Stopwatch wall = new();
    private readonly NetworkWriter naiveScratch = new(256);
    private Peer? server;
    private WireMeter? meter;
    private int kills;
    private double simulated;

    /// <summary>Every world's warnings and errors.</summary>
    public IReadOnlyList<LogTally> Logs => logs;

    /// <summary>With --profile N: the N largest entries of the server's frame profile, as comment lines.</summary>
    public List<string> ProfileLines { get; } = new();

    /// <summary>Plays the match and gives its key=value line.</summary>
    public string Run()
    {
        var inv = CultureInfo.InvariantCulture;
        var port = options.Udp ? FreeUdpPort() : 7770;
        var serverArgs = new List<string>
        {
            "-gameServerStart",
            "-gameServerPort", port.ToString(inv),
            "-gameOnlineScene", options.Map,
            "-gameBotCount", bots.ToString(inv),
            "-gameMaxConnections", Math.Max(1, options.Clients).ToString(inv),
        };
        if (options.Rule is not null)
        {
            serverArgs.Add("-gameRule");
            serverArgs.Add(options.Rule);
        }

        wall.Start();
        // LiteNetLib pings once a second of its own clock. Over UDP the frames keep to the wall
        // clock; in memory they run faster than it, and a real server would be at the simulated time.
        meter = new WireMeter(Transport(), options.Udp ? () => wall.Elapsed.TotalSeconds : () => simulated);
        var host = NewWorld("server", serverArgs.ToArray(), 0, meter);
        server = new Peer(host, true);
        peers.Add(server);
        using (host.Enter())
        {
            CharacterEntity.Killed += (_, _) => kills++;
        }

        // The game instance starts the dedicated server (and sets its frame rate) in its first frame.
        StepPeer(server);
        if (!NetworkServer.Of(host).Active)
        {
            throw new InvalidOperationException("The dedicated server did not start (see the log lines below).");
        }

        for (var i = 0; i < options.Clients; i++)
        {
            var args = new[] { "-connect", $"127.0.0.1:{port.ToString(inv)}", "-playerName", $"Bench{(i + 1).ToString(inv)}", "-scriptedInput", "attack" };
            peers.Add(new Peer(NewWorld($"client{(i + 1).ToString(inv)}", args, i + 1, Transport()), false) { Due = simulated });
        }

        var (warmupSimulated, warmupWall, settled) = WarmUp();

        // A match's traffic changes from one minute to the next, and the warm-up ends at a different
        // moment each run: the window opens at a fixed second of the match instead, so that every
        // run measures the same stretch of it.
        while (NextDue() < options.WindowStart)
        {
            StepPeer(Next());
        }

        var joined = JoinedClients();
        var measuredFrom = Math.Max(simulated, NextDue());
        var end = measuredFrom + options.Seconds;
        var physics = PhysicsWorld.Of(host);
        var stats = NetworkServer.Of(host).Stats;
        var inner = meter.Inner as LiteNetServer;

        host.Profiler.Enabled = options.Profile > 0;
        var firstClient = peers.FirstOrDefault(p => !p.IsServer)?.World;
        if (firstClient is not null)
        {
            firstClient.Profiler.Enabled = options.Profile > 0;
        }
        var traffic = new TrafficBreakdown(host) { Enabled = options.Profile > 0 };
        meter.Observe = traffic.Observe;
        FullCollect();
        var memoryAfterWarmup = GC.GetTotalMemory(false);
        var heapPeak = memoryAfterWarmup;
        var simulationBefore = physics.SimulationTime;
        var queriesBefore = physics.QueryTime;
        var bytesBefore = stats.BytesSent;
        var byTypeBefore = stats.BytesSentByType.ToDictionary(p => p.Key, p => p.Value);
        var wireBefore = meter.DatagramBytes;
        var datagramsBefore = meter.Datagrams;
        var realWireBefore = inner?.BytesSent ?? 0;
        var realDatagramsBefore = inner?.PacketsSent ?? 0;
        var gen0Before = GC.CollectionCount(0);
        var killsBefore = kills;
        var fixedBefore = FixedSteps(host);
        var stepTicks = new List<long>((int)(options.Seconds * 31));
        var allocatedByQuarter = new long[4];
        long allocated = 0;
        long serverTicks = 0;
        long allTicks = 0;
        long naiveBytes = 0;
        long fighterSteps = 0;
        var secondMark = simulated + 1;

        while (NextDue() < end)
        {
            var peer = Next();
            var isServer = peer == server;
            var bytesAtStart = isServer ? GC.GetAllocatedBytesForCurrentThread() : 0;
            var fixedAtStart = isServer ? FixedSteps(host) : 0;
            var ticks = StepPeer(peer);
            allTicks += ticks;
            if (!isServer)
            {
                continue;
            }

            var quarter = Math.Clamp((int)((simulated - measuredFrom) / options.Seconds * 4), 0, 3);
            allocatedByQuarter[quarter] += GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
            stepTicks.Add(ticks);
            serverTicks += ticks;
            var fighters = CountSpawnedFighters(host);
            fighterSteps += (FixedSteps(host) - fixedAtStart) * (long)fighters;
            naiveBytes += NaiveFrameBytes(host);
            if (simulated >= secondMark)
            {
                secondMark += 1;
                heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
            }
        }

        var seconds = simulated - measuredFrom;
        var serverSeconds = Stopwatch.GetElapsedTime(0, serverTicks).TotalSeconds;
        var allSeconds = Stopwatch.GetElapsedTime(0, allTicks).TotalSeconds;
        var frames = Math.Max(1, stepTicks.Count);
        var fixedSteps = FixedSteps(host) - fixedBefore;
        var physicsShare = (physics.SimulationTime - simulationBefore).TotalSeconds / serverSeconds;
        var queryShare = (physics.QueryTime - queriesBefore).TotalSeconds / serverSeconds;
        var perClient = options.Clients == 0 ? 0.0 : 1.0 / options.Clients / seconds;
        var bytesPerClient = (stats.BytesSent - bytesBefore) * perClient;
        var wirePerClient = (meter.DatagramBytes - wireBefore) * perClient;
        var datagramsPerClient = (meter.Datagrams - datagramsBefore) * perClient;
        var ipPerClient = wirePerClient + datagramsPerClient * WireMeter.IpUdpHeader;
        var naivePerClient = options.Clients == 0 ? 0.0 : naiveBytes / seconds;
        var gen0PerSecond = (GC.CollectionCount(0) - gen0Before) / seconds;
        var windowKills = kills - killsBefore;
        // The three message types that carried the most, as type:share.
        var topTypes = string.Join(",", stats.BytesSentByType
            .Select(p => (p.Key, Bytes: p.Value - byTypeBefore.GetValueOrDefault(p.Key)))
            .OrderByDescending(p => p.Bytes).Take(3)
            .Select(p => string.Create(inv, $"{p.Key}:{p.Bytes / (double)Math.Max(1, stats.BytesSent - bytesBefore):F2}")));

        stepTicks.Sort();
        var p99 = stepTicks.Count == 0 ? 0 : stepTicks[Math.Clamp((int)Math.Ceiling(frames * 0.99) - 1, 0, frames - 1)];
        var max = stepTicks.Count == 0 ? 0 : stepTicks[^1];

        var (fighterCount, alive, players) = CountFighters(host);
        heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
        FullCollect();
        var memoryGrowth = (GC.GetTotalMemory(false) - memoryAfterWarmup) / Mb;
        using var process = Process.GetCurrentProcess();
        process.Refresh();

        if (options.Profile > 0)
        {
            traffic.Enabled = false;
            ProfileLines.AddRange(traffic.Top(options.Profile, perClient).Select(t => "# traffic " + t));
            host.Profiler.Enabled = false;
            foreach (var (name, time, calls, bytes) in host.Profiler.Report().Take(options.Profile))
            {
                ProfileLines.Add(string.Create(inv, $"# profile {name}: {time.TotalMilliseconds * 1000.0 / frames:F1} us/frame, {time.TotalSeconds / serverSeconds:P1} of frames, {calls / (double)frames:F1} calls/frame, {bytes / (double)frames:F0} B/frame"));
            }

            if (firstClient is not null)
            {
                // A client's entries per client frame (it runs at the headless host's rate).
                firstClient.Profiler.Enabled = false;
                var clientFrames = seconds * HeadlessFrameRate;
                foreach (var (name, time, calls, bytes) in firstClient.Profiler.Report().Take(options.Profile))
                {
                    ProfileLines.Add(string.Create(inv, $"# profile {firstClient.Name} {name}: {time.TotalMilliseconds * 1000.0 / clientFrames:F1} us/frame, {calls / clientFrames:F1} calls/frame, {bytes / clientFrames:F0} B/frame"));
                }
            }
        }

        var udp = inner is null ? string.Empty : string.Create(inv,
            $"udp_wire_bytes_per_s_per_client={(inner.BytesSent - realWireBefore) * perClient:F0} " +
            $"udp_datagrams_per_s_per_client={(inner.PacketsSent - realDatagramsBefore) * perClient:F1} " +
            $"model_over_udp={(meter.DatagramBytes - wireBefore) / (double)Math.Max(1, inner.BytesSent - realWireBefore):F3} ");
        var rtfServer = seconds / serverSeconds;
        return string.Create(inv,
            $"bots={bots} rtf={rtfServer:F2} rtf_server={rtfServer:F2} rtf_all={seconds / allSeconds:F2} " +
            $"step_mean_ms={serverSeconds * 1000.0 / frames:F3} step_p99_ms={Ms(p99):F3} step_max_ms={Ms(max):F3} " +
            $"us_per_fighter_step={serverSeconds * 1e6 / Math.Max(1, fighterSteps):F2} fixed_steps_per_frame={fixedSteps / (double)frames:F2} " +
            $"physics_share={physicsShare:F3} game_share={1.0 - physicsShare:F3} query_share={queryShare:F3} " +
            $"bytes_per_s_per_client={bytesPerClient:F0} wire_bytes_per_s_per_client={wirePerClient:F0} " +
            $"ip_bytes_per_s_per_client={ipPerClient:F0} datagrams_per_s_per_client={datagramsPerClient:F1} " +
            $"naive_bytes_per_s_per_client={naivePerClient:F0} {udp}" +
            $"top_messages={(topTypes.Length == 0 ? "-" : topTypes)} alloc_bytes_per_s={allocated / seconds:F0} " +
            $"alloc_bytes_per_step={allocated / (double)frames:F0} gen0_per_s={gen0PerSecond:F2} " +
            $"alloc_growth={Growth(allocatedByQuarter)} mem_growth_mb={memoryGrowth:F2} " +
            $"peak_mb={process.PeakWorkingSet64 / Mb:F1} heap_peak_mb={heapPeak / Mb:F1} " +
            $"fighters={fighterCount} alive={alive} players={players} kills={windowKills} " +
            $"clients={options.Clients} joined={joined} seconds={seconds:F0} map={options.Map} seed={options.Seed} " +
            $"transport={(options.Udp ? "udp" : "memory")} cpu={CorePin.Affinity()} tiering={CorePin.Tiering()} " +
            $"warmup_s={warmupSimulated:F0} warmup_wall_s={warmupWall:F1} settled={(settled ? "yes" : "no")} " +
            $"window_from_s={measuredFrom:F0} window_fixed={(measuredFrom <= options.WindowStart + 1.0 ? "yes" : "no")}");
    }

    public void Dispose()
    {
        foreach (var peer in peers)
        {
            peer.World.Dispose();
        }

        peers.Clear();
        server = null;
    }

    /// <summary>
    /// Plays unmeasured until scenes have loaded, clients have joined (or the grace has passed),
    /// the asked simulated seconds and the shortest wall time have passed, and the mean cost of a
    /// simulated second of every world's frames has settled: two windows in a row within the
    /// tolerance of each other. Gives up waiting for that after the longest wall time.
    /// </summary>
    private (double Simulated, double Wall, bool Settled) WarmUp()
    {
        var started = wall.Elapsed.TotalSeconds;
        var from = simulated;
        double? previous = null;
        var settled = false;
        var windowStart = simulated;
        long windowTicks = 0;
        var graceEnd = from + options.Warmup + JoinGraceSeconds;
        while (true)
        {
            windowTicks += StepPeer(Next());
            if (simulated - windowStart < SettleWindowSeconds)
            {
                continue;
            }

            var cost = Stopwatch.GetElapsedTime(0, windowTicks).TotalSeconds / (simulated - windowStart);
            settled = previous is { } before && Math.Abs(cost / before - 1.0) < SettleTolerance;
            previous = cost;
            windowStart = simulated;
            windowTicks = 0;
            var elapsed = wall.Elapsed.TotalSeconds - started;
            var joinedOrLate = JoinedClients() == options.Clients || simulated >= graceEnd;
            var enough = simulated - from >= options.Warmup && elapsed >= options.MinWarmupWall && joinedOrLate;
            if ((enough && settled) || elapsed >= options.MaxWarmupWall)
            {
                return (simulated - from, elapsed, settled && enough);
            }
        }
    }

    private ITransport Transport() => options.Udp ? new LiteNetTransport() : new MemoryTransport(network);

    private World NewWorld(string name, string[] args, int index, ITransport transport)
    {
        var log = new LogTally(name);
        logs.Add(log);
        var builder = GameWorld.Builder(name, args, hasGraphicsDevice: false)
            .UseClock(new ManualClock())
            .UseSeed(options.Seed * 1000 + index)
            .UseTransport(transport)
            .UseDiscovery(lan.Endpoint($"127.0.0.{(10 + index).ToString(CultureInfo.InvariantCulture)}"))
            .LogTo(log);
        if (index > 0)
        {
            // A headless client writes its match events to standard output; this one keeps quiet.
            builder.UseService(TextWriter.Null);
        }

        return builder.Build();
    }

    private double NextDue() => peers.Min(p => p.Due);

    private Peer Next()
    {
        var next = peers[0];
        foreach (var p in peers)
        {
            if (p.Due < next.Due)
            {
                next = p;
            }
        }

        return next;
    }

    /// <summary>Runs one frame of a world at its own rate; answers its wall time in stopwatch ticks.</summary>
    private long StepPeer(Peer peer)
    {
        simulated = Math.Max(simulated, peer.Due);
        if (options.Udp)
        {
            // Over real sockets the frames keep to the wall clock, as real processes do.
            var wait = simulated - wall.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        var rate = peer.World.Process.TargetFrameRate > 0 ? peer.World.Process.TargetFrameRate : HeadlessFrameRate;
        var frame = 1.0 / rate;
        var started = Stopwatch.GetTimestamp();
        peer.World.Step(frame);
        var ticks = Stopwatch.GetTimestamp() - started;
        peer.Due += frame;
        return ticks;
    }

    private int JoinedClients()
    {
        var joined = 0;
        foreach (var peer in peers)
        {
            if (peer.IsServer)
            {
                continue;
            }

            using (peer.World.Enter())
            {
                if (GameModel.LocalPlayer is { NetIdentity.IsSpawned: true })
                {
                    joined++;
                }
            }
        }

        return joined;
    }

    private static long FixedSteps(World world) => (long)Math.Round(world.Time.FixedTime / Math.Round((double)world.Time.FixedDeltaTime, 6));

    private static int CountSpawnedFighters(World world)
    {
        var count = 0;
        foreach (var identity in NetworkServer.Of(world).Objects.Values)
        {
            if (identity.IsAlive() && identity.GetComponent<CharacterEntity>() is not null)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// What one client would get in one server frame if the server sent the whole replicated state
    /// of every object every frame: one update message per object carrying every component's
    /// initial-state block, as the real serialisers write it.
    /// </summary>
    private long NaiveFrameBytes(World world)
    {
        if (options.Clients == 0)
        {
            return 0;
        }

        long total = 0;
        using (world.Enter())
        {
            foreach (var identity in NetworkServer.Of(world).Objects.Values)
            {
                if (!identity.IsAlive() || identity.serverOnly)
                {
                    continue;
                }

                var behaviours = identity.NetworkBehaviours;
                var size = 2 + PackedSize(identity.NetId) + PackedSize(behaviours.Count >= 32 ? uint.MaxValue : (1u << behaviours.Count) - 1);
                foreach (var b in behaviours)
                {
                    naiveScratch.Reset();
                    b.OnSerialize(naiveScratch, initialState: true);
                    size += PackedSize((uint)naiveScratch.Position) + naiveScratch.Position;
                }

                total += size;
            }
        }

        return total;
    }

    private static int PackedSize(uint v) => v <= 240 ? 1 : v <= 2287 ? 2 : v <= 67823 ? 3 : v < 1u << 24 ? 4 : 5;

    private static (int Fighters, int Alive, int Players) CountFighters(World world)
    {
        using (world.Enter())
        {
            var fighters = Component.FindObjectsOfType<CharacterEntity>(includeInactive: true).Where(f => f.NetIdentity.IsSpawned).ToList();
            return (fighters.Count, fighters.Count(f => f.hp > 0), fighters.Count(f => f.ConnectionToClient is not null));
        }
    }

    /// <summary>Allocation of the last quarter of the run over that of the first.</summary>
    private static string Growth(long[] byQuarter)
    {
        if (byQuarter[0] == 0)
        {
            return byQuarter[3] == 0 ? "1.00" : "inf";
        }

        return (byQuarter[3] / (double)byQuarter[0]).ToString("F2", CultureInfo.InvariantCulture);
    }

    private static double Ms(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds;

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static void FullCollect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private sealed class Peer(World world, bool isServer)
    {
        public World World { get; } = world;

        public bool IsServer { get; } = isServer;

        /// <summary>Simulated time at which its next frame falls due.</summary>
        public double Due { get; set; }
    }
}
