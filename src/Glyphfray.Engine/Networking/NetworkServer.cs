using System.Buffers.Binary;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Messages;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Engine.Networking;

/// <summary>
/// The server side of one world: its client connections (a host's own client among them, linked
/// in memory), the networked objects it has spawned and owns, and the message handlers by type.
/// Network events arrive at the start of the world's frame; dirty state goes out at its end.
/// Everything a client sends is untrusted: a message that is malformed, of an unknown type, for
/// an unknown object, or a command for an object the sender does not own is dropped with a
/// warning and counted as a fault of its sender, and never throws out of the frame. A float a
/// client sends must be a finite number. A connection with too many faults, one that does not
/// become ready in time, or one that goes quiet for too long is disconnected with its reason
/// (<see cref="Limits"/>); warnings about one connection are rate-limited.
/// </summary>
public sealed partial class NetworkServer : IDisposable
{
    private readonly World world;
    private readonly Dictionary<int, NetworkConnection> connections = new();

    // Connections among the above with a player object (changed by the connections themselves).
    internal int playingConnections;
    private readonly Dictionary<short, NetworkMessageDelegate> handlers = new();
    private readonly Dictionary<uint, NetworkIdentity> objects = new();
    private readonly List<TransportEvent> events = new();
    private readonly NetworkReader dispatchReader = new(Array.Empty<byte>());
    private NetworkMessage? dispatchMessage;
    private bool dispatching;
    private readonly List<NetworkIdentity> sceneObjects = new();
    private readonly NetworkWriter scratch = new(256);
    private ITransportServer? listener;
    private LocalConnection? localConnection;
    private IDisposable? pollHook;
    private IDisposable? sendHook;
    private uint nextNetId = 1;

    private NetworkServer(World world)
    {
        this.world = world;
        RegisterInternalHandlers();
        world.Scenes.SceneBuilt += OnSceneBuilt;
    }

    /// <summary>The world's server side, created on first use.</summary>
    public static NetworkServer Of(World world) => world.GetOrAddService(static w => new NetworkServer(w));

    public bool Active { get; private set; }

    /// <summary>A host: a local client runs in this world and shares the server's objects.</summary>
    public bool LocalClientActive => localConnection is { IsConnected: true };

    public NetworkConnection? LocalConnection => localConnection;

    public int Port => listener?.Port ?? 0;

    public int MaxConnections { get; private set; }

    /// <summary>The scene every client should be in; told to each client in its welcome.</summary>
    public string SceneName { get; set; } = string.Empty;

    public NetworkStats Stats { get; } = new();

    /// <summary>What a connection may do before it is sent away; set before or while listening.</summary>
    public ServerLimits Limits { get; set; } = new();

    /// <summary>The server is draining (<see cref="Drain"/>): nobody new gets in, and nobody gets a player.</summary>
    public string? DrainReason { get; private set; }

    /// <summary>The transport the server listens on, while it does (for its counters).</summary>
    public ITransportServer? Listener => listener;

    public IReadOnlyCollection<NetworkConnection> Connections => connections.Values;

    public IReadOnlyDictionary<uint, NetworkIdentity> Objects => objects;

    /// <summary>Raised when a client (or the host's own client) has connected.</summary>
    public event Action<NetworkConnection>? Connected;

    /// <summary>Raised when a client's connection has ended, before it is forgotten.</summary>
    public event Action<NetworkConnection>? Disconnected;

    /// <summary>Starts listening on a transport; false when the port cannot be opened.</summary>
    public bool Listen(ITransport transport, int port, int maxConnections)
    {
        if (Active)
        {
            world.Logger.Warning("The server is already listening.");
            return true;
        }

        var candidate = transport.CreateServer();
        if (!candidate.Start(port, maxConnections))
        {
            candidate.Dispose();
            world.Logger.Error($"The server could not listen on port {port}.");
            return false;
        }

        listener = candidate;
        MaxConnections = maxConnections;
        Activate();
        return true;
    }

    /// <summary>Starts a server that only the host's own client can reach (no socket).</summary>
    public void ListenLocalOnly()
    {
        if (!Active)
        {
            Activate();
        }
    }

    /// <summary>Links the host's own client in memory; it counts as a connection (id 0).</summary>
    internal LocalConnection AttachLocalClient()
    {
        var serverEnd = new LocalConnection(0, isToServer: false);
        var clientEnd = new LocalConnection(0, isToServer: true) { Peer = serverEnd };
        serverEnd.Peer = clientEnd;
        localConnection = serverEnd;
        Track(serverEnd);
        Connected?.Invoke(serverEnd);
        return clientEnd;
    }

    internal void DetachLocalClient()
    {
        if (localConnection is null)
        {
            return;
        }

        var conn = localConnection;
        localConnection = null;
        conn.Disconnect();
        Disconnected?.Invoke(conn);
        Untrack(0);
        foreach (var identity in objects.Values)
        {
            identity.IsClient = false;
            identity.IsLocalPlayer = false;
            identity.ConnectionToServer = null;
            identity.clientStarted = false;
        }
    }

    /// <summary>Disconnects everyone, forgets the spawned objects (they stay in the scene) and stops listening.</summary>
    public void Shutdown()
    {
        if (!Active)
        {
            return;
        }

        foreach (var conn in connections.Values.ToArray())
        {
            if (conn is RemoteClientConnection remote)
            {
                if (DrainReason is { } reason)
                {
                    remote.Disconnect(DisconnectReason.ServerStopped, reason);
                }
                else
                {
                    remote.Disconnect();
                }
            }
        }

        DetachLocalClient();
        foreach (var conn in connections.Values)
        {
            conn.countedBy = null;
        }

        connections.Clear();
        playingConnections = 0;
        foreach (var identity in objects.Values.ToArray())
        {
            identity.ForgetNetwork();
        }

        objects.Clear();
        objectsChanged++;
        sendSnapshot.Clear();
        sceneObjects.Clear();
        listener?.Stop(DrainReason ?? string.Empty);
        listener?.Dispose();
        listener = null;
        pollHook?.Dispose();
        sendHook?.Dispose();
        pollHook = sendHook = null;
        DrainReason = null;
        Active = false;
    }

    /// <summary>
    /// Starts a drain: connection requests are refused from now on and every remote client is
    /// disconnected, told <paramref name="reason"/>. The server keeps running (its frames carry the
    /// goodbyes out) until it is shut down.
    /// </summary>
    public void Drain(string reason)
    {
        if (!Active || DrainReason is not null)
        {
            return;
        }

        DrainReason = reason;
        if (listener is not null)
        {
            listener.RefuseNewConnections = reason;
        }

        var remote = connections.Values.Where(c => !c.IsLocal).ToArray();
        world.Logger.Info($"Draining: {reason}; telling {remote.Length} client(s) and refusing new ones.");
        foreach (var conn in remote)
        {
            End(conn, DisconnectReason.ServerStopped, reason, log: false);
        }
    }

    /// <summary>
    /// Disconnects a client now, telling it why, and logs one line. The host's own client is never
    /// kicked. Counted in <see cref="NetworkStats.KickedConnections"/>.
    /// </summary>
    public void Kick(NetworkConnection conn, string reason)
    {
        if (conn.IsLocal || !connections.TryGetValue(conn.ConnectionId, out var known) || known != conn)
        {
            return;
        }

        Stats.KickedConnections++;
        var hidden = conn.dropLog?.TakeSuppressed() ?? 0;
        world.Logger.Warning($"Kicked {conn}: {reason}{(hidden > 0 ? $" ({hidden} more refused messages were not logged)" : "")}.");
        End(conn, DisconnectReason.Kicked, reason, log: false);
    }

    /// <summary>Ends a remote connection from this side: the client is told, and the server's disconnect event runs.</summary>
    private void End(NetworkConnection conn, DisconnectReason reason, string detail, bool log)
    {
        Untrack(conn.ConnectionId);
        if (conn is RemoteClientConnection remote)
        {
            remote.Disconnect(reason, detail);
        }

        Forget(conn, reason, detail, log);
    }

    private void Forget(NetworkConnection conn, DisconnectReason reason, string detail, bool log)
    {
        conn.IsConnected = false;
        conn.IsReady = false;
        conn.EndReason = reason;
        conn.EndDetail = detail;
        if (log)
        {
            var hidden = conn.dropLog?.TakeSuppressed() ?? 0;
            world.Logger.Info($"{Capitalised(conn)} left: {Describe(reason, detail)}{(hidden > 0 ? $" ({hidden} refused messages were not logged)" : "")}.");
        }

        world.Guard(null, "the server's disconnect event", () => Disconnected?.Invoke(conn));
    }

    private static string Capitalised(NetworkConnection conn)
    {
        var text = conn.ToString();
        return char.ToUpperInvariant(text[0]) + text[1..];
    }

    private static string Describe(DisconnectReason reason, string detail)
    {
        var what = reason switch
        {
            DisconnectReason.Closed => "it closed the connection",
            DisconnectReason.Timeout => "nothing heard from it for the timeout",
            DisconnectReason.Kicked => "kicked",
            DisconnectReason.ServerStopped => "the server stopped",
            DisconnectReason.Refused => "refused",
            _ => "unreachable",
        };
        return string.IsNullOrEmpty(detail) ? what : $"{what} ({detail})";
    }

    public void Dispose()
    {
        Shutdown();
        world.Scenes.SceneBuilt -= OnSceneBuilt;
    }

    public void RegisterHandler(short msgType, NetworkMessageDelegate handler) => handlers[msgType] = handler;

    public void UnregisterHandler(short msgType) => handlers.Remove(msgType);

    public NetworkConnection? FindConnection(int connectionId) => connections.TryGetValue(connectionId, out var c) ? c : null;

    public NetworkIdentity? FindLocalObject(uint netId) => objects.TryGetValue(netId, out var identity) && identity.IsAlive() ? identity : null;

    /// <summary>Sends a message to every connection, the host's own client included.</summary>
    public void SendToAll(short msgType, MessageBase message, int channel = Channels.Reliable)
    {
        var packet = Pack(msgType, message);
        foreach (var conn in connections.Values)
        {
            Send(conn, packet, channel);
        }
    }

    /// <summary>Sends a message to every connection that is ready.</summary>
    public void SendToReady(short msgType, MessageBase message, int channel = Channels.Reliable)
    {
        var packet = Pack(msgType, message);
        foreach (var conn in connections.Values)
        {
            if (conn.IsReady)
            {
                Send(conn, packet, channel);
            }
        }
    }

    public bool SendToClient(int connectionId, short msgType, MessageBase message, int channel = Channels.Reliable) =>
        connections.TryGetValue(connectionId, out var conn) && Send(conn, Pack(msgType, message), channel);

    /// <summary>Connections that have at least one player object; kept as they change (every bot reads it every step).</summary>
    public int ConnectedPlayerCount => playingConnections;

    // Every change to the connections goes through these two, so the count of playing ones stays exact.
    private void Track(NetworkConnection conn)
    {
        Untrack(conn.ConnectionId);
        connections[conn.ConnectionId] = conn;
        conn.countedBy = this;
        if (conn.PlayerControllers.Count > 0)
        {
            playingConnections++;
        }
    }

    private NetworkConnection? Untrack(int connectionId)
    {
        if (!connections.Remove(connectionId, out var conn))
        {
            return null;
        }

        conn.countedBy = null;
        if (conn.PlayerControllers.Count > 0)
        {
            playingConnections--;
        }

        return conn;
    }

    internal void SendToObservers(NetworkIdentity identity, ReadOnlySpan<byte> packet, int channel, bool includeLocal)
    {
        if (identity.spawning)
        {
            // Nobody has the object yet: its spawn message will carry the state.
            return;
        }

        foreach (var conn in connections.Values)
        {
            if (conn.IsReady && (includeLocal || !conn.IsLocal))
            {
                SendRaw(conn, packet, channel);
            }
        }
    }

    private void Activate()
    {
        Active = true;
        pollHook = world.AddStageHandler(FrameStage.PollNetwork, Poll);
        sendHook = world.AddStageHandler(FrameStage.SendNetwork, SendDirtyState);
    }

    // Into the one scratch writer, without a copy: every connection copies what it sends before
    // the send returns, and nothing a send calls packs again.
    private ReadOnlySpan<byte> Pack(short msgType, MessageBase message)
    {
        scratch.Reset();
        scratch.WriteInt16(msgType);
        message.Serialize(scratch);
        return scratch.AsSpan();
    }

    private bool Send(NetworkConnection conn, ReadOnlySpan<byte> packet, int channel) => SendRaw(conn, packet, channel);

    private bool SendRaw(NetworkConnection conn, ReadOnlySpan<byte> packet, int channel)
    {
        if (!conn.SendPacket(packet, channel))
        {
            return false;
        }

        if (!conn.IsLocal)
        {
            Stats.Sent(packet);
        }

        return true;
    }

    // ---- receiving ------------------------------------------------------------------------

    private void Poll()
    {
        if (listener is not null)
        {
            events.Clear();
            listener.Poll(events);
            foreach (var e in events)
            {
                switch (e.Kind)
                {
                    case TransportEventKind.Connected:
                        Open(listener, e);
                        break;
                    case TransportEventKind.Data:
                        if (connections.TryGetValue(e.ConnectionId, out var from) && from.kickPending is null)
                        {
                            Stats.Received(e.Data.Count);
                            from.lastHeardAt = world.Time.RealtimeSinceStartupAsDouble;
                            Dispatch(from, e.Data, e.Channel);
                        }

                        break;
                    case TransportEventKind.Disconnected:
                        if (Untrack(e.ConnectionId) is { } gone)
                        {
                            Forget(gone, e.Reason, e.Detail, log: true);
                        }

                        break;
                }
            }

            CheckConnections();
        }

        // The host's own client: drain what it sent since the last frame (bounded, in case
        // handlers keep answering each other).
        for (var i = 0; i < 1000 && localConnection is not null && localConnection.TryDequeue(out var packet, out var channel); i++)
        {
            Dispatch(localConnection, new ArraySegment<byte>(packet), channel);
        }
    }

    // Apart from Poll: the connect event's closure would otherwise be made for every event polled.
    private void Open(ITransportServer from, TransportEvent e)
    {
        var conn = new RemoteClientConnection(from, e.ConnectionId, e.Address);
        var now = world.Time.RealtimeSinceStartupAsDouble;
        conn.notReadySince = conn.lastHeardAt = conn.faultsCountedAt = now;
        Track(conn);
        world.Logger.Info($"{Capitalised(conn)} opened ({connections.Count - (localConnection is null ? 0 : 1)} connected).");
        SendScriptCheck(conn);
        world.Guard(null, "the server's connect event", () => Connected?.Invoke(conn));
    }

    private void Dispatch(NetworkConnection conn, ArraySegment<byte> data, int channel)
    {
        if (data.Count < 2)
        {
            Drop(conn, "a packet too short to hold a message type");
            return;
        }

        var msgType = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan());
        if (!handlers.TryGetValue(msgType, out var handler))
        {
            Drop(conn, $"a message of unknown type {msgType}");
            return;
        }

        // Nothing a client sends may carry NaN or infinity into the simulation. One reader and
        // one message object for every message, unless a handler dispatches another inside its own.
        var nested = dispatching;
        var reader = nested ? new NetworkReader(data.Array!, data.Offset + 2, data.Count - 2) { RequireFiniteFloats = true } : dispatchReader;
        reader.Reset(data.Array!, data.Offset + 2, data.Count - 2, requireFinite: true);
        var message = nested ? new NetworkMessage(msgType, conn, reader, channel) : dispatchMessage ??= new NetworkMessage(msgType, conn, reader, channel);
        message.Reset(msgType, conn, reader, channel);
        dispatching = true;
        try
        {
            handler(message);
        }
        catch (NetworkReadException e)
        {
            Drop(conn, $"a malformed {MsgType.Name(msgType)} message ({e.Message})");
        }
        catch (Exception e) when (!world.RethrowCallbackExceptions)
        {
            Stats.HandlerExceptions++;
            Fault(conn, LogLevel.Error, $"Exception while handling a {MsgType.Name(msgType)} message from {conn}: {e}", exception: e);
        }
        finally
        {
            dispatching = nested;
        }
    }

    /// <summary>
    /// Refuses a message of a client: counted in the drop counters and as a fault of its sender
    /// (which may get it disconnected), with a rate-limited warning. Game code calls this for
    /// messages it reads and refuses itself (an implausible position, a second join).
    /// </summary>
    public void Drop(NetworkConnection conn, string what) => Fault(conn, LogLevel.Warning, $"Dropped {what} from {conn}.");

    /// <summary>
    /// Refuses a message that an honest client may also send now and then (a position report that
    /// a very late link made look implausible): counted and logged like a drop, but never a reason
    /// to send the client away.
    /// </summary>
    public void Refuse(NetworkConnection conn, string what) => Fault(conn, LogLevel.Warning, $"Refused {what} from {conn}.", countsTowardKick: false);

    private void Fault(NetworkConnection conn, LogLevel level, string line, bool countsTowardKick = true, Exception? exception = null)
    {
        conn.DroppedMessages++;
        Stats.DroppedMessages++;
        var now = world.Time.RealtimeSinceStartupAsDouble;
        var limits = Limits;
        conn.dropLog ??= new LogThrottle(limits.DropLogLines, limits.DropLogWindowSeconds);
        if (conn.dropLog.Allow(now, out var hidden))
        {
            if (hidden > 0)
            {
                world.Logger.Warning($"{hidden} more refused messages from {conn} were not logged.");
            }

            if (exception is null)
            {
                world.Logger.Write(level, line);
            }
            else
            {
                world.Logger.Error(line, exception);
            }
        }
        else if (exception is not null)
        {
            // The line is held back, but the world's count of caught exceptions must still see it.
            world.Exceptions.WriteException(line, exception);
        }

        if (conn.IsLocal || limits.MaxFaults <= 0 || !countsTowardKick)
        {
            return;
        }

        ForgiveFaults(conn, now);
        conn.faults++;
        if (conn.faults > limits.MaxFaults && conn.kickPending is null)
        {
            // Kicked once the current message is done with, not from inside its handler.
            conn.kickPending = $"too many refused messages ({conn.DroppedMessages})";
        }
    }

    private void ForgiveFaults(NetworkConnection conn, double now)
    {
        var forgive = Limits.FaultForgiveSeconds;
        if (forgive > 0)
        {
            conn.faults = Math.Max(0, conn.faults - (now - conn.faultsCountedAt) / forgive);
        }

        conn.faultsCountedAt = now;
    }

    /// <summary>Once per poll: kicks what faulted too often, never finished joining, or went quiet.</summary>
    private void CheckConnections()
    {
        if (connections.Count == 0)
        {
            return;
        }

        var now = world.Time.RealtimeSinceStartupAsDouble;
        var limits = Limits;
        List<(NetworkConnection Conn, string Reason)>? kicks = null;
        foreach (var conn in connections.Values)
        {
            if (conn.IsLocal)
            {
                continue;
            }

            var reason = conn.kickPending;
            if (reason is null && limits.JoinTimeout > 0 && !conn.IsReady && now - conn.notReadySince > limits.JoinTimeout)
            {
                reason = $"did not finish joining within {limits.JoinTimeout:0.#} s";
            }
            else if (reason is null && limits.IdleTimeout > 0 && now - conn.lastHeardAt > limits.IdleTimeout)
            {
                reason = $"sent nothing for {limits.IdleTimeout:0.#} s";
            }

            if (reason is not null)
            {
                (kicks ??= new()).Add((conn, reason));
            }
        }

        if (kicks is null)
        {
            return;
        }

        foreach (var (conn, reason) in kicks)
        {
            Kick(conn, reason);
        }
    }

    private void RegisterInternalHandlers()
    {
        RegisterHandler(MsgType.Command, OnCommandMessage);
        RegisterHandler(MsgType.Rpc, m => WrongSide(m, NetworkCallKind.ClientRpc, "RPC {0} called on server."));
        RegisterHandler(MsgType.SyncList, m => Drop(m.Connection, "a list change sent to the server"));
        RegisterHandler(MsgType.Ready, m => SetClientReady(m.Connection));
    }

    private void OnCommandMessage(NetworkMessage message)
    {
        var callId = message.Reader.ReadPackedUInt32();
        var netId = message.Reader.ReadNetworkId();
        var identity = FindLocalObject(netId);
        if (identity is null)
        {
            Drop(message.Connection, $"a command 0x{callId:X8} for unknown object {netId}");
            return;
        }

        if (identity.ConnectionToClient != message.Connection)
        {
            Drop(message.Connection, $"a command 0x{callId:X8} for {identity}, which that connection does not own");
            return;
        }

        var (behaviour, call) = FindCall(identity, callId);
        if (call is null || call.Kind != NetworkCallKind.Command)
        {
            Drop(message.Connection, $"an unknown command 0x{callId:X8} for {identity}");
            return;
        }

        call.Invoke(behaviour!, message.Reader);
    }

    private void WrongSide(NetworkMessage message, NetworkCallKind expected, string text)
    {
        var callId = message.Reader.ReadPackedUInt32();
        var netId = message.Reader.ReadNetworkId();
        var identity = FindLocalObject(netId);
        var call = identity is null ? null : FindCall(identity, callId).Call;
        if (call is null)
        {
            Drop(message.Connection, $"a call 0x{callId:X8} for unknown object {netId}");
            return;
        }

        message.Connection.DroppedMessages++;
        Stats.DroppedMessages++;
        world.Logger.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, text, call.Name));
    }

    internal static (NetworkBehaviour? Behaviour, NetworkCall? Call) FindCall(NetworkIdentity identity, uint callId)
    {
        foreach (var behaviour in identity.Behaviours)
        {
            var call = behaviour.CallTable.Find(callId);
            if (call is not null)
            {
                return (behaviour, call);
            }
        }

        return (null, null);
    }

    private void SendScriptCheck(NetworkConnection conn) =>
        Send(conn, Pack(MsgType.ScriptCheck, NetworkScriptCheck.Of(world).ToMessage(SceneName)), Channels.Reliable);
}
