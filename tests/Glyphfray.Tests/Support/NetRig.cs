using Glyphfray.Engine.Core;
using Glyphfray.Engine.Hosting;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Tests.Support;

/// <summary>
/// A server (or host) world and client worlds in one process, linked by an in-memory network and
/// stepped in turn on their manual clocks. Each world has the probe templates, a "Lobby" scene
/// and a "Match" scene with one networked scene object ("Gate").
/// </summary>
public sealed class NetRig : IDisposable
{
    private readonly List<Peer> peers = new();

    /// <param name="transports">Makes each world's transport; in memory over <see cref="Network"/> when not given.</param>
    public NetRig(Func<ITransport>? transports = null)
    {
        Network = new MemoryNetwork();
        Transports = transports;
    }

    public MemoryNetwork Network { get; }

    private Func<ITransport>? Transports { get; }

    /// <summary>Set for real sockets: frames also wait a little on the wall clock so packets can travel.</summary>
    public bool OverRealSockets => Transports is not null;

    public IReadOnlyList<Peer> Peers => peers;

    public Peer NewPeer(string name, string onlineScene = "Match", int port = 7770)
    {
        var peer = new Peer(name, Transports?.Invoke() ?? new MemoryTransport(Network), onlineScene, port);
        peers.Add(peer);
        return peer;
    }

    /// <summary>Runs one frame of every world, in the order they were made.</summary>
    public void Step(double seconds = 0.02)
    {
        foreach (var peer in peers)
        {
            peer.World.Step(seconds);
        }

        if (OverRealSockets)
        {
            Thread.Sleep(1);
        }
    }

    public void Run(int frames, double seconds = 0.02)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Steps until the condition holds; fails after maxFrames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 300, double seconds = 0.02, string? what = null)
    {
        // Real sockets get a wall-clock bound as well (about five seconds), never an endless wait.
        if (OverRealSockets)
        {
            maxFrames = Math.Max(maxFrames, 5000);
        }

        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step(seconds);
        }

        var logs = string.Join("\n", peers.SelectMany(p => p.Log.Lines.Select(l => $"  {p.World.Name} {l.Level}: {l.Message}")).Take(40));
        Assert.Fail($"Still waiting after {maxFrames} frames{(what is null ? "" : " for " + what)}. Logs:\n{logs}");
    }

    /// <summary>Fails with the first exceptions of each world that caught any.</summary>
    public void AssertNoExceptions() => WorldAssert.NoExceptions(peers.Select(p => p.World));

    public void Dispose()
    {
        foreach (var peer in peers)
        {
            peer.Dispose();
        }
    }

    public sealed class Peer : IDisposable
    {
        public Peer(string name, ITransport transport, string onlineScene, int port)
        {
            Clock = new ManualClock();
            Log = new MemoryLogSink();
            World = new WorldBuilder(name)
                .UseClock(Clock)
                .UseSeed(name.GetHashCode())
                .UseTransport(transport)
                .LogTo(Log)
                .Boot(_ => Manager = BootProbeWorld(onlineScene, port))
                .Build();
        }

        /// <summary>The probe templates, the two scenes with the lobby loaded, and the manager.</summary>
        private static ProbeManager BootProbeWorld(string onlineScene, int port)
        {
            var world = World.Current;
            var spawnables = SpawnableTemplates.Of(world);
            var probe = new Template("Probe", go =>
            {
                go.AddComponent(new NetworkIdentity { localPlayerAuthority = true });
                go.AddComponent<NetProbe>();
            });
            var crate = new Template("Crate", go =>
            {
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<NetProbe>();
            });
            world.Templates.Register("Probe", probe);
            world.Templates.Register("Crate", crate);
            spawnables.Register(probe);
            spawnables.Register(crate);
            world.Scenes.Register("Lobby", () => new GameObject("lobby floor"));
            world.Scenes.Register("Match", () =>
            {
                new GameObject("match floor");
                var gate = new GameObject("Gate");
                gate.AddComponent<NetworkIdentity>();
                gate.AddComponent<NetProbe>();
            });
            world.Scenes.LoadScene("Lobby");
            return new GameObject("Network").AddComponent(new ProbeManager
            {
                onlineScene = onlineScene,
                offlineScene = "Lobby",
                networkPort = port,
                networkAddress = "127.0.0.1",
            });
        }

        public World World { get; }

        public ManualClock Clock { get; }

        public MemoryLogSink Log { get; }

        public ProbeManager Manager { get; private set; } = null!;

        public NetworkServer Server => NetworkServer.Of(World);

        public NetworkClient Client => NetworkClient.Of(World);

        public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

        public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

        /// <summary>The exceptions this world caught and logged.</summary>
        public LoggedExceptions Exceptions => World.Exceptions;

        /// <summary>Runs code as this world (for set-up and checks between frames).</summary>
        public T Do<T>(Func<T> action)
        {
            using (World.Enter())
            {
                return action();
            }
        }

        public void Do(Action action)
        {
            using (World.Enter())
            {
                action();
            }
        }

        /// <summary>The copy of a networked object this world knows by network id (the server's on a server).</summary>
        public T? Find<T>(uint netId) where T : class
        {
            var identity = Server.Active ? Server.FindLocalObject(netId) : Client.FindLocalObject(netId);
            return identity?.GetComponent<T>();
        }

        public NetProbe? LocalPlayer => Client.LocalPlayers.FirstOrDefault()?.GetComponent<NetProbe>();

        public void Dispose() => World.Dispose();
    }
}
