using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Discovery;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;

namespace Glyphfray.Tests.Support;

/// <summary>
/// Whole games in one process: each peer is a world that loads the shipped content and its start
/// scene, linked to the others by an in-memory network (and in-memory LAN discovery), stepped in
/// turn on manual clocks. Peers are returning players who agreed to the privacy policy before,
/// so the start scene hands over to the main menu at once.
/// </summary>
public sealed class GameRig : IDisposable
{
    private readonly List<Peer> peers = new();

    /// <param name="udp">Real LiteNetLib sockets on 127.0.0.1 instead of the in-memory network.</param>
    public GameRig(bool udp = false)
    {
        Udp = udp;
        if (udp)
        {
            using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            Port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
    }

    public bool Udp { get; }

    /// <summary>Peers start as on the game's first launch, with no privacy agreement yet (default: agreed before).</summary>
    public bool FirstLaunch { get; init; }

    /// <summary>The game port every peer uses: the manager's default in memory, a free one over UDP.</summary>
    public int Port { get; } = 7770;

    public MemoryNetwork Network { get; } = new();

    /// <summary>A hosted Arena match without bots, its host's own fighter alive and past its invincibility.</summary>
    public static (GameRig Rig, Peer Host, CharacterEntity Me) HostedMatch()
    {
        var rig = new GameRig();
        var host = rig.NewPeer("host", new[] { "-host", "-gameBotCount", "0" });
        rig.RunUntil(() => host.LocalFighter is { isReady: true, hp: > 0 }, what: "the host's fighter");
        rig.Run(2);
        return (rig, host, host.LocalFighter!);
    }

    /// <summary>
    /// A dedicated Arena server without bots and one client joined to it; the fighter is the
    /// server's copy of the client's, past its invincibility.
    /// </summary>
    public static (GameRig Rig, Peer Server, Peer Client, CharacterEntity Fighter) DedicatedMatch()
    {
        var rig = new GameRig();
        var server = rig.NewPeer("server", new[] { "-gameServerStart", "-gameBotCount", "0" });
        var client = rig.NewPeer("client");
        rig.Step();
        client.StartClient();
        rig.RunUntil(() => client.LocalFighter is not null, what: "the player's fighter");
        rig.Run(2);
        return (rig, server, client, server.Fighter(client.LocalFighter!.NetId)!);
    }

    public MemoryDiscoveryNetwork Lan { get; } = new();

    public IReadOnlyList<Peer> Peers => peers;

    /// <param name="alertService">The two-button alert the peer shows (the window's dialog when not given).</param>
    /// <param name="hasGraphicsDevice">False for a process with nothing to draw on, such as a dedicated server.</param>
    public Peer NewPeer(string name, string[]? args = null, Glyphfray.Engine.UI.IAlertService? alertService = null, bool hasGraphicsDevice = true)
    {
        var peer = new Peer(this, name, args ?? Array.Empty<string>(), peers.Count, alertService, hasGraphicsDevice);
        peers.Add(peer);
        return peer;
    }

    public void Step(double seconds = 0.02)
    {
        foreach (var peer in peers)
        {
            peer.World.Step(seconds);
        }

        if (Udp)
        {
            // Real packets need real time to travel.
            Thread.Sleep(1);
        }
    }

    public void Run(double seconds, double frame = 0.02)
    {
        var frames = (int)Math.Ceiling(seconds / frame - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            Step(frame);
        }
    }

    public void RunUntil(Func<bool> condition, double maxSeconds = 10, string? what = null)
    {
        for (var t = 0.0; t < maxSeconds; t += 0.02)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        var logs = string.Join("\n", peers.SelectMany(p => p.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => $"  {p.World.Name} {l.Level}: {l.Message}")).Take(30));
        Assert.Fail($"Still waiting after {maxSeconds} simulated seconds{(what is null ? "" : " for " + what)}. Logs:\n{logs}");
    }

    /// <summary>Fails with the first exceptions of each world that caught any.</summary>
    public void AssertNoExceptions() => WorldAssert.NoExceptions(peers.Select(p => p.World));

    public void Dispose()
    {
        foreach (var peer in peers)
        {
            peer.World.Dispose();
        }
    }

    public sealed class Peer
    {
        internal Peer(GameRig rig, string name, string[] args, int index, Glyphfray.Engine.UI.IAlertService? alertService, bool hasGraphicsDevice)
        {
            Log = new MemoryLogSink();
            Clock = new ManualClock();
            var address = $"127.0.0.{10 + index}";
            var builder = GameWorld.Builder(name, args, hasGraphicsDevice)
                .UseClock(Clock)
                .UseSeed(1000 + index)
                .LogTo(Log)
                .Configure(w => InputSystem.Of(w).Source = Input);
            if (!rig.FirstLaunch)
            {
                // A returning player: the privacy agreement of an earlier launch passes it to the menu.
                builder.Configure(w => w.Settings.SetInt(Glyphfray.Game.Settings.PrivacyPolicy.AGREED_START_POLICY, 1));
            }

            if (rig.Udp)
            {
                // Real sockets for the game only: LAN announcements stay on the rig's own network.
                builder.UseTransport(new LiteNetTransport()).UseDiscovery(rig.Lan.Endpoint(address));
            }
            else
            {
                builder.UseMemoryNetwork(rig.Network, rig.Lan, address);
            }

            if (alertService is not null)
            {
                builder.UseService(alertService);
            }

            World = builder.Boot(_ =>
            {
                if (GameNetworkManager.Singleton is { } manager)
                {
                    manager.networkPort = rig.Port;
                }
            }).Build();
        }

        public World World { get; }

        public ManualClock Clock { get; }

        public MemoryLogSink Log { get; }

        /// <summary>This peer's keyboard, mouse, pad and touch screen: its local fighter plays from what a test holds here.</summary>
        public MemoryInputSource Input { get; } = new();

        public GameNetworkManager Manager => Do(() => GameNetworkManager.Singleton!);

        public NetworkServer Server => NetworkServer.Of(World);

        public NetworkClient Client => NetworkClient.Of(World);

        public CharacterEntity? LocalFighter => Do(() => Glyphfray.Game.Settings.GameModel.LocalPlayer);

        public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

        /// <summary>The exceptions this world caught and logged.</summary>
        public LoggedExceptions Exceptions => World.Exceptions;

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

        /// <summary>This world's copy of a fighter by network id.</summary>
        public CharacterEntity? Fighter(uint netId)
        {
            var identity = Server.Active ? Server.FindLocalObject(netId) : Client.FindLocalObject(netId);
            return identity?.GetComponent<CharacterEntity>();
        }

        public void SetName(string name) => Do(() => PlayerSave.SetPlayerName(name));

        /// <summary>Joins this peer, as a client, to the server on this machine; beforeStart sees its manager first.</summary>
        public void StartClient(Action<GameNetworkManager>? beforeStart = null) => Do(() =>
        {
            var manager = GameNetworkManager.Singleton!;
            beforeStart?.Invoke(manager);
            manager.networkAddress = "127.0.0.1";
            manager.StartClient();
        });

        /// <summary>
        /// Spawns an object of a shipped template (registered as spawnable if it is not yet) from
        /// this server at a point, set up first; a power-up or pickup is told its template's name.
        /// </summary>
        public T Spawn<T>(string template, Vector3 at, Action<T>? setUp = null) where T : Component => Do(() =>
        {
            var prototype = Resources.Load(template)!;
            SpawnableTemplates.Of(World).Register(prototype);
            var go = prototype.Instantiate(at, Quaternion.Identity);
            var entity = go.GetComponent<T>()!;
            setUp?.Invoke(entity);
            if (entity is IGameplaySpawnable spawnable)
            {
                spawnable.prefabName = go.Name;
            }

            Server.Spawn(go);
            return entity;
        });
    }
}
