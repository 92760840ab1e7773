/*
 * Gives network tests a component and a manager that exercise synced variables, a synced list and
 * remote calls, and log what happened for assertions. Setters pass a new value and its dirty bit
 * to SetSyncVar; OnSerialize writes either the full state or the dirty fields behind a mask, and
 * OnDeserialize reads them back in the same order. Calls pack their arguments into a writer and
 * send them under an id, which DeclareCalls maps to the handler that unpacks them. The manager
 * builds a player object for a joining connection and logs joins, scene changes and disconnects.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Tests.Support;

/// <summary>A small networked component with one of everything the layer carries.</summary>
public sealed class NetProbe : NetworkBehaviour
{
    public const uint CmdSetLabelId = 0x0A11CE01;
    public const uint RpcPingId = 0x0A11CE02;
    public const uint TargetWhisperId = 0x0A11CE03;
    public const uint NumbersListId = 0x0A11CE04;

    private int health;
    private string label = string.Empty;

    /// <summary>
    /// Field initializers run before the constructor body, so the list already exists here although
    /// it is declared further down.
    /// </summary>
    public NetProbe() => InitSyncList(numbers, NumbersListId);

    public readonly IntList numbers = new();

    public List<string> Events { get; } = new();

    public int Health => health;

    public string Label => label;

    public int LabelHookCalls { get; private set; }

    /// <summary>
    /// Bit 1 marks health and bit 2 marks label; OnSerialize and OnDeserialize test the same bits,
    /// so change them together.
    /// </summary>
    public void SetHealth(int value) => SetSyncVar(value, ref health, 1u);

    public void SetLabel(string value)
    {
        // The hook calls this setter again, so the guard stops endless recursion. On a host,
        // SetLabel("a") runs the hook once, whose nested call skips this block and stores "a"; the
        // outer call then passes the same value to SetSyncVar.
        if (IsHostWithLocalClient && !SyncVarHookGuard)
        {
            SyncVarHookGuard = true;
            OnLabelChanged(value);
            SyncVarHookGuard = false;
        }

        SetSyncVar(value, ref label, 2u);
    }

    // Like the game's hooks: store through the setter, then react.
    private void OnLabelChanged(string value)
    {
        LabelHookCalls++;
        SetLabel(value);
    }

    public void CmdSetLabel(string value)
    {
        var args = new NetworkWriter();
        args.WriteString(value);
        SendCommand(CmdSetLabelId, args);
    }

    public void RpcPing(int value)
    {
        var args = new NetworkWriter();
        args.WritePackedInt32(value);
        SendRpc(RpcPingId, args);
    }

    public void TargetWhisper(NetworkConnection? to, string text)
    {
        var args = new NetworkWriter();
        args.WriteString(text);
        SendTargetRpc(to, TargetWhisperId, args);
    }

    protected override void DeclareCalls(NetworkCallTable calls)
    {
        // Each handler must read the types its sender wrote, in the same order.
        calls.Command<NetProbe>(CmdSetLabelId, nameof(CmdSetLabel), (p, r) => p.SetLabel(r.ReadString()));
        calls.ClientRpc<NetProbe>(RpcPingId, nameof(RpcPing), (p, r) => p.Events.Add($"ping {r.ReadPackedInt32()} on {p.World.Name}"));
        calls.TargetRpc<NetProbe>(TargetWhisperId, nameof(TargetWhisper), (p, r) => p.Events.Add($"whisper {r.ReadString()} on {p.World.Name}"));
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        // The full state carries no mask, and returns true even when the values are still
        // defaults.
        if (initialState)
        {
            writer.WritePackedInt32(health);
            writer.WriteString(label);
            numbers.SerializeAll(writer);
            return true;
        }

        // The mask goes first so the reader knows which fields follow: 3 means health then label,
        // 2 means label alone. The list's contents are not part of this form.
        writer.WritePackedUInt32(SyncVarDirtyBits);
        if ((SyncVarDirtyBits & 1u) != 0)
        {
            writer.WritePackedInt32(health);
        }

        if ((SyncVarDirtyBits & 2u) != 0)
        {
            writer.WriteString(label);
        }

        return SyncVarDirtyBits != 0;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            health = reader.ReadPackedInt32();
            label = reader.ReadString();
            numbers.DeserializeAll(reader);
            return;
        }

        var mask = reader.ReadPackedUInt32();
        if ((mask & 1u) != 0)
        {
            health = reader.ReadPackedInt32();
        }

        if ((mask & 2u) != 0)
        {
            // Only an update runs the hook; the initial state above sets the field directly and
            // leaves LabelHookCalls unchanged.
            OnLabelChanged(reader.ReadString());
        }
    }

    public override void OnStartServer() => Events.Add("start server");

    public override void OnStartClient() => Events.Add("start client");

    public override void OnStartLocalPlayer() => Events.Add("start local player");

    public override float GetNetworkSendInterval() => 0f;

    public sealed class IntList : SyncListStruct<int>
    {
        protected override void SerializeItem(NetworkWriter writer, int item) => writer.WritePackedInt32(item);

        protected override int DeserializeItem(NetworkReader reader) => reader.ReadPackedInt32();
    }
}

/// <summary>A manager that gives every joining client a probe as its player object.</summary>
public sealed class ProbeManager : NetworkManager
{
    public List<string> Events { get; } = new();

    public string? LastJoinName { get; private set; }

    /// <summary>The template a joining client's player object is built from.</summary>
    public string PlayerTemplate { get; set; } = "Probe";

    public override void OnServerAddPlayer(NetworkConnection conn, short playerControllerId, NetworkReader? extraMessageReader)
    {
        // A missing or empty join message resets the name to null, so a name from an earlier join
        // does not linger.
        LastJoinName = extraMessageReader is { Remaining: > 0 } ? extraMessageReader.ReadString() : null;
        var player = Instantiate(Resources.Load(PlayerTemplate)!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Server.AddPlayerForConnection(conn, player, playerControllerId);
        Events.Add($"add player {conn.ConnectionId}");
    }

    public override void OnServerSceneChanged(string sceneName) => Events.Add("server scene " + sceneName);

    public override void OnClientSceneChanged(NetworkConnection conn)
    {
        // Logged before the base call, so this entry precedes anything the base handling adds to
        // Events.
        Events.Add("client scene " + World.Scenes.ActiveSceneName);
        base.OnClientSceneChanged(conn);
    }

    public override void OnServerDisconnect(NetworkConnection conn)
    {
        Events.Add($"disconnect {conn.ConnectionId}");
        base.OnServerDisconnect(conn);
    }
}
