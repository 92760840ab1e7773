using System.Net;
using System.Net.Sockets;
using System.Text;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Networking.Discovery;

/// <summary>
/// LAN broadcast discovery: a hosting game announces a short text at a steady interval, and
/// games in the lobby listen and hear every announcement whose key and version match theirs.
/// Announcements go to <see cref="broadcastAddress"/> and nowhere else.
/// <list type="number">
/// <item>created: <see cref="broadcastAddress"/> takes the world's <see cref="DiscoverySettings"/>;</item>
/// <item><see cref="Initialize"/> checks the settings (optional: every start checks them again);</item>
/// <item><see cref="StartAsServer"/> or <see cref="StartAsClient"/> stops whatever it was doing,
///   opens a channel of the world's <see cref="IDiscoveryNetwork"/> (UDP unless a test says
///   otherwise); an announcer sends its first announcement at once;</item>
/// <item>every frame, at the network poll stage, whether or not its object is active: hears
///   (calling <see cref="OnReceivedBroadcast"/>) or announces when the interval is up;</item>
/// <item><see cref="StopBroadcast"/>, or its destruction, closes the channel.</item>
/// </list>
/// </summary>
public class NetworkDiscovery : Behaviour
{
    /// <summary>Longest announcement text, in UTF-8 bytes: the whole datagram must fit one packet.</summary>
    public const int MaxBroadcastDataBytes = 1024;

    /// <summary>IPv4 address announcements are sent to; see <see cref="DiscoverySettings"/> for its default.</summary>
    public string broadcastAddress;

    /// <summary>Port announcers send to and listeners listen on.</summary>
    public int broadcastPort = DiscoverySettings.DefaultPort;

    /// <summary>Listeners ignore announcements with another key (another game on the same port).</summary>
    public int broadcastKey = 2222;

    /// <summary>Listeners ignore announcements with another version (an incompatible build).</summary>
    public int broadcastVersion = 1;

    /// <summary>Carried along for information; listeners do not compare it.</summary>
    public int broadcastSubVersion = 1;

    /// <summary>Milliseconds between two announcements.</summary>
    public int broadcastInterval = 1000;

    /// <summary>Announce <see cref="BuiltInPayload"/> (the network manager's address and port) rather than <see cref="broadcastData"/>.</summary>
    public bool useNetworkManager = true;

    /// <summary>The announcement text when <see cref="useNetworkManager"/> is off.</summary>
    public string broadcastData = "";

    private readonly List<DiscoveryPacket> heard = new();
    private IDiscoveryChannel? channel;
    private IDisposable? pump;
    private byte[]? announcement;
    private double nextAnnouncementAt;
    private bool sendFailureLogged;

    // Made inside its world, as every component is, so that world's settings give the default.
    public NetworkDiscovery() => broadcastAddress = DiscoverySettings.Of(World.TryGetCurrent()).BroadcastAddress;

    /// <summary>
    /// The announcement text when <see cref="useNetworkManager"/> is on: set explicitly, or else the
    /// world's network manager's address and port ("NetworkManager:ADDRESS:PORT").
    /// </summary>
    public string BuiltInPayload
    {
        get => builtInPayload ?? (NetworkManager.In(World) is { } manager
            ? $"NetworkManager:{manager.networkAddress}:{manager.networkPort.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            : string.Empty);
        set => builtInPayload = value;
    }

    private string? builtInPayload;


    public bool IsServer { get; private set; }

    public bool IsClient { get; private set; }

    /// <summary>Announcing or listening.</summary>
    public bool IsRunning => channel is not null;

    /// <summary>What <see cref="StartAsServer"/> would announce now.</summary>
    public string AnnouncementText => (useNetworkManager ? BuiltInPayload : broadcastData) ?? "";

    /// <summary>Checks the settings; false (with the reason in the log) when they cannot work.</summary>
    public bool Initialize() => CheckSettings(announcing: false);

    /// <summary>Stops what it was doing, announces at once and then every <see cref="broadcastInterval"/>.</summary>
    public bool StartAsServer()
    {
        StopBroadcast();
        if (!CheckSettings(announcing: true) || !Open(0))
        {
            return false;
        }

        IsServer = true;
        announcement = DiscoveryFrame.Write(broadcastKey, broadcastVersion, broadcastSubVersion, AnnouncementText);
        Announce();
        nextAnnouncementAt = World.Clock.Now + broadcastInterval / 1000.0;
        return true;
    }

    /// <summary>Stops what it was doing and listens on <see cref="broadcastPort"/>.</summary>
    public bool StartAsClient()
    {
        StopBroadcast();
        if (!CheckSettings(announcing: false) || !Open(broadcastPort))
        {
            return false;
        }

        IsClient = true;
        return true;
    }

    /// <summary>Stops announcing or listening and closes the socket; nothing more goes out or comes in.</summary>
    public void StopBroadcast()
    {
        pump?.Dispose();
        pump = null;
        channel?.Dispose();
        channel = null;
        announcement = null;
        IsServer = false;
        IsClient = false;
    }

    /// <summary>Called while listening for every announcement heard whose key and version match.</summary>
    protected virtual void OnReceivedBroadcast(string fromAddress, string data)
    {
    }

    protected override void OnDestroy() => StopBroadcast();

    private bool CheckSettings(bool announcing)
    {
        string? problem = null;
        if (broadcastPort is < 1 or > IPEndPoint.MaxPort)
        {
            problem = $"its broadcast port {broadcastPort} is not a port";
        }
        else if (broadcastInterval < 1)
        {
            problem = $"its broadcast interval {broadcastInterval} ms is not positive";
        }
        else if (!IPAddress.TryParse(broadcastAddress ?? "", out var ip) || ip.AddressFamily != AddressFamily.InterNetwork)
        {
            problem = $"its broadcast address \"{broadcastAddress}\" is not an IPv4 address";
        }
        else if (announcing && Encoding.UTF8.GetByteCount(AnnouncementText) > MaxBroadcastDataBytes)
        {
            problem = $"its announcement is longer than {MaxBroadcastDataBytes} bytes";
        }

        if (problem is null)
        {
            return true;
        }

        World.Logger.Error($"Network discovery cannot start: {problem}.");
        return false;
    }

    private bool Open(int listenPort)
    {
        var network = World.GetService<IDiscoveryNetwork>() ?? new UdpDiscoveryNetwork();
        channel = network.Open(listenPort);
        if (channel is null)
        {
            World.Logger.Error(listenPort == 0
                ? "Network discovery could not open a socket to announce from."
                : $"Network discovery could not listen on port {listenPort}.");
            return false;
        }

        sendFailureLogged = false;
        pump = World.AddStageHandler(FrameStage.PollNetwork, Pump);
        return true;
    }

    private void Pump()
    {
        if (IsDestroyed)
        {
            // A subclass that overrides OnDestroy without calling ours still lets go of its socket.
            StopBroadcast();
            return;
        }

        var current = channel;
        if (current is null)
        {
            return;
        }

        current.Receive(heard);
        if (IsClient)
        {
            Hear(current);
        }
        else if (IsServer && World.Clock.Now >= nextAnnouncementAt)
        {
            Announce();
            var interval = broadcastInterval / 1000.0;
            nextAnnouncementAt += interval;
            // After a long stall, carry on at the interval rather than catching up in a burst.
            if (nextAnnouncementAt <= World.Clock.Now)
            {
                nextAnnouncementAt = World.Clock.Now + interval;
            }
        }
    }

    private void Hear(IDiscoveryChannel current)
    {
        foreach (var packet in heard)
        {
            if (!DiscoveryFrame.TryRead(packet.Frame, out var heardAnnouncement)
                || heardAnnouncement.Key != broadcastKey || heardAnnouncement.Version != broadcastVersion)
            {
                continue;
            }

            World.Guard(this, nameof(OnReceivedBroadcast), () => OnReceivedBroadcast(packet.FromAddress, heardAnnouncement.Text));
            if (channel != current)
            {
                // A handler stopped or restarted the discovery: the rest was heard by a socket that is gone.
                break;
            }
        }

        heard.Clear();
    }

    private void Announce()
    {
        if (channel is null || announcement is null)
        {
            return;
        }

        if (!channel.Send(broadcastAddress, broadcastPort, announcement) && !sendFailureLogged)
        {
            sendFailureLogged = true;
            World.Logger.Warning($"Network discovery could not send its announcement to {broadcastAddress}:{broadcastPort}.");
        }
    }
}
