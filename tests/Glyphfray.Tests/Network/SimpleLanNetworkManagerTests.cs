/*
 * Exercises LAN discovery and the manager that drives it, without real sockets or real time. Peers
 * share a MemoryNetwork for play and a MemoryDiscoveryNetwork for announcements, and each has its
 * own world, which moves only when a test steps it. Calls into a peer go through Do, so that they
 * run in that peer's world. The timing checks rest on two spans: an announcement each second, and
 * a half-second pause whenever discovery restarts.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Discovery;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Network;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Network;

public sealed class SimpleLanNetworkManagerTests
{
    /// <summary>A LAN manager that gives each joining client a probe, so that players can be counted.</summary>
    private sealed class LanManager : SimpleLanNetworkManager
    {
        /// <summary>
        /// The probe has to be tied to the connection here; without that the joining client would
        /// not count in NumPlayers, which the announcement carries.
        /// </summary>
        public override void OnServerAddPlayer(NetworkConnection conn, short playerControllerId, NetworkReader? extraMessageReader)
        {
            var player = Instantiate(Resources.Load("Probe")!, Vector3.Zero, Quaternion.Identity);
            Server.AddPlayerForConnection(conn, player, playerControllerId);
        }
    }

    private sealed class Peer : IDisposable
    {
        public Peer(string name, MemoryNetwork network, MemoryDiscoveryNetwork lan, string address)
        {
            Log = new MemoryLogSink();
            World = new World(new WorldOptions { Name = name, Clock = new ManualClock(), LogSinks = new ILogSink[] { Log } });
            // The setup runs inside the new world's scope, as the objects and settings made here
            // belong to the current world. Both network services are set before the components are
            // added, so they are in place whenever those first ask for them.
            using (World.Enter())
            {
                World.SetService<ITransport>(new MemoryTransport(network));
                World.SetService(lan.Endpoint(address));
                var probe = new Template("Probe", go =>
                {
                    // The identity is what lets the server spawn the probe as a player object.
                    go.AddComponent(new NetworkIdentity { localPlayerAuthority = true });
                    go.AddComponent<NetProbe>();
                });
                World.Templates.Register("Probe", probe);
                SpawnableTemplates.Of(World).Register(probe);
                var go = new GameObject("Network");
                Discovery = go.AddComponent(new GameNetworkDiscovery { broadcastAddress = "127.255.255.255", broadcastInterval = 1000 });
                // Only the peer named "host" has a room name, which the listener later looks for.
                // All peers use the same port, which the last test relies on to make a second
                // server fail.
                Manager = go.AddComponent(new LanManager { roomName = name == "host" ? "Lava Pit" : null, onlineScene = "", networkPort = 7770, maxConnections = 8 });
                PlayerSave.SetPlayerName("Ada");
            }
        }

        public World World { get; }

        public MemoryLogSink Log { get; }

        public GameNetworkDiscovery Discovery { get; }

        public LanManager Manager { get; }

        public void Do(Action action)
        {
            using (World.Enter())
            {
                action();
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_announcement_is_compact_json_in_member_order_with_missing_strings_empty()
    {
        using var t = new TestWorld();
        // Strings never set are written as "", quotes are escaped and the letter ë goes out as it
        // is. The text is compared whole, so a changed member order fails too.
        Assert.Equal(
            "{\"roomName\":\"\",\"playerName\":\"Zoë \\\"Z\\\"\",\"sceneName\":\"Arena\",\"networkAddress\":\"\",\"networkPort\":7770,\"numPlayers\":1,\"maxPlayers\":8}",
            new NetworkDiscoveryData { playerName = "Zoë \"Z\"", sceneName = "Arena", networkPort = 7770, numPlayers = 1, maxPlayers = 8 }.ToJson());

        // Reading is looser than writing: members may come in any order, unknown ones are skipped,
        // missing numbers become 0 and missing strings stay null.
        var read = NetworkDiscoveryData.FromJson("{\"numPlayers\":3,\"roomName\":\"Pit\",\"extra\":[1]}")!;
        Assert.Equal(("Pit", 3, 0, null), (read.roomName, read.numPlayers, read.maxPlayers, read.sceneName));
        Assert.Null(NetworkDiscoveryData.FromJson("not json"));
        // Valid JSON that is not an object also gives null, not an empty record.
        Assert.Null(NetworkDiscoveryData.FromJson("[1,2]"));
    }

    [Fact]
    public void A_lan_host_announces_its_players_and_restarts_the_announcement_when_one_joins()
    {
        var network = new MemoryNetwork();
        var lan = new MemoryDiscoveryNetwork();
        using var host = new Peer("host", network, lan, "127.0.0.10");
        using var guest = new Peer("guest", network, lan, "127.0.0.11");
        using var listener = new Peer("listener", network, lan, "127.0.0.12");
        var heard = new List<(string From, NetworkDiscoveryData Data)>();
        // The listener starts before the host does, or it could miss the first announcement.
        listener.Do(() =>
        {
            SimpleLanNetworkDiscovery.onReceivedBroadcast += (from, text) => heard.Add((from, NetworkDiscoveryData.FromJson(text)!));
            listener.Manager.FindLanHosts();
        });
        host.Do(() => host.Manager.StartLanHost());
        Assert.True(host.Manager.isLanHost);

        void Step(double seconds)
        {
            // The host steps before the listener, so what it announces in a round can be heard in
            // that same round.
            foreach (var p in new[] { host, guest, listener })
            {
                p.World.Step(seconds);
            }
        }

        // Ten steps make 0.2 seconds, well inside the one-second interval, so exactly one
        // announcement is due.
        for (var i = 0; i < 10; i++)
        {
            Step(0.02);
        }

        var first = Assert.Single(heard);
        Assert.Equal("127.0.0.10", first.From);
        // The host's own player counts, hence 1 of 8 before anyone has joined.
        Assert.Equal(("Lava Pit", "Ada", 1, 8, 7770), (first.Data.roomName, first.Data.playerName, first.Data.numPlayers, first.Data.maxPlayers, first.Data.networkPort));

        guest.Do(() => guest.Manager.StartClient());
        // Stops at the very step in which the guest is counted, because the half-second pause is
        // measured from there. Further steps would use up part of it and upset the counts below.
        for (var i = 0; i < 10 && host.Manager.NumPlayers < 2; i++)
        {
            Step(0.02);
        }

        Assert.Equal(2, host.Manager.NumPlayers);
        Assert.False(host.Discovery.IsRunning); // stopped for its half-second pause
        heard.Clear();
        // 24 steps make 0.48 seconds, just short of the pause, so nothing may be heard yet.
        for (var i = 0; i < 24; i++)
        {
            Step(0.02);
        }

        Assert.Empty(heard);
        // Three more steps reach 0.54 seconds, past the pause, and the single announcement carries
        // the new count of 2.
        for (var i = 0; i < 3; i++)
        {
            Step(0.02);
        }

        Assert.Equal(2, Assert.Single(heard).Data.numPlayers);
        host.Do(() => host.Manager.StopServer());
        Assert.False(host.Manager.isLanHost);
    }

    [Fact]
    public void Listening_while_announcing_stops_first_and_listeners_come_and_go()
    {
        var lan = new MemoryDiscoveryNetwork();
        var network = new MemoryNetwork();
        using var host = new Peer("host", network, lan, "127.0.0.20");
        using var other = new Peer("other", network, lan, "127.0.0.21");
        var a = new List<string>();
        var b = new List<string>();
        void ListenerA(string from, string text) => a.Add(text);
        void ListenerB(string from, string text) => b.Add(text);
        other.Do(() =>
        {
            SimpleLanNetworkDiscovery.onReceivedBroadcast += ListenerA;
            SimpleLanNetworkDiscovery.onReceivedBroadcast += ListenerB;
            other.Manager.FindLanHosts();
        });
        // The data is written first, since the first announcement goes out as soon as the server
        // side starts.
        host.Do(() =>
        {
            host.Manager.WriteBroadcastData();
            host.Discovery.StartAsServer();
        });
        // Only the listening world steps. The host's has not moved, so this announcement was sent
        // by the start itself and not by the timer.
        other.World.Step(0.02);
        Assert.Single(a);
        Assert.Single(b);

        other.Do(() => SimpleLanNetworkDiscovery.onReceivedBroadcast -= ListenerB);
        // One full interval on the host's clock brings the second announcement. Listener A then
        // has two, while B, removed before it, stays at one.
        host.World.Step(1.0);
        other.World.Step(0.02);
        Assert.Equal(2, a.Count);
        Assert.Single(b);

        // Now the host listens instead: its announcing stops at once, its listening starts half a second later.
        host.Do(() => host.Manager.FindLanHosts());
        Assert.False(host.Discovery.IsRunning);
        // Checked on both sides of the half second: at 0.4 seconds the host is not yet listening,
        // at 0.6 it is.
        host.World.Step(0.4);
        Assert.False(host.Discovery.IsClient);
        host.World.Step(0.2);
        Assert.True(host.Discovery.IsClient);
        Assert.False(host.Discovery.IsServer);
    }

    [Fact]
    public void The_quitting_starts_quit_when_the_port_is_taken()
    {
        var network = new MemoryNetwork();
        var lan = new MemoryDiscoveryNetwork();
        using var first = new Peer("first", network, lan, "127.0.0.30");
        using var second = new Peer("second", network, lan, "127.0.0.31");
        // The first server takes the port on the shared network and must not quit. The second
        // finds it taken, and only its own world's process is asked to quit.
        first.Do(() => first.Manager.StartServerAndQuitIfCannotListen());
        Assert.False(first.World.Process.QuitRequested);
        second.Do(() => second.Manager.StartHostAndQuitIfCannotListen());
        Assert.True(second.World.Process.QuitRequested);
    }
}
