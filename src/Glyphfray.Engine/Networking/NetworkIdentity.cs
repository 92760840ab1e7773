using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Networking;

/// <summary>
/// Makes an object networked: it has a network id shared by the server and every client that
/// observes it, the template (asset id) or scene slot (scene id) it was built from, and perhaps
/// an owning connection. Its networked components are the object's <see cref="NetworkBehaviour"/>s
/// in component order, which is the same on every participant because they build the same template.
/// </summary>
public sealed class NetworkIdentity : Behaviour, IReusable
{
    private NetworkBehaviour[]? behaviours;
    private readonly List<SyncListBase> listsWithChanges = new();

    /// <summary>The owning client may move the object itself (player fighters).</summary>
    public bool localPlayerAuthority;

    /// <summary>Only the server has this object (never spawned on clients).</summary>
    public bool serverOnly;

    public uint NetId { get; internal set; }

    /// <summary>Asset id of the template that built the object; 0 for scene objects.</summary>
    public uint AssetId => GameObject.SourceTemplate?.AssetId ?? 0;

    /// <summary>Position among the networked objects of the scene that built it; 0 for spawned ones.</summary>
    public uint SceneId { get; internal set; }

    private bool isServer;
    private bool isClient;
    private bool clientCopy;

    public bool IsServer
    {
        get => isServer;
        internal set
        {
            isServer = value;
            NoteRole();
        }
    }

    public bool IsClient
    {
        get => isClient;
        internal set
        {
            isClient = value;
            NoteRole();
        }
    }

    public bool IsLocalPlayer { get; internal set; }

    public bool HasAuthority { get; internal set; }

    public short PlayerControllerId { get; internal set; } = -1;

    /// <summary>Server side: the client connection that owns the object, if any.</summary>
    public NetworkConnection? ConnectionToClient { get; internal set; }

    /// <summary>Client side: the connection to the server the object came from.</summary>
    public NetworkConnection? ConnectionToServer { get; internal set; }

    internal bool serverStarted;

    /// <summary>Between its network id and its spawn message: changes belong to the initial state, not to messages.</summary>
    internal bool spawning;
    internal bool clientStarted;
    internal bool localPlayerStarted;

    public IReadOnlyList<NetworkBehaviour> NetworkBehaviours => Behaviours;

    /// <summary>The same as an array: a foreach over it needs no enumerator object (spawns and destroys walk it many times a second).</summary>
    internal NetworkBehaviour[] Behaviours => behaviours ??= GetComponents<NetworkBehaviour>();

    /// <summary>
    /// Something of this object may wait to be sent: a component marked a variable changed, or a
    /// list noted an entry. The server's send passes over objects without it at one look, and
    /// clears it once nothing waits any more (a variable may wait out its send interval).
    /// </summary>
    internal bool changesWaiting;

    /// <summary>A list of this object has entry changes waiting for the next send.</summary>
    internal void NoteListChange(SyncListBase list)
    {
        changesWaiting = true;
        if (!listsWithChanges.Contains(list))
        {
            listsWithChanges.Add(list);
        }
    }

    /// <summary>Sends the waiting entry changes of this object's lists, in the order the lists were first changed.</summary>
    internal void FlushLists()
    {
        for (var i = 0; i < listsWithChanges.Count; i++)
        {
            listsWithChanges[i].FlushPending();
        }

        listsWithChanges.Clear();
    }

    public bool IsSpawned => NetId != 0;

    /// <summary>
    /// A client's copy of an object that this world does not also serve: the server-only frame
    /// calls of its behaviours pause, and resume once it starts on a server or leaves the network.
    /// </summary>
    private void NoteRole()
    {
        var copy = isClient && !isServer;
        if (copy == clientCopy)
        {
            return;
        }

        clientCopy = copy;
        foreach (var b in Behaviours)
        {
            b.ApplyRole(copy);
        }
    }

    internal void ResetBehavioursCache() => behaviours = null;

    internal void ForgetNetwork()
    {
        NetId = 0;
        // Both at once: one after the other would make a host's object a client copy for a moment.
        isServer = false;
        isClient = false;
        NoteRole();
        IsLocalPlayer = false;
        HasAuthority = false;
        ConnectionToClient = null;
        ConnectionToServer = null;
        serverStarted = clientStarted = localPlayerStarted = false;
    }

    protected override void OnDestroy()
    {
        // An object destroyed locally (scene load, plain destroy on the server) leaves the tables.
        World.GetService<NetworkServer>()?.OnIdentityDestroyed(this);
        World.GetService<NetworkClient>()?.OnIdentityDestroyed(this);
    }

    /// <summary>Parked for reuse: it leaves the network as a destroyed object would, and its next spawn starts from nothing.</summary>
    void IReusable.OnParked()
    {
        OnDestroy();
        ForgetNetwork();
        listsWithChanges.Clear();
        foreach (var b in Behaviours)
        {
            b.ForgetSends();
        }
    }

    void IReusable.OnReused()
    {
    }

    public override string ToString() => $"{Name} (net id {NetId})";
}
