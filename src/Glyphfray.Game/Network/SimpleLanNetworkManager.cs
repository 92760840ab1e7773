using System.Collections;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Bootstrap;

namespace Glyphfray.Game.Network;

/// <summary>
/// The first layer of the game's network manager: local-network play. A host announces its match
/// with a <see cref="NetworkDiscoveryData"/> record and refreshes the announcement whenever its
/// player count changes; the lobby listens for announcements. Also the plain ways to host, run a
/// dedicated server, and the variants that quit the process when the port cannot be opened.
/// Virtual: <see cref="WriteBroadcastData"/>, so that a layer above can announce more than the
/// room, scene and player count; and the per-frame step <see cref="Update"/>, which the match
/// layer extends to drive its rule (call the base first: it keeps the announcement current).
/// </summary>
public class SimpleLanNetworkManager : NetworkManager
{
    /// <summary>Pause between stopping the discovery and starting it again.</summary>
    public const float DiscoveryRestartDelay = 0.5f;

    public SimpleLanNetworkDiscovery? networkDiscovery;

    /// <summary>Room name put into every announcement; set in the scene.</summary>
    public string? roomName;

    /// <summary>This process hosts a LAN match and announces it.</summary>
    public bool isLanHost;

    /// <summary>Player count at the last announcement update.</summary>
    public int dirtyNumPlayers;

    /// <summary>The world's network manager when it is of this layer; none otherwise.</summary>
    public static new SimpleLanNetworkManager? Singleton => NetworkManager.Singleton as SimpleLanNetworkManager;

    /// <summary>The discovery component, found on the manager's own object on first use.</summary>
    public SimpleLanNetworkDiscovery? NetworkDiscovery => networkDiscovery.IsAlive()
        ? networkDiscovery
        : networkDiscovery = GetComponent<SimpleLanNetworkDiscovery>();

    /// <summary>Makes a fresh announcement of this match the discovery's text (its built-in payload off).</summary>
    public virtual void WriteBroadcastData()
    {
        var data = new NetworkDiscoveryData
        {
            roomName = roomName,
            playerName = PlayerSave.GetPlayerName(),
            sceneName = onlineScene,
            networkAddress = networkAddress,
            networkPort = networkPort,
            numPlayers = NumPlayers,
            maxPlayers = maxConnections,
        };
        var discovery = NetworkDiscovery;
        if (discovery is null)
        {
            return;
        }

        discovery.useNetworkManager = false;
        discovery.broadcastData = data.ToJson();
    }

    /// <summary>Per-frame step: a LAN host refreshes its announcement when its player count changes.</summary>
    protected override void Update()
    {
        if (!IsServerActive || !isLanHost)
        {
            return;
        }

        var players = NumPlayers;
        if (players != dirtyNumPlayers)
        {
            WriteBroadcastData();
            StartCoroutine(RestartDiscoveryBroadcast());
            dirtyNumPlayers = players;
        }
    }

    public void FindLanHosts() => StartCoroutine(FindLanHostsRoutine());

    /// <summary>Starts a server with no local client (a dedicated server).</summary>
    public bool StartDedicateServer() => StartServer();

    /// <summary>Starts hosting and marks this process as the LAN host.</summary>
    public NetworkClient? StartLanHost()
    {
        var started = StartHost();
        isLanHost = true;
        return started;
    }

    public void StartHostAndQuitIfCannotListen()
    {
        if (StartHost() is null)
        {
            Application.Quit();
        }
    }

    public void StartServerAndQuitIfCannotListen()
    {
        if (!StartServer())
        {
            Application.Quit();
        }
    }

    /// <summary>Stops whatever the discovery is doing, waits, then announces.</summary>
    public IEnumerator RestartDiscoveryBroadcast() => RestartDiscovery(asServer: true);

    /// <summary>Stops whatever the discovery is doing, waits, then listens for announcements.</summary>
    public IEnumerator FindLanHostsRoutine() => RestartDiscovery(asServer: false);

    private IEnumerator RestartDiscovery(bool asServer)
    {
        var discovery = NetworkDiscovery;
        if (discovery is null)
        {
            yield break;
        }

        if (discovery.IsRunning)
        {
            discovery.StopBroadcast();
            yield return new WaitForSeconds(DiscoveryRestartDelay);
        }

        discovery.Initialize();
        if (asServer)
        {
            discovery.StartAsServer();
        }
        else
        {
            discovery.StartAsClient();
        }
    }

    public override void OnStopServer()
    {
        base.OnStopServer();
        isLanHost = false;
    }
}
