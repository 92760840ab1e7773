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
/// </summary>
internal sealed class TrafficBreakdown(World server)
{
    private readonly Dictionary<string, long> bytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> messages = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, int), string> blockNames = new();
    private readonly Dictionary<uint, string> callNames = new();
    private readonly Dictionary<(int, uint, int), string> lastBlocks = new();

    public delegate void Observer(int connectionId, ReadOnlySpan<byte> packet);

    public bool Enabled { get; set; }

    public void Reset()
    {
        bytes.Clear();
        messages.Clear();
    }

    public void Observe(int connectionId, ReadOnlySpan<byte> packet)
    {
        if (!Enabled || packet.Length < 2)
        {
            return;
        }

        var type = (short)(packet[0] | (packet[1] << 8));
        var reader = new NetworkReader(packet.ToArray(), 2, packet.Length - 2);
        try
        {
            switch (type)
            {
                case MsgType.UpdateVars:
                    Updates(connectionId, reader, packet.Length);
                    break;
                case MsgType.SyncList:
                    Add($"9 list {Owner(reader.ReadNetworkId())}", packet.Length);
                    break;
                case MsgType.Rpc:
                    Add($"2 call {CallName(reader.ReadPackedUInt32())}", packet.Length);
                    break;
                case MsgType.ObjectSpawn:
                case MsgType.ObjectSpawnScene:
                    Add($"{type} spawn {Owner(reader.ReadNetworkId())}", packet.Length);
                    break;
                default:
                    Add($"{type}", packet.Length);
                    break;
            }
        }
        catch (NetworkReadException)
        {
            Add($"{type} unreadable", packet.Length);
        }
    }

    /// <summary>The largest entries as "name:bytes per second per client/messages per second per client".</summary>
    public IEnumerable<string> Top(int count, double perClientSecond) =>
        bytes.OrderByDescending(p => p.Value).Take(count).Select(p => string.Create(CultureInfo.InvariantCulture,
            $"{p.Key}: {p.Value * perClientSecond:F0} B/s, {messages.GetValueOrDefault(p.Key) * perClientSecond:F1} msg/s"));

    private void Updates(int connectionId, NetworkReader reader, int length)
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
            var block = reader.ReadBytesAndSize();
            var size = reader.Position - start;
            var content = Convert.ToHexString(block.ReadBytes(block.Remaining));
            if (lastBlocks.TryGetValue((connectionId, netId, i), out var previous) && previous == content)
            {
                var same = (behaviours is not null && i < behaviours.Count ? BlockName(behaviours[i].GetType(), i) : $"#{i}") + " (as last sent)";
                bytes[same] = bytes.GetValueOrDefault(same) + size;
                messages[same] = messages.GetValueOrDefault(same) + 1;
            }

            lastBlocks[(connectionId, netId, i)] = content;
            blocks += size;
            var name = behaviours is not null && i < behaviours.Count ? BlockName(behaviours[i].GetType(), i) : $"#{i}";
            bytes[name] = bytes.GetValueOrDefault(name) + size;
            messages[name] = messages.GetValueOrDefault(name) + 1;
        }

        Add("8 update header", length - blocks);
    }

    private string BlockName(Type type, int index)
    {
        if (!blockNames.TryGetValue((type, index), out var name))
        {
            name = $"8 update {type.Name}";
            blockNames[(type, index)] = name;
        }

        return name;
    }

    private string CallName(uint id)
    {
        if (!callNames.TryGetValue(id, out var name))
        {
            name = $"0x{id:X8}";
            callNames[id] = name;
        }

        return name;
    }

    private NetworkIdentity? Identity(uint netId) => NetworkServer.Of(server).Objects.GetValueOrDefault(netId);

    private string Owner(uint netId) =>
        Identity(netId) is { } identity && identity.NetworkBehaviours.Count > 0 ? identity.NetworkBehaviours[0].GetType().Name : "?";

    private void Add(string key, int size)
    {
        bytes[key] = bytes.GetValueOrDefault(key) + size;
        messages[key] = messages.GetValueOrDefault(key) + 1;
    }
}
