using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Engine.Networking;

/// <summary>What a list-change message does to the client's copy.</summary>
public enum SyncListOperation : byte
{
    Add = 0,
    Clear = 1,
    Insert = 2,
    RemoveAt = 4,
    Set = 5,
    Dirty = 6,
}

/// <summary>
/// A replicated list of a networked component. The server changes it; changes travel as
/// list-change messages (type 9): the object's network id, the list id, the operation, the index
/// and the entry. Clients apply what arrives and never change the list themselves.
/// Adding, inserting, removing and clearing go at once. Writing an entry (<c>this[i] = ...</c>) and
/// marking it changed (<c>Dirty</c>) only note the entry: the noted entries go out, one message
/// each, when the layer sends the frame's state, or earlier, just before anything else this object
/// sends (a call, or a change of the list's shape), so that clients see them in the order they
/// happened. An entry written and marked several times in a frame goes once; one that is, when it
/// is due, what the clients have already goes not at all.
/// </summary>
public abstract class SyncListBase
{
    private NetworkBehaviour? owner;

    public uint ListId { get; private set; }

    /// <summary>Raised on a client after a received change has been applied.</summary>
    public event Action<SyncListOperation, int>? Callback;

    internal void Bind(NetworkBehaviour behaviour, uint listId)
    {
        owner = behaviour;
        ListId = listId;
    }

    protected NetworkBehaviour? Owner => owner;

    internal abstract void Apply(NetworkReader reader);

    /// <summary>Sends the noted entry changes now (see the class summary).</summary>
    internal abstract void FlushPending();

    protected void RaiseCallback(SyncListOperation op, int index) => Callback?.Invoke(op, index);

    /// <summary>Whether changes made now reach clients: the owner is spawned by an active server.</summary>
    protected bool Replicating => owner is not null && Identity is { IsSpawned: true, IsServer: true } && owner.World.GetService<NetworkServer>() is { Active: true };

    protected NetworkIdentity? Identity => owner?.GetComponent<NetworkIdentity>();

    /// <summary>
    /// Starts the message of one change for every client observing the object: none before the
    /// object is spawned. Write the entry, if the change has one, then <see cref="EndChange"/>.
    /// </summary>
    protected NetworkWriter? BeginChange(SyncListOperation op, int index)
    {
        if (!Replicating)
        {
            return null;
        }

        var writer = NetworkWriterPool.Of(owner!.World).Rent();
        writer.WriteInt16(MsgType.SyncList);
        writer.WriteNetworkId(owner.NetId);
        writer.WritePackedUInt32(ListId);
        writer.WriteByte((byte)op);
        writer.WritePackedUInt32((uint)index);
        return writer;
    }

    protected void EndChange(NetworkWriter writer)
    {
        var world = owner!.World;
        world.GetService<NetworkServer>()!.SendToObservers(Identity!, writer.AsSpan(), Channels.Reliable, includeLocal: false);
        NetworkWriterPool.Of(world).Return(writer);
    }
}

/// <summary>A replicated list of value records with their own wire form.</summary>
public abstract class SyncListStruct<T> : SyncListBase, IReadOnlyList<T>
{
    private readonly List<T> items = new();
    // What the clients have of each entry, and the entries noted for the next send (with whether
    // the note came from a write, which the message then says, or only from a mark).
    private readonly List<T> sent = new();
    private readonly List<int> pending = new();
    private readonly List<bool> pendingWrite = new();

    public int Count => items.Count;

    public T this[int index]
    {
        get => items[index];
        set
        {
            var changed = !EqualityComparer<T>.Default.Equals(items[index], value);
            items[index] = value;
            if (changed)
            {
                Note(index, write: true);
            }
        }
    }

    public void Add(T item)
    {
        FlushPending();
        items.Add(item);
        sent.Add(item);
        SendChange(SyncListOperation.Add, items.Count - 1, item, withItem: true);
    }

    public void Insert(int index, T item)
    {
        FlushPending();
        items.Insert(index, item);
        sent.Insert(index, item);
        SendChange(SyncListOperation.Insert, index, item, withItem: true);
    }

    public void RemoveAt(int index)
    {
        FlushPending();
        items.RemoveAt(index);
        sent.RemoveAt(index);
        SendChange(SyncListOperation.RemoveAt, index, default!, withItem: false);
    }

    public void Clear()
    {
        FlushPending();
        items.Clear();
        sent.Clear();
        SendChange(SyncListOperation.Clear, 0, default!, withItem: false);
    }

    /// <summary>Marks entry index as changed: it goes out with the next send unless clients have it as it is.</summary>
    public void Dirty(int index)
    {
        _ = items[index];
        Note(index, write: false);
    }

    /// <summary>Entry changes noted and not sent yet.</summary>
    public int PendingChanges => pending.Count;

    internal override void FlushPending()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var replicating = Replicating;
        for (var i = 0; i < pending.Count; i++)
        {
            var index = pending[i];
            if (index >= items.Count || index >= sent.Count)
            {
                continue;
            }

            var item = items[index];
            if (replicating && !EqualityComparer<T>.Default.Equals(item, sent[index]))
            {
                SendChange(pendingWrite[i] ? SyncListOperation.Set : SyncListOperation.Dirty, index, item, withItem: true);
            }

            sent[index] = item;
        }

        pending.Clear();
        pendingWrite.Clear();
    }

    private void Note(int index, bool write)
    {
        if (!Replicating)
        {
            // Nobody has the list yet: the initial state will carry it as it is.
            if (index < sent.Count)
            {
                sent[index] = items[index];
            }

            return;
        }

        var at = pending.IndexOf(index);
        if (at < 0)
        {
            pending.Add(index);
            pendingWrite.Add(write);
        }
        else
        {
            pendingWrite[at] |= write;
        }

        Identity!.NoteListChange(this);
    }

    /// <summary>The whole list: its count as an unsigned 16-bit integer, then every entry.</summary>
    public void SerializeAll(NetworkWriter writer)
    {
        writer.WriteUInt16((ushort)Math.Min(items.Count, ushort.MaxValue));
        for (var i = 0; i < items.Count && i < ushort.MaxValue; i++)
        {
            SerializeItem(writer, items[i]);
        }
    }

    /// <summary>Replaces a client's copy with a whole list read from the wire.</summary>
    public void DeserializeAll(NetworkReader reader)
    {
        var count = reader.ReadUInt16();
        var read = new List<T>(Math.Min((int)count, 1024));
        for (var i = 0; i < count; i++)
        {
            read.Add(DeserializeItem(reader));
        }

        items.Clear();
        items.AddRange(read);
        sent.Clear();
        sent.AddRange(read);
    }

    public IEnumerator<T> GetEnumerator() => items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    protected abstract void SerializeItem(NetworkWriter writer, T item);

    private void SendChange(SyncListOperation op, int index, T item, bool withItem)
    {
        if (BeginChange(op, index) is not { } writer)
        {
            return;
        }

        if (withItem)
        {
            SerializeItem(writer, item);
        }

        EndChange(writer);
    }

    protected abstract T DeserializeItem(NetworkReader reader);

    internal override void Apply(NetworkReader reader)
    {
        var op = (SyncListOperation)reader.ReadByte();
        var index = (int)Math.Min(reader.ReadPackedUInt32(), int.MaxValue);
        switch (op)
        {
            case SyncListOperation.Add:
                items.Add(DeserializeItem(reader));
                index = items.Count - 1;
                break;
            case SyncListOperation.Clear:
                items.Clear();
                break;
            case SyncListOperation.Insert:
                CheckIndex(index, items.Count);
                items.Insert(index, DeserializeItem(reader));
                break;
            case SyncListOperation.RemoveAt:
                CheckIndex(index, items.Count - 1);
                items.RemoveAt(index);
                break;
            case SyncListOperation.Set:
            case SyncListOperation.Dirty:
                CheckIndex(index, items.Count - 1);
                items[index] = DeserializeItem(reader);
                break;
            default:
                throw new NetworkReadException($"{(byte)op} is not a list operation.");
        }

        RaiseCallback(op, index);
    }

    private static void CheckIndex(int index, int max)
    {
        if (index < 0 || index > max)
        {
            throw new NetworkReadException($"List index {index} is out of range.");
        }
    }
}
