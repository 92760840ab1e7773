using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Bench;

/// <summary>
/// Where the server's bytes go, by what they carry: object updates split into each component's
/// block (the message's own header counted apart), list changes, client calls by id and spawns by
/// the object's first networked component. Reads the packets the server hands its transport, as a
/// client would, and looks the objects up in the server's own table. A block that a connection
/// gets exactly as it got the last one of that component is counted again "(as last sent)".
/// It runs inside the server's sends, so it allocates nothing once it has seen each kind: its
/// garbage would count as the server's, in the profile's bytes and in the allocation figures.
/// </summary>
internal sealed class TrafficBreakdown(World server)
{
    private readonly Dictionary<Key, Tally> tallies = new();

    // What a block of each connection, object and component held the last time, as a hash of its bytes.
    private readonly Dictionary<(int, uint, int), ulong> lastBlocks = new();
    private readonly NetworkReader reader = new(Array.Empty<byte>());
    private readonly NetworkReader block = new(Array.Empty<byte>());
    private byte[] scratch = new byte[2048];

    public delegate void Observer(int connectionId, ReadOnlySpan<byte> packet);

    private enum Kind
    {
        Block,
        Header,
        List,
        Call,
        Spawn,
        Other,
        Unreadable,
    }

    // One line of the breakdown (lines of one name are added up); its name is written only for the report.
    private readonly record struct Key(Kind Kind, short Type, Type? Component, int Index, uint Call, bool AsLastSent);

    private struct Tally
    {
        public long Bytes;
        public long Messages;
    }

    public bool Enabled { get; set; }

    public void Reset() => tallies.Clear();

    public void Observe(int connectionId, ReadOnlySpan<byte> packet)
    {
        if (!Enabled || packet.Length < 2)
        {
            return;
        }

        var type = (short)(packet[0] | (packet[1] << 8));
        if (scratch.Length < packet.Length)
        {
            scratch = new byte[Math.Max(packet.Length, scratch.Length * 2)];
        }

        packet.CopyTo(scratch);
        reader.Reset(scratch, 2, packet.Length - 2, requireFinite: false);
        try
        {
            switch (type)
            {
                case MsgType.UpdateVars:
                    Updates(connectionId, packet.Length);
                    break;
                case MsgType.SyncList:
                    Add(new Key(Kind.List, type, Owner(reader.ReadNetworkId()), 0, 0, false), packet.Length);
                    break;
                case MsgType.Rpc:
                    Add(new Key(Kind.Call, type, null, 0, reader.ReadPackedUInt32(), false), packet.Length);
                    break;
                case MsgType.ObjectSpawn:
                case MsgType.ObjectSpawnScene:
                    Add(new Key(Kind.Spawn, type, Owner(reader.ReadNetworkId()), 0, 0, false), packet.Length);
                    break;
                default:
                    Add(new Key(Kind.Other, type, null, 0, 0, false), packet.Length);
                    break;
            }
        }
        catch (NetworkReadException)
        {
            Add(new Key(Kind.Unreadable, type, null, 0, 0, false), packet.Length);
        }
    }

    /// <summary>The largest entries as "name:bytes per second per client/messages per second per client".</summary>
    public IEnumerable<string> Top(int count, double perClientSecond) =>
        tallies.GroupBy(p => Name(p.Key), p => p.Value)
            .Select(g => (Name: g.Key, Bytes: g.Sum(t => t.Bytes), Messages: g.Sum(t => t.Messages)))
            .OrderByDescending(t => t.Bytes).Take(count).Select(t => string.Create(CultureInfo.InvariantCulture,
                $"{t.Name}: {t.Bytes * perClientSecond:F0} B/s, {t.Messages * perClientSecond:F1} msg/s"));

    private static string Name(Key key)
    {
        var component = key.Component?.Name ?? "?";
        return key.Kind switch
        {
            Kind.Block => (key.Component is null ? $"#{key.Index}" : $"8 update {component}") + (key.AsLastSent ? " (as last sent)" : ""),
            Kind.Header => "8 update header",
            Kind.List => $"9 list {component}",
            Kind.Call => $"2 call 0x{key.Call:X8}",
            Kind.Spawn => $"{key.Type} spawn {component}",
            Kind.Unreadable => $"{key.Type} unreadable",
            _ => $"{key.Type}",
        };
    }

    private void Updates(int connectionId, int length)
    {
        var netId = reader.ReadNetworkId();
        var mask = reader.ReadPackedUInt32();
        var behaviours = Identity(netId)?.NetworkBehaviours;
        var blocks = 0;
        for (var i = 0; i < 32 && reader.Remaining > 0; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }

            var start = reader.Position;
            reader.ReadBytesAndSize(block);
            var size = reader.Position - start;
            var content = Hash(block.ReadBytes(block.Remaining));
            var component = behaviours is not null && i < behaviours.Count ? behaviours[i].GetType() : null;
            if (lastBlocks.TryGetValue((connectionId, netId, i), out var previous) && previous == content)
            {
                Add(new Key(Kind.Block, MsgType.UpdateVars, component, i, 0, true), size);
            }

            lastBlocks[(connectionId, netId, i)] = content;
            blocks += size;
            Add(new Key(Kind.Block, MsgType.UpdateVars, component, i, 0, false), size);
        }

        Add(new Key(Kind.Header, MsgType.UpdateVars, null, 0, 0, false), length - blocks);
    }

    // FNV-1a over the bytes and their count: two different blocks of one component agree by chance
    // about once in 2^64 comparisons.
    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037UL ^ (ulong)bytes.Length;
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }

    private NetworkIdentity? Identity(uint netId) => NetworkServer.Of(server).Objects.GetValueOrDefault(netId);

    private Type? Owner(uint netId) =>
        Identity(netId) is { } identity && identity.NetworkBehaviours.Count > 0 ? identity.NetworkBehaviours[0].GetType() : null;

    private void Add(Key key, int size)
    {
        ref var tally = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(tallies, key, out _);
        tally.Bytes += size;
        tally.Messages++;
    }
}
