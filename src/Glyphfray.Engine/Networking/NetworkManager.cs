using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Messages;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Engine.Networking;

/// <summary>
/// The world's one network manager: starts a host (server plus a local client sharing its
/// objects), a dedicated server or a client; keeps the connection settings and the menu
/// (offline) and match (online) scenes; moves everybody to the match scene; and raises the
/// events a game overrides. Every event is virtual and does the plain thing when not overridden
/// (a server marks a ready client ready and destroys a leaver's objects, a client gets ready and
/// adds its player once connected and after each scene change); an override that still wants that
/// calls the base. The transport is the world's
/// <see cref="ITransport"/> service (UDP unless a test puts an in-memory one there).
/// Server events: <see cref="OnStartServer"/>, <see cref="OnServerSceneChanged"/>,
/// <see cref="OnServerConnect"/>, <see cref="OnServerReady"/>, <see cref="OnServerAddPlayer"/>,
/// <see cref="OnServerDisconnect"/>, <see cref="OnStopServer"/>.
/// Client events: <see cref="OnStartClient"/>, <see cref="OnClientConnect"/>,
/// <see cref="OnClientSceneChanged"/>, <see cref="OnClientDisconnect"/>, <see cref="OnStopClient"/>.
/// </summary>
public class NetworkManager : Behaviour
{
    private static readonly WorldLocal<NetworkManager?> singleton = new(() => null);

    private string? pendingServerScene;
    private string? pendingClientScene;
    private string? playerRequestedInScene;
    private bool clientSceneOrdered;

    /// <summary>Player objects one connection may ask for (controller ids 0 to this minus 1).</summary>
    public const short MaxPlayersPerConnection = 8;

    /// <summary>Address a client connects to.</summary>
    public string networkAddress = "localhost";

    public int networkPort = 7770;

    /// <summary>Remote clients a server accepts.</summary>
    public int maxConnections = 16;

    /// <summary>The menu scene: loaded when the network stops.</summary>
    public string offlineScene = string.Empty;

    /// <summary>The match scene: loaded by the server when it starts, and by every client it tells.</summary>
    public string onlineScene = string.Empty;

    /// <summary>Clients ask for a player object as soon as they have the server's scene.</summary>
    public bool autoCreatePlayer = true;

    /// <summary>The manager of the running world.</summary>
    public static NetworkManager? Singleton
    {
        get
        {
            var manager = singleton.Value;
            return manager.IsAlive() ? manager : null;
        }
    }

    /// <summary>The manager of a given world, whether or not its frame is running.</summary>
    public static NetworkManager? In(World world) => singleton.In(world).IsAlive() ? singleton.In(world) : null;

    // A world's server side is made once and kept for the world's life: no lookup on every read.
    private NetworkServer? serverSide;

    public NetworkServer Server => serverSide ??= NetworkServer.Of(World);

    /// <summary>The local client (a host's own or a plain client's), while one runs.</summary>
    public NetworkClient? Client { get; private set; }

    public bool IsServerActive => Server.Active;

    public bool IsClientActive => Client is { Active: true };

    public bool IsNetworkActive => IsServerActive || IsClientActive;

    /// <summary>The scene the server has told everybody to be in.</summary>
    public string NetworkSceneName { get; private set; } = string.Empty;

    /// <summary>Connections that have a player object (bots are not connections).</summary>
    public int NumPlayers => Server.Active ? Server.ConnectedPlayerCount : 0;

    public ITransport Transport => World.GetService<ITransport>() ?? DefaultTransport();

    /// <summary>How the local client's last connection ended; none while it has not ended.</summary>
    public ClientDisconnect? LastClientDisconnect { get; private set; }

    /// <summary>
    /// Raised on a client whose connection ended or was given up (the server went away, refused it,
    /// sent it away, or is in a scene this build lacks), before the client stops and the menu scene loads.
    /// </summary>
    public event Action<ClientDisconnect>? ClientDisconnected;

    protected override void Awake()
    {
        if (Singleton is not null && Singleton != this)
        {
            Destroy(GameObject);
            return;
        }

        singleton.Value = this;
        DontDestroyOnLoad(GameObject);
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        if (singleton.Value == this)
        {
            StopHost();
            singleton.Value = null;
        }
    }

    // ---- starting and stopping ------------------------------------------------------------

    /// <summary>Starts a server with no local client; false when its port cannot be opened.</summary>
    public bool StartServer()
    {
        if (!StartServerCore(listen: true))
        {
            return false;
        }

        ChangeToOnlineSceneOrSpawn();
        return true;
    }

    /// <summary>Starts a server and a local client in this world; null when the port cannot be opened.</summary>
    public NetworkClient? StartHost()
    {
        if (!StartServerCore(listen: true))
        {
            return null;
        }

        OnStartHost();
        ChangeToOnlineSceneOrSpawn();
        var local = NetworkClient.Of(World);
        Client = local;
        HookClient(local);
        Guard(() => OnStartClient(local));
        local.ConnectLocal(Server);
        return local;
    }

    /// <summary>Starts a client that connects to networkAddress:networkPort.</summary>
    public NetworkClient StartClient()
    {
        LastClientDisconnect = null;
        var remote = NetworkClient.Of(World);
        Client = remote;
        HookClient(remote);
        Guard(() => OnStartClient(remote));
        remote.Connect(Transport, networkAddress, networkPort);
        return remote;
    }

    public void StopHost()
    {
        if (IsServerActive && Client is { IsLocalClient: true })
        {
            OnStopHost();
        }

        StopClient();
        StopServer();
    }

    public void StopServer()
    {
        if (!Server.Active)
        {
            return;
        }

        Guard(OnStopServer);
        Server.Connected -= ServerConnected;
        Server.Disconnected -= ServerDisconnected;
        Server.Shutdown();
        NetworkSceneName = string.Empty;
        pendingServerScene = null;
        LoadOfflineScene();
    }

    public void StopClient()
    {
        if (Client is null)
        {
            return;
        }

        var stopping = Client;
        var wasRemote = !stopping.IsLocalClient;
        Guard(OnStopClient);
        UnhookClient(stopping);
        stopping.Shutdown();
        Client = null;
        pendingClientScene = null;
        playerRequestedInScene = null;
        clientSceneOrdered = false;
        if (wasRemote)
        {
            LoadOfflineScene();
        }
    }

    /// <summary>Moves the server and every client to a scene; clients report ready once they have it.</summary>
    public void ServerChangeScene(string sceneName)
    {
        if (!Server.Active)
        {
            return;
        }

        Server.SetAllClientsNotReady();
        NetworkSceneName = sceneName;
        Server.SceneName = sceneName;
        pendingServerScene = sceneName;
        foreach (var conn in Server.Connections)
        {
            if (!conn.IsLocal)
            {
                conn.Send(MsgType.Scene, new SceneMessage { sceneName = sceneName });
            }
        }

        World.Scenes.LoadScene(sceneName);
    }

    // ---- overridable events -----------------------------------------------------------------

    public virtual void OnStartServer()
    {
    }

    public virtual void OnStartHost()
    {
    }

    /// <summary>The server's scene change has completed.</summary>
    public virtual void OnServerSceneChanged(string sceneName)
    {
    }

    /// <summary>A client connected (its welcome, sent before this, told it the current scene).</summary>
    public virtual void OnServerConnect(NetworkConnection conn)
    {
    }

    /// <summary>A client has the scene: it starts receiving every networked object.</summary>
    public virtual void OnServerReady(NetworkConnection conn) => Server.SetClientReady(conn);

    /// <summary>A client asks for a player object; the game decides what to create.</summary>
    public virtual void OnServerAddPlayer(NetworkConnection conn, short playerControllerId, NetworkReader? extraMessageReader)
    {
    }

    /// <summary>A client is gone: its player objects go with it.</summary>
    public virtual void OnServerDisconnect(NetworkConnection conn) => Server.DestroyPlayersForConnection(conn);

    public virtual void OnStopServer()
    {
    }

    public virtual void OnStopHost()
    {
    }

    public virtual void OnStartClient(NetworkClient startedClient)
    {
    }

    /// <summary>Connected: without a scene to load the client is ready at once and asks for its player.</summary>
    public virtual void OnClientConnect(NetworkConnection conn)
    {
        if (!clientLoadedScene)
        {
            ReadyAndAddPlayer(conn);
        }
    }

    /// <summary>
    /// The client is loading (or has loaded) a scene the server ordered since it connected, so the
    /// scene-changed event, not the connect event, readies it. On a host: its server's scene load
    /// is still to come.
    /// </summary>
    protected bool clientLoadedScene => Client is { IsLocalClient: true } ? pendingServerScene is not null : clientSceneOrdered;

    /// <summary>The client has loaded the server's scene: ready, and a player if it has none.</summary>
    public virtual void OnClientSceneChanged(NetworkConnection conn) => ReadyAndAddPlayer(conn);

    public virtual void OnClientDisconnect(NetworkConnection conn, DisconnectReason reason) => StopClient();

    public virtual void OnStopClient()
    {
    }

    /// <summary>Reports ready (if not yet) and, with autoCreatePlayer, asks for player 0 if the client has none.</summary>
    protected void ReadyAndAddPlayer(NetworkConnection conn, MessageBase? extra = null)
    {
        if (Client is null)
        {
            return;
        }

        if (!conn.IsReady)
        {
            Client.Ready();
        }

        // One request per scene: the answer may take a frame, and the scene-changed event can
        // follow the connect event before it comes.
        if (autoCreatePlayer && Client.LocalPlayers.Count == 0 && playerRequestedInScene != World.Scenes.ActiveSceneName)
        {
            playerRequestedInScene = World.Scenes.ActiveSceneName;
            Client.AddPlayer(0, extra);
        }
    }

    // ---- wiring ----------------------------------------------------------------------------

    private bool StartServerCore(bool listen)
    {
        var server = Server;
        if (server.Active)
        {
            return true;
        }

        if (listen && !server.Listen(Transport, networkPort, maxConnections))
        {
            return false;
        }

        server.Connected += ServerConnected;
        server.Disconnected += ServerDisconnected;
        // Straight calls, not guarded ones: a malformed join must reach the message loop as a
        // read error (dropped with a warning), not as an exception in the game's code.
        server.RegisterHandler(MsgType.Ready, m => OnServerReady(m.Connection));
        server.RegisterHandler(MsgType.AddPlayer, OnAddPlayerMessage);
        Guard(OnStartServer);
        return true;
    }

    private void ChangeToOnlineSceneOrSpawn()
    {
        if (!string.IsNullOrEmpty(onlineScene) && onlineScene != offlineScene && onlineScene != World.Scenes.ActiveSceneName)
        {
            ServerChangeScene(onlineScene);
        }
        else
        {
            NetworkSceneName = World.Scenes.ActiveSceneName;
            // Already in the match scene: clients are still sent there. Without one they stay put.
            Server.SceneName = !string.IsNullOrEmpty(onlineScene) && onlineScene != offlineScene ? onlineScene : string.Empty;
            Server.SpawnSceneObjects();
        }
    }

    private void OnAddPlayerMessage(NetworkMessage message)
    {
        var add = message.ReadMessage<AddPlayerMessage>();
        var conn = message.Connection;
        if (add.playerControllerId is < 0 or >= MaxPlayersPerConnection)
        {
            Server.Drop(conn, $"an add-player for controller {add.playerControllerId}");
            return;
        }

        // Refused before the game builds anything: a repeated join must not leave a player object
        // behind that nobody spawns or destroys.
        if (conn.PlayerControllers.Any(p => p.PlayerControllerId == add.playerControllerId && p.Identity.IsAlive()))
        {
            Server.Drop(conn, $"an add-player for controller {add.playerControllerId}, which already has its player");
            return;
        }

        if (Server.DrainReason is not null)
        {
            Server.Drop(conn, "an add-player while the server is draining");
            return;
        }

        OnServerAddPlayer(conn, add.playerControllerId, new NetworkReader(add.extra) { RequireFiniteFloats = true });
    }

    private void ServerConnected(NetworkConnection conn) => Guard(() => OnServerConnect(conn));

    private void ServerDisconnected(NetworkConnection conn) => Guard(() => OnServerDisconnect(conn));

    private void HookClient(NetworkClient c)
    {
        c.Connected += ClientConnected;
        c.Disconnected += ClientLost;
        c.SceneChangeRequested += ClientSceneRequested;
    }

    private void UnhookClient(NetworkClient c)
    {
        c.Connected -= ClientConnected;
        c.Disconnected -= ClientLost;
        c.SceneChangeRequested -= ClientSceneRequested;
    }

    private void ClientConnected(NetworkConnection conn) => Guard(() => OnClientConnect(conn));

    private void ClientLost(NetworkConnection conn, DisconnectReason reason)
    {
        var ended = Client?.LastDisconnect ?? new ClientDisconnect(reason, string.Empty, Client?.HasConnected ?? false);
        Report(ended);
        Guard(() => OnClientDisconnect(conn, reason));
    }

    private void Report(ClientDisconnect ended)
    {
        LastClientDisconnect = ended;
        Log.Warning($"{ended.Describe()} ({ended.ReasonName})");
        Guard(() => ClientDisconnected?.Invoke(ended));
    }

    private void ClientSceneRequested(string sceneName)
    {
        if (Client is null || Client.IsLocalClient)
        {
            return;
        }

        if (!World.Scenes.IsRegistered(sceneName))
        {
            Log.Error($"The server is in scene '{sceneName}', which this build does not have.");
            Report(new ClientDisconnect(DisconnectReason.Closed, $"the server is in scene '{sceneName}', which this build does not have", true));
            StopClient();
            return;
        }

        Client.DestroySpawnedObjectsForSceneChange();
        pendingClientScene = sceneName;
        clientSceneOrdered = true;
        World.Scenes.LoadScene(sceneName);
    }

    private void OnSceneLoaded(string sceneName)
    {
        if (pendingServerScene == sceneName && Server.Active)
        {
            pendingServerScene = null;
            Server.SpawnSceneObjects();
            Guard(() => OnServerSceneChanged(sceneName));
            if (Client is { IsLocalClient: true, Connection: { } local })
            {
                Guard(() => OnClientSceneChanged(local));
            }
        }

        if (pendingClientScene == sceneName && Client is { IsLocalClient: false, Connection: { } conn })
        {
            pendingClientScene = null;
            Guard(() => OnClientSceneChanged(conn));
        }
    }

    private void LoadOfflineScene()
    {
        if (!string.IsNullOrEmpty(offlineScene) && World.Scenes.ActiveSceneName != offlineScene && World.Scenes.IsRegistered(offlineScene))
        {
            World.Scenes.LoadScene(offlineScene);
        }
    }

    private ITransport DefaultTransport()
    {
        var transport = new LiteNetTransport();
        World.SetService<ITransport>(transport);
        return transport;
    }

    private void Guard(Action action) => World.Guard(this, "network event", action);
}
