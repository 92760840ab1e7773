/*
 * Holds one set of discovery tests that runs over real UDP and over an in-memory network, plus
 * tests that need the in-memory network's record of sends. The abstract base builds the machines
 * and the waiting loops; the two subclasses supply the port, the way onto the network, the address
 * a sender is seen under and whether real time matters. A test starts its listeners before the
 * announcer, because the first announcement goes out as soon as the announcer starts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Discovery;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Networking;

/// <summary>A discovery component that writes down what it hears.</summary>
public sealed class RecordingDiscovery : NetworkDiscovery
{
    public List<(string From, string Data)> Heard { get; } = new();

    protected override void OnReceivedBroadcast(string fromAddress, string data) => Heard.Add((fromAddress, data));
}

/// <summary>
/// What LAN discovery does over either kind of channel. Each component runs in a world of its
/// own, as on separate machines. Announcers move only when a test steps their clock; listeners
/// are stepped (and, over UDP, given real time) until they have heard what the test waits for.
/// </summary>
public abstract class DiscoveryContract : IDisposable
{
    protected const string Loopback = "127.255.255.255";

    private readonly List<TestWorld> worlds = new();
    /// <summary>
    /// A subset of worlds: these are the ones StepListeners moves. An announcer's world stays out,
    /// or waiting would advance its broadcast timer.
    /// </summary>
    private readonly List<TestWorld> listeners = new();

    /// <summary>
    /// Decides whether the waiting loops are bounded by elapsed time or by a number of rounds.
    /// </summary>
    protected abstract bool RunsInRealTime { get; }

    protected abstract int Port { get; }

    /// <summary>Puts the world on the test's LAN as the machine with this address.</summary>
    protected abstract void Join(World world, string address);

    /// <summary>The address listeners report for a sender.</summary>
    protected abstract string SeenAs(string address);

    // Not the game's key: any stray announcement on the port is ignored.
    protected int Key { get; } = 900_000 + Random.Shared.Next(100_000);

    public void Dispose()
    {
        for (var i = worlds.Count - 1; i >= 0; i--)
        {
            worlds[i].Dispose();
        }
    }

    protected (TestWorld World, RecordingDiscovery Discovery) Machine(string address)
    {
        var world = new TestWorld(name: address);
        worlds.Add(world);
        // The world joins the network before the component exists, so the component can find the
        // endpoint service from the start.
        Join(world.World, address);
        var discovery = new GameObject(world.World, "discovery").AddComponent<RecordingDiscovery>();
        discovery.broadcastAddress = Loopback;
        discovery.broadcastPort = Port;
        discovery.broadcastKey = Key;
        discovery.broadcastInterval = 1000;
        // With this on, the component would announce its built-in payload instead of the test's
        // broadcastData.
        discovery.useNetworkManager = false;
        return (world, discovery);
    }

    protected TestWorld WorldOf(NetworkDiscovery discovery) => worlds.Single(w => w.World == discovery.World);

    protected RecordingDiscovery Announcer(string address, string text, out TestWorld world)
    {
        (world, var discovery) = Machine(address);
        discovery.broadcastData = text;
        Assert.True(discovery.StartAsServer());
        return discovery;
    }

    protected RecordingDiscovery Listener(string address)
    {
        var (world, discovery) = Machine(address);
        Assert.True(discovery.StartAsClient());
        listeners.Add(world);
        return discovery;
    }

    protected void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        // Real sockets get up to 5 seconds, the in-memory network 5 rounds. Listeners are stepped
        // before the check, so the condition always sees at least one step's deliveries.
        for (var round = 0; RunsInRealTime ? clock.Elapsed < TimeSpan.FromSeconds(5) : round < 5; round++)
        {
            StepListeners();
            if (condition())
            {
                return;
            }
        }

        Assert.Fail($"Still waiting for {what}.");
    }

    /// <summary>Gives announcements still on their way the time to arrive.</summary>
    protected void Settle()
    {
        var clock = Stopwatch.StartNew();
        // Unlike Until, this has no condition to end it early: it is for tests that expect nothing
        // more to come, so it must use up its 150 ms or 3 rounds.
        for (var round = 0; RunsInRealTime ? clock.Elapsed < TimeSpan.FromMilliseconds(150) : round < 3; round++)
        {
            StepListeners();
        }
    }

    private void StepListeners()
    {
        foreach (var world in listeners)
        {
            // A millisecond is enough to let a listener collect what has arrived, while its clock
            // barely moves.
            world.Step(0.001);
        }

        if (RunsInRealTime)
        {
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Every_listener_hears_each_announcement_with_the_sender_address()
    {
        var first = Listener("127.0.0.21");
        var second = Listener("127.0.0.22");
        var host = Announcer("127.0.0.20", "{\"roomName\":\"Crypt\"}", out var hostWorld);
        Assert.True(host.IsRunning && host.IsServer && !host.IsClient);
        Assert.True(first.IsRunning && first.IsClient && !first.IsServer);

        Until(() => first.Heard.Count == 1 && second.Heard.Count == 1, "the first announcement");
        // One second is exactly the 1000 ms interval that Machine sets, so this step brings one
        // more announcement.
        hostWorld.Step(1.0);
        Until(() => first.Heard.Count == 2 && second.Heard.Count == 2, "the second announcement");

        var expected = (SeenAs("127.0.0.20"), "{\"roomName\":\"Crypt\"}");
        Assert.All(first.Heard.Concat(second.Heard), heard => Assert.Equal(expected, heard));
        Assert.Empty(host.Heard);
    }

    [Fact]
    public void Nothing_more_arrives_once_the_announcer_has_stopped()
    {
        var listener = Listener("127.0.0.31");
        var host = Announcer("127.0.0.30", "one", out var hostWorld);
        Until(() => listener.Heard.Count == 1, "the announcement");

        host.StopBroadcast();
        Assert.False(host.IsRunning || host.IsServer);
        // Three seconds would cover three intervals if the announcer were still running.
        hostWorld.RunFor(3.0, 0.5);
        Settle();
        Assert.Single(listener.Heard);
    }

    /// <summary>
    /// Each row shifts one of key, version and subversion, and ends with whether the listener
    /// should still hear the announcement.
    /// </summary>
    public static TheoryData<int, int, int, bool> Identities => new()
    {
        { 1, 0, 0, false },
        { 0, 1, 0, false },
        { 0, 0, 5, true },
    };

    [Theory]
    [MemberData(nameof(Identities))]
    public void Listeners_ignore_announcements_of_another_key_or_version_but_not_of_another_subversion(
        int keyOffset, int versionOffset, int subVersionOffset, bool heard)
    {
        // The witness keeps the announcer's identity. Once it has heard the announcement, silence
        // at the other listener means it was ignored, not that it was lost or late.
        var witness = Listener("127.0.0.41");
        var other = Listener("127.0.0.42");
        // The listener is already running here, so the test also relies on these fields being read
        // when a frame arrives, not only at the start.
        other.broadcastKey = Key + keyOffset;
        other.broadcastVersion += versionOffset;
        other.broadcastSubVersion += subVersionOffset;
        Announcer("127.0.0.40", "match", out _);

        Until(() => witness.Heard.Count == 1, "the witness to hear the announcement");
        Settle();
        Assert.Equal(heard ? 1 : 0, other.Heard.Count);
    }

    [Fact]
    public void Listening_while_announcing_stops_the_announcing_first()
    {
        var listener = Listener("127.0.0.51");
        var host = Announcer("127.0.0.50", "before", out var hostWorld);
        Until(() => listener.Heard.Count == 1, "the announcement");

        Assert.True(host.StartAsClient());
        Assert.True(host.IsClient && !host.IsServer && host.IsRunning);
        // The former announcer now has to be stepped as a listener, or Until would never let it
        // receive.
        listeners.Add(hostWorld);
        // Time for three intervals passes before the next host speaks; any announcement still sent
        // would show up between the two texts expected at the end.
        hostWorld.RunFor(3.0, 0.5);

        Announcer("127.0.0.52", "another host", out _);
        Until(() => host.Heard.Count == 1 && listener.Heard.Count == 2, "the other host's announcement");
        Assert.Equal((SeenAs("127.0.0.52"), "another host"), host.Heard[0]);
        Assert.Equal(new[] { "before", "another host" }, listener.Heard.Select(h => h.Data));
    }
}

public sealed class UdpDiscoveryTests : DiscoveryContract
{
    public UdpDiscoveryTests()
    {
        // A port nobody on this machine is using right now.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. The probe socket is closed when the constructor
        // returns, which frees the port for the components.
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        Port = ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    protected override bool RunsInRealTime => true;

    protected override int Port { get; }

    // Every UDP test component sends from this machine.
    protected override void Join(World world, string address)
    {
    }

    /// <summary>
    /// Senders can't be told apart by address over UDP, so the shared tests go through SeenAs for
    /// the address they expect.
    /// </summary>
    protected override string SeenAs(string address) => "127.0.0.1";
}

public sealed class MemoryDiscoveryTests : DiscoveryContract
{
    /// <summary>
    /// One network shared by the machines of a test; its Sends list records what went out, whether
    /// or not anyone listened.
    /// </summary>
    private readonly MemoryDiscoveryNetwork lan = new();

    protected override bool RunsInRealTime => false;

    protected override int Port => DiscoverySettings.DefaultPort;

    protected override void Join(World world, string address) => world.SetService(lan.Endpoint(address));

    protected override string SeenAs(string address) => address;

    [Fact]
    public void Announcements_go_out_at_once_then_every_interval_and_only_to_the_configured_address()
    {
        var listener = Listener("127.0.0.61");
        Announcer("127.0.0.60", "x", out var hostWorld);
        Assert.Single(lan.Sends);

        // The sends fall at 0 s, 1.0 s and 2.0 s: nothing at 0.5, the second at 1.0, and the third
        // on the way to 2.25.
        hostWorld.Step(0.5);
        Assert.Single(lan.Sends);
        hostWorld.Step(0.5);
        hostWorld.RunFor(1.25, 0.25);
        Assert.Equal(3, lan.Sends.Count);

        // A frame that hangs for seconds announces once, not once for every interval it missed.
        hostWorld.Step(0.3);
        hostWorld.Step(4.0);
        Assert.Equal(4, lan.Sends.Count);
        // The long frame ended at 6.55 s and this step reaches 7.05 s. No send at 7.0 shows that
        // the interval is counted anew from the late announcement, not from the old schedule.
        hostWorld.Step(0.5);
        Assert.Equal(4, lan.Sends.Count);

        Assert.All(lan.Sends, s => Assert.Equal(new MemoryDiscoverySend("127.0.0.60", Loopback, Port), s));
        Until(() => listener.Heard.Count == 4, "every announcement");
    }

    [Fact]
    public void The_built_in_payload_is_announced_while_use_network_manager_is_on()
    {
        var listener = Listener("127.0.0.71");
        var (_, host) = Machine("127.0.0.70");
        host.broadcastData = "custom";
        host.BuiltInPayload = "127.0.0.70:7770";
        host.useNetworkManager = true;
        Assert.Equal("127.0.0.70:7770", host.AnnouncementText);
        Assert.True(host.StartAsServer());
        Until(() => listener.Heard.Count == 1, "the built-in announcement");

        host.useNetworkManager = false;
        // Starting again while already announcing succeeds and sends the new text at once; the
        // host's world is never stepped here, so no timer can have sent it.
        Assert.True(host.StartAsServer());
        Until(() => listener.Heard.Count == 2, "the custom announcement");
        Assert.Equal(new[] { "127.0.0.70:7770", "custom" }, listener.Heard.Select(h => h.Data));
    }

    [Fact]
    public void Stray_datagrams_on_the_port_are_dropped_quietly_and_listening_goes_on()
    {
        var listener = Listener("127.0.0.81");
        using var stranger = lan.Endpoint("127.0.0.80").Open(0)!;
        // Key and version match the listener's, so only the damage done to the copies below can
        // get them dropped.
        var good = DiscoveryFrame.Write(Key, 1, 1, "fine");
        stranger.Send(Loopback, Port, Encoding.UTF8.GetBytes("GET / HTTP/1.1"));
        stranger.Send(Loopback, Port, good[..^1]);
        stranger.Send(Loopback, Port, good.Append((byte)0).ToArray());
        stranger.Send(Loopback, Port, Array.Empty<byte>());
        // The intact frame goes last: hearing it, and it alone, proves the four before it were
        // dropped without ending the listening.
        stranger.Send(Loopback, Port, good);

        Until(() => listener.Heard.Count == 1, "the one good announcement");
        Assert.Equal("fine", listener.Heard[0].Data);
        Assert.Empty(WorldOf(listener).Log.Lines);
    }

    [Fact]
    public void A_destroyed_component_stops_listening_and_announcing()
    {
        var listener = Listener("127.0.0.91");
        var host = Announcer("127.0.0.90", "bye", out var hostWorld);
        Until(() => listener.Heard.Count == 1, "the announcement");

        hostWorld.World.Destroy(host.GameObject);
        hostWorld.RunFor(3.0, 0.5);
        Assert.Single(lan.Sends);

        // The Heard list belongs to the C# object, so it can still be read after the component is
        // destroyed.
        listener.GameObject.World.Destroy(listener.GameObject);
        Announcer("127.0.0.92", "anyone?", out _);
        Settle();
        Assert.Single(listener.Heard);
    }

    /// <summary>
    /// Each row pairs the text expected in the log with the change that causes it. Host names are
    /// refused, as are IPv6 addresses, even well-formed ones, and ports above 65535.
    /// </summary>
    public static TheoryData<string, Action<NetworkDiscovery>> BadSettings => new()
    {
        { "broadcast address \"lan-party.example\"", d => d.broadcastAddress = "lan-party.example" },
        { "broadcast address \"ff02::1\"", d => d.broadcastAddress = "ff02::1" },
        { "broadcast port 0", d => d.broadcastPort = 0 },
        { "broadcast port 70000", d => d.broadcastPort = 70000 },
        { "broadcast interval 0 ms", d => d.broadcastInterval = 0 },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_that_cannot_work_are_refused_with_the_reason_in_the_log(string reason, Action<NetworkDiscovery> spoil)
    {
        var (world, discovery) = Machine("127.0.0.100");
        spoil(discovery);

        Assert.False(discovery.Initialize());
        Assert.False(discovery.StartAsServer());
        Assert.False(discovery.StartAsClient());
        Assert.False(discovery.IsRunning);
        Assert.Empty(lan.Sends);
        Assert.All(world.Errors, e => Assert.Contains(reason, e));
        // Each of the three calls checks the settings again and logs exactly one error.
        Assert.Equal(3, world.Errors.Count());
    }

    [Fact]
    public void An_announcement_longer_than_a_datagram_allows_is_refused_but_listening_still_works()
    {
        var (world, discovery) = Machine("127.0.0.110");
        // The limit counts UTF-8 bytes, not characters: é takes two, so 513 of them make 1026
        // bytes, over the limit of 1024.
        discovery.broadcastData = new string('é', NetworkDiscovery.MaxBroadcastDataBytes / 2 + 1);

        // The text's length is checked only when announcing starts, so initializing and listening
        // still succeed.
        Assert.True(discovery.Initialize());
        Assert.False(discovery.StartAsServer());
        Assert.Contains("longer than 1024 bytes", Assert.Single(world.Errors));
        Assert.True(discovery.StartAsClient());

        // 512 characters make exactly 1024 bytes, which is still allowed.
        discovery.broadcastData = new string('é', NetworkDiscovery.MaxBroadcastDataBytes / 2);
        Assert.True(discovery.StartAsServer());
    }
}
