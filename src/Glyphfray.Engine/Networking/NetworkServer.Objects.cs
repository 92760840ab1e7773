using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Messages;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Engine.Networking;

public sealed partial class NetworkServer
{
    // The spawned objects as the send walks them, in the table's order, taken again only when the
    // table has changed since (objectsChanged counts its changes): most frames spawn and destroy nothing.
    private readonly List<NetworkIdentity> sendSnapshot = new();
    private int sendSnapshotOf = -1;
    private int objectsChanged;
    private readonly NetworkWriter componentScratch = new(128);
    private readonly NetworkWriter updateScratch = new(256);
    private readonly NetworkWriter initialStateScratch = new(256);

    /// <summary>
    /// Makes an object networked: it gets a network id, its server start runs, on a host its
    /// client start too, and every ready client builds a copy from its template.
    /// </summary>
    public bool Spawn(GameObject gameObject, NetworkConnection? owner = null)
    {
        if (!Active)
        {
            world.Logger.Error($"Spawn of {gameObject.Name} while the server is not active.");
            return false;
        }

        var identity = gameObject.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            world.Logger.Error($"{gameObject.Name} cannot be spawned: it has no NetworkIdentity.");
            return false;
        }

        if (identity.IsSpawned)
        {
            world.Logger.Warning($"{identity} has been spawned already.");
            return false;
        }

        if (identity.SceneId == 0 && gameObject.SourceTemplate is { } template && !SpawnableTemplates.Of(world).IsRegistered(template))
        {
            world.Logger.Error($"{gameObject.Name} cannot be spawned: its template '{template.Name}' is not registered as spawnable.");
            return false;
        }

        identity.NetId = nextNetId++;
        identity.IsServer = true;
        identity.ConnectionToClient = owner;
        // Server-owned objects are the server's to move; a player's object with client authority is its owner's.
        identity.HasAuthority = owner is null || !identity.localPlayerAuthority || owner.IsLocal;
        objects[identity.NetId] = identity;
        objectsChanged++;

        if (!identity.serverStarted)
        {
            identity.serverStarted = true;
            identity.spawning = true;
            try
            {
                foreach (var b in identity.Behaviours)
                {
                    world.Guard(b, nameof(NetworkBehaviour.OnStartServer), static x => x.OnStartServer(), b);
                }
            }
            finally
            {
                identity.spawning = false;
            }
        }

        if (identity.serverOnly || !identity.IsSpawned)
        {
            return identity.IsSpawned;
        }

        if (localConnection is { IsReady: true })
        {
            StartOnLocalClient(identity);
        }

        if (HasRemoteReadyConnection())
        {
            var state = InitialState(identity);
            foreach (var conn in connections.Values)
            {
                if (conn.IsReady && !conn.IsLocal)
                {
                    SendSpawn(conn, identity, state);
                }
            }
        }

        // Everything changed so far travelled in the initial state.
        foreach (var b in identity.Behaviours)
        {
            b.ClearAllDirtyBits();
            b.SyncVarsSent();
        }

        return true;
    }

    /// <summary>Makes a spawned or new object the player object of a connection, under the client's controller id.</summary>
    public bool AddPlayerForConnection(NetworkConnection conn, GameObject player, short playerControllerId)
    {
        var identity = player.GetComponent<NetworkIdentity>();
        if (identity is null)
        {
            world.Logger.Error($"{player.Name} cannot be a player object: it has no NetworkIdentity.");
            return false;
        }

        if (conn.PlayerControllers.Any(p => p.PlayerControllerId == playerControllerId && p.Identity.IsAlive()))
        {
            world.Logger.Warning($"{conn} already has a player object for controller {playerControllerId}.");
            return false;
        }

        identity.PlayerControllerId = playerControllerId;
        conn.AddPlayerController(new PlayerController(playerControllerId, identity));
        if (conn.IsLocal)
        {
            identity.IsLocalPlayer = true;
        }

        if (identity.IsSpawned)
        {
            identity.ConnectionToClient = conn;
            identity.HasAuthority = !identity.localPlayerAuthority || conn.IsLocal;
            if (!conn.IsLocal && conn.IsReady)
            {
                var owner = new NetworkWriter();
                owner.WriteInt16(MsgType.Owner);
                owner.WriteNetworkId(identity.NetId);
                owner.WriteInt16(playerControllerId);
                SendRaw(conn, owner.AsSpan(), Channels.Reliable);
            }
            else if (conn.IsLocal)
            {
                StartLocalPlayer(identity);
            }

            return true;
        }

        return Spawn(player, conn);
    }

    /// <summary>Destroys a networked object here and on every client.</summary>
    public void Destroy(GameObject gameObject)
    {
        var identity = gameObject.GetComponent<NetworkIdentity>();
        if (identity is not null && identity.IsSpawned && identity.IsServer)
        {
            Unspawn(identity);
        }

        world.Destroy(gameObject);
    }

    /// <summary>Destroys every player object of a connection.</summary>
    public void DestroyPlayersForConnection(NetworkConnection conn)
    {
        foreach (var player in conn.PlayerControllers.ToArray())
        {
            if (player.Identity.IsAlive())
            {
                Destroy(player.Identity.GameObject);
            }
        }

        conn.ClearPlayerControllers();
    }

    /// <summary>A client has the current scene: it now receives every networked object and their changes.</summary>
    public void SetClientReady(NetworkConnection conn)
    {
        if (conn.IsReady)
        {
            return;
        }

        conn.IsReady = true;
        var ordered = objects.Values.Where(i => i.IsAlive() && !i.serverOnly).OrderBy(i => i.NetId).ToArray();
        if (conn.IsLocal)
        {
            foreach (var identity in ordered)
            {
                StartOnLocalClient(identity);
            }

            return;
        }

        foreach (var identity in ordered)
        {
            SendSpawn(conn, identity, InitialState(identity));
            // The newcomer has the values of now, the others those of the last send: until the
            // next send reaches them all, no variable counts as unchanged.
            foreach (var b in identity.Behaviours)
            {
                b.sentValuesKnown = false;
            }
        }

        var finished = new NetworkWriter();
        finished.WriteInt16(MsgType.SpawnFinished);
        SendRaw(conn, finished.AsSpan(), Channels.Reliable);
    }

    public void SetClientNotReady(NetworkConnection conn)
    {
        if (!conn.IsReady)
        {
            return;
        }

        conn.IsReady = false;
        conn.notReadySince = world.Time.RealtimeSinceStartupAsDouble;
        if (!conn.IsLocal)
        {
            var message = new NetworkWriter();
            message.WriteInt16(MsgType.NotReady);
            SendRaw(conn, message.AsSpan(), Channels.Reliable);
        }
    }

    public void SetAllClientsNotReady()
    {
        foreach (var conn in connections.Values)
        {
            SetClientNotReady(conn);
        }
    }

    /// <summary>Spawns the networked objects the current scene placed (after a scene load).</summary>
    public void SpawnSceneObjects()
    {
        foreach (var identity in sceneObjects.ToArray())
        {
            if (identity.IsAlive() && !identity.IsSpawned)
            {
                Spawn(identity.GameObject);
            }
        }
    }

    internal void OnIdentityDestroyed(NetworkIdentity identity)
    {
        sceneObjects.Remove(identity);
        if (identity.IsSpawned && identity.IsServer && objects.TryGetValue(identity.NetId, out var known) && known == identity)
        {
            Unspawn(identity);
        }
    }

    private void Unspawn(NetworkIdentity identity)
    {
        objects.Remove(identity.NetId);
        objectsChanged++;
        foreach (var b in identity.Behaviours)
        {
            world.Guard(b, nameof(NetworkBehaviour.OnNetworkDestroy), static x => x.OnNetworkDestroy(), b);
        }

        var message = NetworkWriterPool.Of(world).Rent();
        message.WriteInt16(MsgType.ObjectDestroy);
        message.WriteNetworkId(identity.NetId);
        SendToObservers(identity, message.AsSpan(), Channels.Reliable, includeLocal: false);
        NetworkWriterPool.Of(world).Return(message);
        identity.ConnectionToClient?.RemovePlayerController(identity);
        identity.ForgetNetwork();
    }

    private void OnSceneBuilt(string scene, IReadOnlyList<GameObject> built)
    {
        // Number the scene's networked objects in build order; every participant builds the same
        // scene from the same content, so the numbers agree without being sent.
        sceneObjects.Clear();
        uint sceneId = 1;
        foreach (var go in built)
        {
            var identity = go.GetComponent<NetworkIdentity>();
            if (identity is not null)
            {
                identity.SceneId = sceneId++;
                if (Active)
                {
                    sceneObjects.Add(identity);
                }
            }
        }
    }

    private void StartOnLocalClient(NetworkIdentity identity)
    {
        if (identity.clientStarted || localConnection?.Peer is null)
        {
            return;
        }

        identity.IsClient = true;
        identity.ConnectionToServer = localConnection.Peer;
        identity.clientStarted = true;
        foreach (var b in identity.Behaviours)
        {
            world.Guard(b, nameof(NetworkBehaviour.OnStartClient), static x => x.OnStartClient(), b);
        }

        if (identity.ConnectionToClient == localConnection && identity.PlayerControllerId >= 0)
        {
            StartLocalPlayer(identity);
        }
    }

    private void StartLocalPlayer(NetworkIdentity identity)
    {
        if (identity.localPlayerStarted || !identity.clientStarted)
        {
            return;
        }

        identity.IsLocalPlayer = true;
        identity.HasAuthority = true;
        identity.localPlayerStarted = true;
        world.GetService<NetworkClient>()?.AddLocalPlayer(identity);
        foreach (var b in identity.Behaviours)
        {
            world.Guard(b, nameof(NetworkBehaviour.OnStartAuthority), static x => x.OnStartAuthority(), b);
        }

        foreach (var b in identity.Behaviours)
        {
            world.Guard(b, nameof(NetworkBehaviour.OnStartLocalPlayer), static x => x.OnStartLocalPlayer(), b);
        }
    }

    private bool HasRemoteReadyConnection()
    {
        foreach (var conn in connections.Values)
        {
            if (conn.IsReady && !conn.IsLocal)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Every networked component's initial state, each as a length-prefixed block, in a writer
    /// of the server's own: valid until the next call.
    /// </summary>
    private ReadOnlySpan<byte> InitialState(NetworkIdentity identity)
    {
        var writer = initialStateScratch;
        writer.Reset();
        foreach (var b in identity.Behaviours)
        {
            componentScratch.Reset();
            try
            {
                b.OnSerialize(componentScratch, initialState: true);
            }
            catch (Exception e) when (!world.RethrowCallbackExceptions)
            {
                world.Logger.Error($"Exception while writing the state of {b}: {e}", e);
                componentScratch.Reset();
            }

            writer.WriteBytesAndSize(componentScratch.AsSpan());
        }

        return writer.AsSpan();
    }

    private void SendSpawn(NetworkConnection conn, NetworkIdentity identity, ReadOnlySpan<byte> state)
    {
        var isSceneObject = identity.SceneId != 0;
        var writer = NetworkWriterPool.Of(world).Rent();
        writer.WriteInt16(isSceneObject ? MsgType.ObjectSpawnScene : MsgType.ObjectSpawn);
        SpawnMessage.Write(
            writer,
            identity.NetId,
            isSceneObject,
            isSceneObject ? identity.SceneId : identity.AssetId,
            identity.Transform.Position,
            identity.Transform.Rotation,
            identity.ConnectionToClient == conn && identity.PlayerControllerId >= 0,
            identity.PlayerControllerId,
            state);
        SendRaw(conn, writer.AsSpan(), Channels.Reliable);
        NetworkWriterPool.Of(world).Return(writer);
    }

    /// <summary>
    /// End of frame: every component whose variables changed and whose send interval has passed
    /// writes an update; one message per object and channel goes to every ready client.
    /// </summary>
    private void SendDirtyState()
    {
        var now = world.Time.RealtimeSinceStartupAsDouble;
        var anyone = HasRemoteReadyConnection();
        if (sendSnapshotOf != objectsChanged)
        {
            sendSnapshot.Clear();
            sendSnapshot.AddRange(objects.Values);
            sendSnapshotOf = objectsChanged;
        }

        // By index: a shutdown from inside a send empties the list, which ends the walk.
        for (var k = 0; k < sendSnapshot.Count; k++)
        {
            var identity = sendSnapshot[k];
            // Most objects change nothing in most frames: one look settles it.
            if (!identity.changesWaiting || !identity.IsAlive() || identity.serverOnly)
            {
                continue;
            }

            // The frame's list entry changes go first: they were made before the variables are sent.
            identity.FlushLists();
            var behaviours = identity.Behaviours;
            var sent = Math.Min(behaviours.Length, 32);
            if (!AnyDirty(behaviours, sent))
            {
                identity.changesWaiting = false;
                continue;
            }

            for (var channel = 0; channel < Channels.Count; channel++)
            {
                uint included = 0;
                for (var i = 0; i < sent; i++)
                {
                    var b = behaviours[i];
                    if (b.SyncVarDirtyBits != 0 && b.GetNetworkChannel() == channel && now - b.lastSendTime >= b.GetNetworkSendInterval())
                    {
                        b.DropUnchanged();
                        if (b.SyncVarDirtyBits != 0)
                        {
                            included |= 1u << i;
                        }
                    }
                }

                if (included == 0)
                {
                    continue;
                }

                // One writer for every update: the transports copy what they are handed.
                var writer = anyone ? updateScratch : null;
                writer?.Reset();
                writer?.WriteInt16(MsgType.UpdateVars);
                writer?.WriteNetworkId(identity.NetId);
                writer?.WritePackedUInt32(included);
                for (var i = 0; i < sent; i++)
                {
                    if ((included & (1u << i)) == 0)
                    {
                        continue;
                    }

                    var b = behaviours[i];
                    if (writer is not null)
                    {
                        componentScratch.Reset();
                        try
                        {
                            b.OnSerialize(componentScratch, initialState: false);
                        }
                        catch (Exception e) when (!world.RethrowCallbackExceptions)
                        {
                            world.Logger.Error($"Exception while writing an update of {b}: {e}", e);
                            componentScratch.Reset();
                        }

                        writer.WriteBytesAndSize(componentScratch.AsSpan());
                    }

                    b.ClearAllDirtyBits();
                    b.SyncVarsSent();
                    b.lastSendTime = now;
                }

                if (writer is not null)
                {
                    SendToObservers(identity, writer.AsSpan(), channel, includeLocal: false);
                }
            }

            // A variable still waiting for its send interval keeps the object in the next walk.
            identity.changesWaiting = AnyDirty(behaviours, sent);
        }
    }

    private static bool AnyDirty(NetworkBehaviour[] behaviours, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (behaviours[i].SyncVarDirtyBits != 0)
            {
                return true;
            }
        }

        return false;
    }
}
