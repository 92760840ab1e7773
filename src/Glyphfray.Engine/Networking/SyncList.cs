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
/// A replicated list of a networked component. The server changes it; every change travels at
/// once as a list-change message (type 9): the object's network id, the list id, the operation,
/// the index and the entry. Clients apply what arrives and never change the list themselves.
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

    protected void RaiseCallback(SyncListOperation op, int index) => Callback?.Invoke(op, index);

    /// <summary>Sends one change to every client observing the object (nothing before the object is spawned).</summary>
    protected void SendChange(SyncListOperation op, int index, Action<NetworkWriter>? writeItem)
    {
        var identity = owner?.GetComponent<NetworkIdentity>();
        if (owner is null || identity is null || !identity.IsSpawned || !identity.IsServer)
        {
            return;
        }

        var server = owner.World.GetService<NetworkServer>();
        if (server is not { Active: true })
        {
            return;
        }

        var writer = new NetworkWriter();
        writer.WriteInt16(MsgType.SyncList);
        writer.WriteNetworkId(owner.NetId);
        writer.WritePackedUInt32(ListId);
        writer.WriteByte((byte)op);
        writer.WritePackedUInt32((uint)index);
        writeItem?.Invoke(writer);
        server.SendToObservers(identity, writer.AsSpan(), Channels.Reliable, includeLocal: false);
    }
}

/// <summary>A replicated list of value records with their own wire form.</summary>
public abstract class SyncListStruct<T> : SyncListBase, IReadOnlyList<T>
{
    private readonly List<T> items = new();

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
                SendChange(SyncListOperation.Set, index, w => SerializeItem(w, value));
            }
        }
    }

    public void Add(T item)
    {
        items.Add(item);
        SendChange(SyncListOperation.Add, items.Count - 1, w => SerializeItem(w, item));
    }

    public void Insert(int index, T item)
    {
        items.Insert(index, item);
        SendChange(SyncListOperation.Insert, index, w => SerializeItem(w, item));
    }

    public void RemoveAt(int index)
    {
        items.RemoveAt(index);
        SendChange(SyncListOperation.RemoveAt, index, null);
    }

    public void Clear()
    {
        items.Clear();
        SendChange(SyncListOperation.Clear, 0, null);
    }

    /// <summary>Sends entry index again as changed (whether or not it differs).</summary>
    public void Dirty(int index)
    {
        var item = items[index];
        SendChange(SyncListOperation.Dirty, index, w => SerializeItem(w, item));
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
    }

    public IEnumerator<T> GetEnumerator() => items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    protected abstract void SerializeItem(NetworkWriter writer, T item);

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
