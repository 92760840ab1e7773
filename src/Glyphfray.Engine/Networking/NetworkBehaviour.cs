using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Engine.Networking;

/// <summary>
/// A component of a networked object. Besides the usual life cycle it gets the network's start
/// steps, in this order on a host's own objects: <see cref="OnStartServer"/> (on the server, when
/// spawned), <see cref="OnStartClient"/> (on every client, after the initial state is read),
/// <see cref="OnStartAuthority"/> and <see cref="OnStartLocalPlayer"/> (on the owning client, for
/// its own player object); <see cref="OnNetworkDestroy"/> before the object goes away.
/// Replicated variables: fields marked <see cref="SyncVarAttribute"/>, whose setters (which mark a
/// dirty bit through <see cref="SetSyncVar{T}"/>) and wire form the build generates; the layer asks
/// <see cref="OnSerialize"/> for the initial state or an update at most once per
/// <see cref="GetNetworkSendInterval"/> and clears the bits after sending. A component whose state
/// is not a set of variables (computed at sending time) overrides the two methods itself.
/// Calls: a component declares its commands, client calls and owner calls with fixed ids in
/// <see cref="DeclareCalls"/> and sends them with <see cref="SendCommand"/>, <see cref="SendRpc"/>
/// and <see cref="SendTargetRpc"/>, whose side rules are documented on each.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    private NetworkIdentity? identity;
    private readonly List<SyncListBase> syncLists = new();

    internal double lastSendTime = double.NegativeInfinity;

    public NetworkIdentity NetIdentity => identity ??= GetComponent<NetworkIdentity>()
        ?? throw new InvalidOperationException($"{this} needs a NetworkIdentity on its object.");

    public uint NetId => NetIdentity.NetId;

    public bool IsServer => NetIdentity.IsServer && Server is { Active: true };

    public bool IsClient => NetIdentity.IsClient && Client is { Active: true };

    public bool IsLocalPlayer => NetIdentity.IsLocalPlayer;

    public bool HasAuthority => NetIdentity.HasAuthority;

    public short PlayerControllerId => NetIdentity.PlayerControllerId;

    public NetworkConnection? ConnectionToClient => NetIdentity.ConnectionToClient;

    public NetworkConnection? ConnectionToServer => NetIdentity.ConnectionToServer;

    /// <summary>Dirty bits of the replicated variables, bit 0 being the first variable of the base class.</summary>
    public uint SyncVarDirtyBits { get; private set; }

    /// <summary>True while a hook runs, so a hook that sets its own variable does not run twice.</summary>
    protected bool SyncVarHookGuard { get; set; }

    public IReadOnlyList<SyncListBase> SyncLists => syncLists;

    // A world makes its server and its client once and keeps them (NetworkServer.Of,
    // NetworkClient.Of), and a component never changes worlds: once found, each is kept here, so
    // the is-server and is-client checks every behaviour makes every frame look nothing up.
    private NetworkServer? server;
    private NetworkClient? client;

    protected NetworkServer? Server => server ??= World.GetService<NetworkServer>();

    protected NetworkClient? Client => client ??= World.GetService<NetworkClient>();

    /// <summary>
    /// The per-frame calls whose work is the server's alone. On a client's copy of the object (in
    /// a world that does not also serve it) the world does not make them
    /// (<see cref="Behaviour.PausedFrameCalls"/>); they resume when the object starts on a server or
    /// leaves the network. Say so only of calls that do nothing unless <see cref="IsServer"/>.
    /// </summary>
    protected virtual FrameCalls ServerOnlyFrameCalls => FrameCalls.None;

    internal void ApplyRole(bool clientCopy)
    {
        var serverOnly = ServerOnlyFrameCalls;
        PausedFrameCalls = clientCopy ? PausedFrameCalls | serverOnly : PausedFrameCalls & ~serverOnly;
    }

    /// <summary>Channel of this component's state updates (0 reliable, 1 unreliable).</summary>
    public virtual int GetNetworkChannel() => Channels.Reliable;

    /// <summary>Seconds between two state updates of this component; 0 sends with every pass.</summary>
    public virtual float GetNetworkSendInterval() => 0.1f;

    public void SetDirtyBit(uint mask)
    {
        SyncVarDirtyBits |= mask;
        if (mask != 0 && (identity ??= GetComponent<NetworkIdentity>()) is { } own)
        {
            own.changesWaiting = true;
        }
    }

    public void ClearAllDirtyBits() => SyncVarDirtyBits = 0;

    protected void ClearDirtyBit(uint mask) => SyncVarDirtyBits &= ~mask;

    /// <summary>
    /// Whether every observer has the values last noted by <see cref="NoteSyncVarsSent"/>: false
    /// before the first send and after a newcomer got the object's state as it was then.
    /// </summary>
    internal bool sentValuesKnown;

    /// <summary>Notes the values every observer now has (after an update or the spawn went to all of them).</summary>
    protected virtual void NoteSyncVarsSent()
    {
    }

    /// <summary>Clears the dirty bit of each variable whose value is the one every observer has (generated).</summary>
    protected virtual void DropUnchangedSyncVars()
    {
    }

    /// <summary>After a send that every observer got: the values sent are the ones they have.</summary>
    internal void SyncVarsSent()
    {
        NoteSyncVarsSent();
        sentValuesKnown = true;
    }

    /// <summary>
    /// Before a send: a variable changed and changed back within one send interval changes nothing
    /// for the observers, so it is left out (and with it, when nothing else changed, the message).
    /// </summary>
    internal void DropUnchanged()
    {
        if (sentValuesKnown && SyncVarDirtyBits != 0)
        {
            DropUnchangedSyncVars();
        }
    }

    /// <summary>Its object is parked for reuse: its next life sends and receives as a new object's would.</summary>
    internal void ForgetSends()
    {
        SyncVarDirtyBits = 0;
        lastSendTime = double.NegativeInfinity;
        sentValuesKnown = false;
        StatesReceived = 0;
    }

    /// <summary>Stores a replicated value and marks its bit when it differs from the stored one.</summary>
    protected void SetSyncVar<T>(T value, ref T field, uint dirtyBit)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirtyBit(dirtyBit);
    }

    /// <summary>Whether a local client runs on this server (a hosting device): setters run hooks there.</summary>
    protected bool IsHostWithLocalClient => Server is { Active: true, LocalClientActive: true };

    /// <summary>
    /// Writes the initial state (every variable) or an update (the dirty ones); answers whether
    /// anything that needs sending was written.
    /// </summary>
    public virtual bool OnSerialize(NetworkWriter writer, bool initialState) => false;

    /// <summary>
    /// How many state blocks (initial or update) a client has read into this component. Calls such
    /// as an owner call travel at once while variables wait for the send interval, so a reader that
    /// needs the state a call's sender had set waits for this count to move.
    /// </summary>
    public int StatesReceived { get; internal set; }

    public virtual void OnDeserialize(NetworkReader reader, bool initialState)
    {
    }

    public virtual void OnStartServer()
    {
    }

    public virtual void OnStartClient()
    {
    }

    public virtual void OnStartAuthority()
    {
    }

    public virtual void OnStopAuthority()
    {
    }

    public virtual void OnStartLocalPlayer()
    {
    }

    public virtual void OnNetworkDestroy()
    {
    }

    /// <summary>Declares this component kind's calls; run once per kind per world.</summary>
    protected virtual void DeclareCalls(NetworkCallTable calls)
    {
    }

    internal void DeclareCallsInto(NetworkCallTable table) => DeclareCalls(table);

    internal NetworkCallTable CallTable
    {
        get
        {
            var registry = World.GetService<NetworkCallRegistry>();
            if (registry is null)
            {
                registry = new NetworkCallRegistry();
                World.SetService(registry);
            }

            return registry.TableOf(this);
        }
    }

    /// <summary>Makes a replicated list part of this component under its fixed id.</summary>
    protected void InitSyncList(SyncListBase list, uint listId)
    {
        list.Bind(this, listId);
        syncLists.Add(list);
    }

    /// <summary>
    /// Sends a command to the server. Only where a client is active (otherwise an error naming the
    /// command is logged and nothing happens). On a hosting device the handler runs here at once.
    /// </summary>
    protected void SendCommand(uint callId, NetworkWriter? args = null)
    {
        var call = RequireCall(callId, NetworkCallKind.Command);
        var client = Client;
        if (client is not { Active: true } || !NetIdentity.IsClient)
        {
            Log.Error($"Command function {call.Name} called on server.");
            return;
        }

        if (IsServer)
        {
            Invoke(call, args);
            return;
        }

        var packet = CallPacket(MsgType.Command, callId, args);
        client.Connection?.SendPacket(packet.AsSpan(), call.Channel);
        NetworkWriterPool.Of(World).Return(packet);
    }

    /// <summary>
    /// Sends a client call to every client that observes the object, the host's own client
    /// included (it runs here at once). Only where the server is active.
    /// </summary>
    protected void SendRpc(uint callId, NetworkWriter? args = null)
    {
        var call = RequireCall(callId, NetworkCallKind.ClientRpc);
        if (ServerSide(call, "RPC") is not { } server)
        {
            return;
        }

        // List entries written before the call reach clients before it.
        NetIdentity.FlushLists();
        var packet = CallPacket(MsgType.Rpc, callId, args);
        server.SendToObservers(NetIdentity, packet.AsSpan(), call.Channel, includeLocal: false);
        NetworkWriterPool.Of(World).Return(packet);
        if (server.LocalClientActive && NetIdentity.IsClient)
        {
            Invoke(call, args);
        }
    }

    /// <summary>
    /// Sends an owner call to one client connection (normally the owner's). Only where the server is
    /// active, and never through a client's own connection to its server.
    /// </summary>
    protected void SendTargetRpc(NetworkConnection? target, uint callId, NetworkWriter? args = null)
    {
        var call = RequireCall(callId, NetworkCallKind.TargetRpc);
        if (ServerSide(call, "TargetRPC") is null)
        {
            return;
        }

        if (target is null)
        {
            Log.Error($"TargetRPC Function {call.Name} has no connection to go to.");
            return;
        }

        if (target.IsToServer)
        {
            Log.Error($"TargetRPC Function {call.Name} called on connection to server");
            return;
        }

        if (target.IsLocal)
        {
            Invoke(call, args);
            return;
        }

        if (target.IsReady)
        {
            NetIdentity.FlushLists();
            var packet = CallPacket(MsgType.Rpc, callId, args);
            target.SendPacket(packet.AsSpan(), call.Channel);
            NetworkWriterPool.Of(World).Return(packet);
        }
    }

    /// <summary>The active server where this object is the server's; otherwise none, and an error naming the call.</summary>
    private NetworkServer? ServerSide(NetworkCall call, string kind)
    {
        if (Server is { Active: true } server && NetIdentity.IsServer)
        {
            return server;
        }

        Log.Error($"{kind} Function {call.Name} called on client.");
        return null;
    }

    /// <summary>A call's message in a pooled writer: return it to the pool once sent.</summary>
    private NetworkWriter CallPacket(short messageType, uint callId, NetworkWriter? args)
    {
        var writer = NetworkWriterPool.Of(World).Rent();
        writer.WriteInt16(messageType);
        writer.WritePackedUInt32(callId);
        writer.WriteNetworkId(NetId);
        if (args is not null)
        {
            writer.WriteBytes(args.AsSpan());
        }

        return writer;
    }

    private void Invoke(NetworkCall call, NetworkWriter? args)
    {
        // The handler reads a copy: it may send calls of its own through the same kept writer. The
        // copy and its reader are the world's pooled ones, handed back once the handler returns
        // (a handler, as with a message from the wire, never keeps its reader).
        var pool = NetworkWriterPool.Of(World);
        var copy = pool.Rent();
        var reader = pool.RentReader();
        if (args is not null)
        {
            copy.WriteBytes(args.AsSpan());
        }

        var bytes = copy.AsArraySegment();
        reader.Reset(bytes.Array!, 0, bytes.Count, requireFinite: false);
        try
        {
            call.Invoke(this, reader);
        }
        catch (NetworkReadException e)
        {
            Log.Warning($"{call.Name} could not read its own arguments: {e.Message}");
        }
        finally
        {
            pool.ReturnReader(reader);
            pool.Return(copy);
        }
    }

    private NetworkCall RequireCall(uint callId, NetworkCallKind kind)
    {
        var call = CallTable.Find(callId);
        if (call is null || call.Kind != kind)
        {
            throw new InvalidOperationException($"{GetType().Name} declares no {kind} with id 0x{callId:X8}.");
        }

        return call;
    }
}
