/*
 * Runs the receiving side of replication for one world. Connect or ConnectLocal starts it and
 * hooks Poll to the frame's network stage; Poll hands packets from the transport or the in-memory
 * queue to Dispatch, which reads the two-byte type and calls the handler registered for it. The
 * built-in handlers create, update and destroy object copies kept by network id, and run calls and
 * list changes on them. On a host, lookups go to the server and the copying handlers return early.
 * Shutdown undoes a start, and both connect methods call it first.
 */
using System.Buffers.Binary;
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Messages;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Engine.Networking;

/// <summary>How a client's connection ended: the reason, the server's words (or ours), and whether it had ever connected.</summary>
public sealed record ClientDisconnect(DisconnectReason Reason, string Detail, bool WasConnected)
{
    /// <summary>One word for the reason, as machine-readable output writes it ("timeout", "kicked", ...).</summary>
    public string ReasonName => Reason switch
    {
        DisconnectReason.Closed => "closed",
        DisconnectReason.Timeout => "timeout",
        DisconnectReason.Refused => "refused",
        DisconnectReason.Unreachable => "unreachable",
        DisconnectReason.Kicked => "kicked",
        _ => "serverStopped",
    };

    /// <summary>A sentence for a player or a log: what happened, and the server's words when it gave some.</summary>
    public string Describe()
    {
        var what = Reason switch
        {
            DisconnectReason.Closed => WasConnected ? "The connection was closed" : "The connection attempt was given up",
            DisconnectReason.Timeout => "The server stopped answering",
            DisconnectReason.Refused => "The server refused the connection",
            DisconnectReason.Unreachable => "No server answered at that address",
            DisconnectReason.Kicked => "The server disconnected this client",
            _ => "The match ended",
        };
        // A timeout without detail reads "The server stopped answering."; a kick with the detail
        // "idle" reads "The server disconnected this client: idle."
        return string.IsNullOrEmpty(Detail) ? what + "." : $"{what}: {Detail}.";
    }
}

/// <summary>
/// The client side of one world: its connection to a server (a remote one, or in memory to the
/// host's own server), the copies of networked objects the server has spawned here, and the
/// message handlers by type. On a host the client shares the server's objects and nothing is
/// copied. What the server sends is checked as carefully as what clients send the server.
/// </summary>
public sealed class NetworkClient : IDisposable
{
    private readonly World world;
    private readonly Dictionary<short, NetworkMessageDelegate> handlers = new();
    /// <summary>
    /// Copies by network id. It gains no entries on a host, where OnSpawn returns before adding
    /// one.
    /// </summary>
    private readonly Dictionary<uint, NetworkIdentity> objects = new();
    /// <summary>
    /// The built scene's networked objects that the server has not spawned yet, by scene id. A
    /// spawn takes its entry out, so the same scene object cannot be claimed twice.
    /// </summary>
    private readonly Dictionary<uint, NetworkIdentity> sceneObjects = new();
    private readonly List<NetworkIdentity> localPlayers = new();
    private readonly List<TransportEvent> events = new();
    private readonly NetworkReader dispatchReader = new(Array.Empty<byte>());
    /// <summary>
    /// Made at the first dispatch, because it needs a connection, and then refilled for later
    /// packets.
    /// </summary>
    private NetworkMessage? dispatchMessage;
    /// <summary>
    /// True while a handler runs. A dispatch started from inside a handler sees it and takes its
    /// own reader and message, leaving the outer ones intact.
    /// </summary>
    private bool dispatching;

    // The block of one component in an update or a spawn, and a spawn's fields: read into the
    // same objects every time (one reading at a time; a nested one gets its own).
    private readonly NetworkReader blockReader = new(Array.Empty<byte>());
    /// <summary>
    /// True while component states are being read, which means blockReader is in use.
    /// </summary>
    private bool readingStates;
    private readonly SpawnMessage spawnScratch = new();
    private readonly NetworkReader spawnPayload = new(Array.Empty<byte>());
    private ITransportClient? transport;
    private LocalConnection? localConnection;
    private IDisposable? pollHook;
    /// <summary>
    /// Stays true after the connection ends, so that Poll can tell a lost connection from an
    /// attempt that never succeeded.
    /// </summary>
    private bool everConnected;
    /// <summary>
    /// Set by the first accepted welcome after Connect; later welcomes do not raise Connected
    /// again.
    /// </summary>
    private bool welcomed;

    private NetworkClient(World world)
    {
        this.world = world;
        RegisterInternalHandlers();
        world.Scenes.SceneBuilt += OnSceneBuilt;
    }

    public static NetworkClient Of(World world) => world.GetOrAddService(static w => new NetworkClient(w));

    /// <summary>Started (connecting or connected).</summary>
    public bool Active { get; private set; }

    public bool IsConnected => Connection is { IsConnected: true };

    /// <summary>The host's own client, sharing the server's world objects.</summary>
    public bool IsLocalClient => localConnection is not null;

    /// <summary>
    /// Stays set after a disconnect, with IsConnected false, until Shutdown clears it.
    /// </summary>
    public NetworkConnection? Connection { get; private set; }

    public NetworkStats Stats { get; } = new();

    public IReadOnlyList<NetworkIdentity> LocalPlayers => localPlayers;

    /// <summary>The transport connection to the server came up at some point since the last <see cref="Connect"/>.</summary>
    public bool HasConnected => everConnected || IsLocalClient;

    /// <summary>How the last connection ended (set before <see cref="Disconnected"/> is raised); none before any end.</summary>
    public ClientDisconnect? LastDisconnect { get; private set; }

    /// <summary>Raised when the connection to the server is up.</summary>
    public event Action<NetworkConnection>? Connected;

    /// <summary>Raised when the connection has ended (closed, refused or timed out).</summary>
    public event Action<NetworkConnection, DisconnectReason>? Disconnected;

    /// <summary>Raised when the server says "load this scene".</summary>
    public event Action<string>? SceneChangeRequested;

    public void Connect(ITransport network, string address, int port)
    {
        // Ends an earlier session first, so that its poll hook and object copies do not live on
        // beside the new ones. It does nothing on a client that is not active.
        Shutdown();
        transport = network.CreateClient();
        Connection = new RemoteServerConnection(transport, $"{address}:{port}");
        // Not connected until Poll sees the transport's Connected event; until then Disconnect
        // returns without doing anything.
        Connection.IsConnected = false;
        everConnected = false;
        welcomed = false;
        Active = true;
        pollHook = world.AddStageHandler(FrameStage.PollNetwork, Poll);
        transport.Connect(address, port);
    }

    /// <summary>Connects in memory to this world's own server (a host).</summary>
    public void ConnectLocal(NetworkServer server)
    {
        Shutdown();
        localConnection = server.AttachLocalClient();
        Connection = localConnection;
        Active = true;
        pollHook = world.AddStageHandler(FrameStage.PollNetwork, Poll);
        // The in-memory link needs no welcome message, so the connect event is raised here and not
        // from OnScriptCheck.
        world.Guard(null, "the client's connect event", () => Connected?.Invoke(localConnection));
    }

    /// <summary>Closes the connection; the disconnect event follows at once (not when the transport notices).</summary>
    public void Disconnect(string detail = "")
    {
        var conn = Connection;
        if (conn is null || !conn.IsConnected)
        {
            return;
        }

        conn.Disconnect();
        // With this false and everConnected true, a Disconnected event that the transport reports
        // later raises nothing in Poll, so the end is announced once.
        conn.IsConnected = false;
        Ended(conn, DisconnectReason.Closed, detail);
    }

    private void Ended(NetworkConnection conn, DisconnectReason reason, string detail)
    {
        // HasConnected is read while localConnection is still set, so a host's own client counts
        // as having been connected.
        LastDisconnect = new ClientDisconnect(reason, detail, HasConnected);
        world.Guard(null, "the client's disconnect event", () => Disconnected?.Invoke(conn, reason));
    }

    /// <summary>Stops the client: disconnects and destroys every object copy the server spawned here.</summary>
    public void Shutdown()
    {
        if (!Active)
        {
            return;
        }

        // Cleared before anything is torn down: a Shutdown called from a destroy hook returns at
        // once, and IsClient is already false on the components whose hooks run below.
        Active = false;
        pollHook?.Dispose();
        pollHook = null;
        // A host's objects belong to its server, so only a remote client destroys what it holds.
        if (localConnection is not null)
        {
            world.GetService<NetworkServer>()?.DetachLocalClient();
            localConnection = null;
        }
        else
        {
            transport?.Disconnect();
            DestroyAllClientObjects();
        }

        transport?.Dispose();
        // Poll looks at this after each event and stops its loop when a handler has shut the
        // client down.
        transport = null;
        Connection = null;
        localPlayers.Clear();
    }

    public void Dispose()
    {
        Shutdown();
        world.Scenes.SceneBuilt -= OnSceneBuilt;
    }

    /// <summary>
    /// One handler per type: a later registration replaces the earlier one, including the built-in
    /// handlers set up by the constructor.
    /// </summary>
    public void RegisterHandler(short msgType, NetworkMessageDelegate handler) => handlers[msgType] = handler;

    public void UnregisterHandler(short msgType) => handlers.Remove(msgType);

    public bool Send(short msgType, MessageBase message, int channel = Channels.Reliable) =>
        Connection is not null && Connection.Send(msgType, message, channel);

    /// <summary>Tells the server this client has its scene and wants the objects.</summary>
    public void Ready()
    {
        if (Connection is null)
        {
            return;
        }

        // The packet is the type alone, without payload: 35 goes out as the bytes 0x23 0x00.
        var message = new NetworkWriter();
        message.WriteInt16(MsgType.Ready);
        Connection.SendPacket(message.AsSpan(), Channels.Reliable);
        // Holds until the server sends NotReady or a new scene, either of which clears it.
        Connection.IsReady = true;
    }

    /// <summary>Asks the server for a player object; extra carries the game's join message.</summary>
    public void AddPlayer(short playerControllerId, MessageBase? extra = null)
    {
        // Without an extra message the payload stays empty, and only the controller id travels.
        var payload = new NetworkWriter();
        extra?.Serialize(payload);
        Send(MsgType.AddPlayer, new AddPlayerMessage { playerControllerId = playerControllerId, extra = payload.ToArray() });
    }

    /// <summary>The object with that network id as this client knows it (the server's on a host).</summary>
    public NetworkIdentity? FindLocalObject(uint netId)
    {
        if (IsLocalClient)
        {
            return world.GetService<NetworkServer>()?.FindLocalObject(netId);
        }

        // An entry whose object has died counts as not found, so handlers do not touch a destroyed
        // object.
        return objects.TryGetValue(netId, out var identity) && identity.IsAlive() ? identity : null;
    }

    public IReadOnlyDictionary<uint, NetworkIdentity> Objects => objects;

    internal void AddLocalPlayer(NetworkIdentity identity)
    {
        // Both an owner spawn and an owner message add the object, so it may already be listed.
        if (!localPlayers.Contains(identity))
        {
            localPlayers.Add(identity);
        }
    }

    internal void OnIdentityDestroyed(NetworkIdentity identity)
    {
        localPlayers.Remove(identity);
        // Scene ids are handed out from 1, so 0 marks an object that has none.
        if (identity.SceneId != 0)
        {
            sceneObjects.Remove(identity.SceneId);
        }

        // The entry goes only if it still points to this very object; another copy that has since
        // taken the same id keeps its place.
        if (!IsLocalClient && identity.IsSpawned && objects.TryGetValue(identity.NetId, out var known) && known == identity)
        {
            objects.Remove(identity.NetId);
        }
    }

    private void Poll()
    {
        if (transport is not null)
        {
            events.Clear();
            transport.Poll(events);
            foreach (var e in events)
            {
                switch (e.Kind)
                {
                    case TransportEventKind.Connected:
                        // Up, but the connect event waits for the server's welcome (its scene).
                        Connection!.IsConnected = true;
                        everConnected = true;
                        break;
                    case TransportEventKind.Data:
                        Stats.Received(e.Data.Count);
                        Dispatch(e.Data, e.Channel);
                        break;
                    case TransportEventKind.Disconnected:
                        var conn = Connection!;
                        // Two cases are announced: a live connection that ended, and an attempt
                        // that never came up (both flags false, as after a refusal). An end
                        // already announced by Disconnect has IsConnected false and everConnected
                        // true, and is skipped.
                        if (conn.IsConnected || !everConnected)
                        {
                            conn.IsConnected = false;
                            Ended(conn, e.Reason, e.Detail);
                        }

                        break;
                }

                if (transport is null)
                {
                    // A handler shut the client down: what is left belongs to nobody.
                    break;
                }
            }
        }

        // At most 1000 packets are handled per poll: of 1500 waiting, 500 stay for the next one.
        // The count is tested before TryDequeue, so no packet is taken out and then lost at the
        // limit. The connection is tested again each time because a handler may have shut the
        // client down.
        for (var i = 0; i < 1000 && localConnection is not null && localConnection.TryDequeue(out var packet, out var channel); i++)
        {
            Dispatch(new ArraySegment<byte>(packet), channel);
        }
    }

    private void Dispatch(ArraySegment<byte> data, int channel)
    {
        var conn = Connection;
        if (conn is null)
        {
            return;
        }

        if (data.Count < 2)
        {
            Drop("a packet too short to hold a message type");
            return;
        }

        // The bytes 03 00 give 3, ObjectSpawn; the payload starts right after them, hence the
        // offset of 2 below.
        var msgType = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan());
        if (!handlers.TryGetValue(msgType, out var handler))
        {
            Drop($"a message of unknown type {msgType}");
            return;
        }

        var nested = dispatching;
        var reader = nested ? new NetworkReader(data.Array!, data.Offset + 2, data.Count - 2) : dispatchReader;
        reader.Reset(data.Array!, data.Offset + 2, data.Count - 2, requireFinite: false);
        var message = nested ? new NetworkMessage(msgType, conn, reader, channel) : dispatchMessage ??= new NetworkMessage(msgType, conn, reader, channel);
        // The shared message and reader are overwritten by the next packet, so a handler must copy
        // out whatever it wants to keep.
        message.Reset(msgType, conn, reader, channel);
        dispatching = true;
        try
        {
            handler(message);
        }
        catch (NetworkReadException e)
        {
            // This catch comes first and has no filter, so malformed input is dropped and counted
            // even in a world that rethrows callback exceptions.
            Drop($"a malformed {MsgType.Name(msgType)} message ({e.Message})");
        }
        catch (Exception e) when (!world.RethrowCallbackExceptions)
        {
            Stats.DroppedMessages++;
            world.Logger.Error($"Exception while handling a {MsgType.Name(msgType)} message from the server: {e}", e);
        }
        finally
        {
            // Goes back to the value found on entry, not to false: when a nested dispatch ends,
            // the outer handler is still running.
            dispatching = nested;
        }
    }

    private void Drop(string what)
    {
        Stats.DroppedMessages++;
        world.Logger.Warning($"Dropped {what} from the server.");
    }

    private void RegisterInternalHandlers()
    {
        RegisterHandler(MsgType.ObjectSpawn, m => OnSpawn(m, sceneObject: false));
        RegisterHandler(MsgType.ObjectSpawnScene, m => OnSpawn(m, sceneObject: true));
        RegisterHandler(MsgType.ObjectDestroy, OnDestroyMessage);
        RegisterHandler(MsgType.Owner, OnOwner);
        RegisterHandler(MsgType.UpdateVars, OnUpdateVars);
        RegisterHandler(MsgType.Rpc, OnRpc);
        RegisterHandler(MsgType.SyncList, OnSyncList);
        RegisterHandler(MsgType.Command, OnCommandHere);
        // Needs no action, but without a handler it would be logged and counted as an unknown
        // type.
        RegisterHandler(MsgType.SpawnFinished, _ => { });
        RegisterHandler(MsgType.NotReady, m => m.Connection.IsReady = false);
        RegisterHandler(MsgType.Scene, m =>
        {
            var scene = m.ReadMessage<SceneMessage>();
            // Cleared before the event: a listener that loads the scene at once and calls Ready
            // sets it to true again, and clearing it afterwards would undo that.
            m.Connection.IsReady = false;
            SceneChangeRequested?.Invoke(scene.sceneName);
        });
        RegisterHandler(MsgType.ScriptCheck, OnScriptCheck);
    }

    private void OnSpawn(NetworkMessage message, bool sceneObject)
    {
        if (IsLocalClient)
        {
            // The host's client shares the server's objects; nothing to copy.
            return;
        }

        // One spawn is read at a time (nothing here dispatches another message): one object for all.
        var spawn = spawnScratch;
        spawn.Deserialize(message.Reader, spawnPayload);
        // A repeated id is refused, because a second copy would replace the first in the table and
        // leave it in the world with nothing to update or destroy it.
        if (spawn.netId == 0 || objects.ContainsKey(spawn.netId))
        {
            Drop($"a spawn of object {spawn.netId}, which is {(spawn.netId == 0 ? "not a valid id" : "already here")}");
            return;
        }

        NetworkIdentity? identity;
        if (sceneObject)
        {
            // Remove claims the waiting object and tests that it exists in one step.
            if (!sceneObjects.Remove(spawn.assetOrSceneId, out identity) || !identity.IsAlive())
            {
                Drop($"a spawn of scene object {spawn.assetOrSceneId}, which this scene does not have");
                return;
            }

            identity.Transform.SetPositionAndRotation(spawn.position, spawn.rotation);
            // OnSceneBuilt put the object to sleep; it wakes at its new position, before its state
            // is read.
            identity.GameObject.SetActive(true);
        }
        else
        {
            var template = SpawnableTemplates.Of(world).Find(spawn.assetOrSceneId);
            if (template is null)
            {
                Drop($"a spawn of unknown template {spawn.assetOrSceneId}");
                return;
            }

            var go = TemplatePool.Of(world).Take(template, spawn.position, Quaternion.Normalize(spawn.rotation));
            identity = go.GetComponent<NetworkIdentity>();
            if (identity is null)
            {
                // The object has already been taken from the pool, so it must be destroyed before
                // the spawn is given up.
                world.Destroy(go);
                Drop($"a spawn of template {template.Name}, which has no NetworkIdentity");
                return;
            }
        }

        // The identity is filled in and entered in the table before the states are read, so a
        // component can use its NetId and be found by it from within OnDeserialize.
        identity.NetId = spawn.netId;
        identity.IsClient = true;
        identity.ConnectionToServer = message.Connection;
        objects[spawn.netId] = identity;
        try
        {
            // All mask bits are set because a spawn carries a block for each component.
            ReadStates(identity, spawnPayload, initialState: true, mask: uint.MaxValue);
        }
        catch (NetworkReadException e)
        {
            // A half-read object is not kept: its entry goes first, then the object, and no start
            // hook has run yet.
            objects.Remove(spawn.netId);
            world.Destroy(identity.GameObject);
            Drop($"a spawn of {identity.Name} with a malformed state ({e.Message})");
            return;
        }

        // Ownership is set before the OnStartClient hooks, so they already see IsLocalPlayer and
        // HasAuthority; the owner's own hooks follow after them.
        if (spawn.isOwner)
        {
            identity.IsLocalPlayer = true;
            identity.PlayerControllerId = spawn.playerControllerId;
            identity.HasAuthority = identity.localPlayerAuthority;
            AddLocalPlayer(identity);
        }

        identity.clientStarted = true;
        foreach (var b in identity.Behaviours)
        {
            world.Guard(b, nameof(NetworkBehaviour.OnStartClient), static x => x.OnStartClient(), b);
        }

        if (spawn.isOwner)
        {
            StartOwnerSteps(identity);
        }
    }

    private void StartOwnerSteps(NetworkIdentity identity)
    {
        // An owner spawn followed by an owner message for the same object arrives here twice; the
        // hooks run only the first time.
        if (identity.localPlayerStarted)
        {
            return;
        }

        identity.localPlayerStarted = true;
        // A player object without local authority skips this step and gets only
        // OnStartLocalPlayer.
        if (identity.HasAuthority)
        {
            foreach (var b in identity.Behaviours)
            {
                world.Guard(b, nameof(NetworkBehaviour.OnStartAuthority), static x => x.OnStartAuthority(), b);
            }
        }

        foreach (var b in identity.Behaviours)
        {
            world.Guard(b, nameof(NetworkBehaviour.OnStartLocalPlayer), static x => x.OnStartLocalPlayer(), b);
        }
    }

    private void OnOwner(NetworkMessage message)
    {
        var netId = message.Reader.ReadNetworkId();
        var controllerId = message.Reader.ReadInt16();
        var identity = FindLocalObject(netId);
        if (identity is null || IsLocalClient)
        {
            Drop($"an owner message for unknown object {netId}");
            return;
        }

        // Makes an object that is already here the local player, with the same fields and hooks as
        // an owner spawn.
        identity.IsLocalPlayer = true;
        identity.PlayerControllerId = controllerId;
        identity.HasAuthority = identity.localPlayerAuthority;
        AddLocalPlayer(identity);
        StartOwnerSteps(identity);
    }

    private void OnDestroyMessage(NetworkMessage message)
    {
        var netId = message.Reader.ReadNetworkId();
        if (IsLocalClient)
        {
            return;
        }

        // Leaves the table before its hooks run, so a lookup of this id from a hook finds nothing.
        if (!objects.Remove(netId, out var identity) || !identity.IsAlive())
        {
            Drop($"a destroy of unknown object {netId}");
            return;
        }

        foreach (var b in identity.Behaviours)
        {
            world.Guard(b, nameof(NetworkBehaviour.OnNetworkDestroy), static x => x.OnNetworkDestroy(), b);
        }

        localPlayers.Remove(identity);
        // Zeroed only after the hooks, which can still read the id the object had.
        identity.NetId = 0;
        world.Destroy(identity.GameObject);
    }

    private void OnUpdateVars(NetworkMessage message)
    {
        var netId = message.Reader.ReadNetworkId();
        // Bit i stands for component i in the order of NetworkBehaviours.
        var mask = message.Reader.ReadPackedUInt32();
        if (IsLocalClient)
        {
            return;
        }

        var identity = FindLocalObject(netId);
        if (identity is null)
        {
            Drop($"an update of unknown object {netId}");
            return;
        }

        ReadStates(identity, message.Reader, initialState: false, mask);
    }

    private void ReadStates(NetworkIdentity identity, NetworkReader reader, bool initialState, uint mask)
    {
        var nestedRead = readingStates;
        readingStates = true;
        try
        {
            ReadStates(identity, reader, initialState, mask, nestedRead);
        }
        finally
        {
            // Restored even when a read throws; otherwise later reads would be treated as nested
            // from then on.
            readingStates = nestedRead;
        }
    }

    private void ReadStates(NetworkIdentity identity, NetworkReader reader, bool initialState, uint mask, bool nestedRead)
    {
        var behaviours = identity.NetworkBehaviours;
        // Rejects bits beyond the last component. With three components, mask 5 gives 5 >> 3 = 0
        // and passes, while mask 8 gives 1 and throws. The test for fewer than 32 is needed
        // because C# takes a uint shift modulo 32, so a shift by 32 would leave the mask
        // unchanged. A spawn sets all bits and skips the check.
        if (!initialState && behaviours.Count < 32 && mask >> behaviours.Count != 0)
        {
            throw new NetworkReadException($"An update names components {identity.Name} does not have.");
        }

        for (var i = 0; i < behaviours.Count && i < 32; i++)
        {
            // Blocks follow one another in component order, without gaps for clear bits: mask 5
            // carries two blocks, for components 0 and 2.
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }

            NetworkReader block;
            if (nestedRead)
            {
                // The outer read is still using blockReader, so a nested one takes a reader of its
                // own.
                block = reader.ReadBytesAndSize();
            }
            else
            {
                reader.ReadBytesAndSize(blockReader);
                block = blockReader;
            }

            // The component sees only its own block, so bytes it leaves unread do not shift the
            // next component's data.
            behaviours[i].OnDeserialize(block, initialState);
            // Counted after the read returns, so a block that throws does not count as received.
            behaviours[i].StatesReceived++;
        }
    }

    private void OnRpc(NetworkMessage message)
    {
        var callId = message.Reader.ReadPackedUInt32();
        var netId = message.Reader.ReadNetworkId();
        var identity = FindLocalObject(netId);
        if (identity is null)
        {
            Drop($"a call 0x{callId:X8} for unknown object {netId}");
            return;
        }

        var (behaviour, call) = NetworkServer.FindCall(identity, callId);
        // Commands are meant to run on the server, so one arriving as a client call is dropped
        // like an unknown id.
        if (call is null || call.Kind == NetworkCallKind.Command)
        {
            Drop($"an unknown call 0x{callId:X8} for {identity}");
            return;
        }

        // Runs inside Dispatch, so arguments that cannot be read end there as a dropped message.
        call.Invoke(behaviour!, message.Reader);
    }

    private void OnSyncList(NetworkMessage message)
    {
        var netId = message.Reader.ReadNetworkId();
        var listId = message.Reader.ReadPackedUInt32();
        if (IsLocalClient)
        {
            return;
        }

        var identity = FindLocalObject(netId);
        if (identity is null)
        {
            Drop($"a list change for unknown object {netId}");
            return;
        }

        foreach (var behaviour in identity.Behaviours)
        {
            foreach (var list in behaviour.SyncLists)
            {
                // The first match takes the change and ends the search, so list ids must be unique
                // across all components of one object.
                if (list.ListId == listId)
                {
                    list.Apply(message.Reader);
                    return;
                }
            }
        }

        Drop($"a change of unknown list 0x{listId:X8} of {identity}");
    }

    private void OnCommandHere(NetworkMessage message)
    {
        var callId = message.Reader.ReadPackedUInt32();
        var netId = message.Reader.ReadNetworkId();
        var identity = FindLocalObject(netId);
        var call = identity is null ? null : NetworkServer.FindCall(identity, callId).Call;
        // A command that reaches the client is never run. It counts as dropped in both cases
        // below, and the lookup serves only to name it in the log.
        Stats.DroppedMessages++;
        if (call is null)
        {
            world.Logger.Warning($"Dropped a command 0x{callId:X8} for unknown object {netId} from the server.");
            return;
        }

        world.Logger.Error($"Command {call.Name} called on client.");
    }

    private void OnScriptCheck(NetworkMessage message)
    {
        var welcome = message.ReadMessage<NetworkScriptCheck.Message>();
        // Null means that the two sides match. The check runs on a repeated welcome too, before
        // the welcomed test.
        var problem = NetworkScriptCheck.Of(world).Compare(welcome.scripts);
        if (problem is not null)
        {
            world.Logger.Error($"This build cannot play with the server: {problem}.");
            // Raises Disconnected with the reason Closed and this text as its detail; Connected is
            // not raised for this welcome.
            Disconnect($"this build cannot play with the server: {problem}");
            return;
        }

        if (welcomed)
        {
            return;
        }

        // The scene first, then the connect event: a client joining a match never asks for its
        // player in the menu scene it is about to leave.
        welcomed = true;
        // No scene change is asked for when the welcome names none or names the scene already
        // active; the connect event follows either way.
        if (!string.IsNullOrEmpty(welcome.sceneName) && welcome.sceneName != world.Scenes.ActiveSceneName)
        {
            message.Connection.IsReady = false;
            SceneChangeRequested?.Invoke(welcome.sceneName);
        }

        var conn = message.Connection;
        world.Guard(null, "the client's connect event", () => Connected?.Invoke(conn));
    }

    private void OnSceneBuilt(string scene, IReadOnlyList<GameObject> built)
    {
        if (!Active || IsLocalClient)
        {
            return;
        }

        // The server owns the scene's networked objects: they wait, asleep, until it spawns them here.
        sceneObjects.Clear();
        // Ids count only objects with a NetworkIdentity, in build order: for a wall, a door and a
        // lamp of which the last two have one, the door gets 1 and the lamp 2. The server names
        // scene objects by these numbers, so build order must agree on both sides.
        uint sceneId = 1;
        foreach (var go in built)
        {
            var identity = go.GetComponent<NetworkIdentity>();
            if (identity is not null)
            {
                identity.SceneId = sceneId++;
                sceneObjects[identity.SceneId] = identity;
                go.SetActive(false);
            }
        }
    }

    private void DestroyAllClientObjects()
    {
        // Works on a copy, because a destroy hook or OnIdentityDestroyed may remove entries, and
        // changing the table during enumeration can throw.
        foreach (var identity in objects.Values.ToArray())
        {
            if (identity.IsAlive())
            {
                foreach (var b in identity.Behaviours)
                {
                    world.Guard(b, nameof(NetworkBehaviour.OnNetworkDestroy), static x => x.OnNetworkDestroy(), b);
                }

                identity.ForgetNetwork();
                world.Destroy(identity.GameObject);
            }
        }

        // Cleared after the loop, so the hooks above can still find the other copies by id.
        objects.Clear();
        sceneObjects.Clear();
        localPlayers.Clear();
    }

    /// <summary>Drops the copies of the previous scene's objects before a new scene arrives.</summary>
    internal void DestroySpawnedObjectsForSceneChange() => DestroyAllClientObjects();
}
