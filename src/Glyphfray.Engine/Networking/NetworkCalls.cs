namespace Glyphfray.Engine.Networking;

public enum NetworkCallKind
{
    /// <summary>Client to server, on the client's own object.</summary>
    Command,

    /// <summary>Server to every client that observes the object.</summary>
    ClientRpc,

    /// <summary>Server to the object's owning client only.</summary>
    TargetRpc,
}

/// <summary>A command, client call or owner call of one component kind: its fixed id, its name and how to run it.</summary>
public sealed record NetworkCall(uint Id, string Name, NetworkCallKind Kind, int Channel, Action<NetworkBehaviour, NetworkReader> Invoke);

/// <summary>The calls a component kind declares, by id (<see cref="NetworkBehaviour.DeclareCalls"/>).</summary>
public sealed class NetworkCallTable
{
    private readonly Dictionary<uint, NetworkCall> byId = new();

    public IReadOnlyCollection<NetworkCall> Calls => byId.Values;

    public void Command<T>(uint id, string name, Action<T, NetworkReader> invoke, int channel = 0) where T : NetworkBehaviour =>
        Add(new NetworkCall(id, name, NetworkCallKind.Command, channel, (b, r) => invoke((T)b, r)));

    public void ClientRpc<T>(uint id, string name, Action<T, NetworkReader> invoke, int channel = 0) where T : NetworkBehaviour =>
        Add(new NetworkCall(id, name, NetworkCallKind.ClientRpc, channel, (b, r) => invoke((T)b, r)));

    public void TargetRpc<T>(uint id, string name, Action<T, NetworkReader> invoke, int channel = 0) where T : NetworkBehaviour =>
        Add(new NetworkCall(id, name, NetworkCallKind.TargetRpc, channel, (b, r) => invoke((T)b, r)));

    public NetworkCall? Find(uint id) => byId.TryGetValue(id, out var call) ? call : null;

    private void Add(NetworkCall call)
    {
        if (!byId.TryAdd(call.Id, call))
        {
            throw new InvalidOperationException($"Two calls share the id 0x{call.Id:X8}: {byId[call.Id].Name} and {call.Name}.");
        }
    }
}

/// <summary>One world's call tables, built once per component kind from its first instance.</summary>
internal sealed class NetworkCallRegistry
{
    private readonly Dictionary<Type, NetworkCallTable> tables = new();

    public NetworkCallTable TableOf(NetworkBehaviour behaviour)
    {
        var type = behaviour.GetType();
        if (!tables.TryGetValue(type, out var table))
        {
            table = new NetworkCallTable();
            behaviour.DeclareCallsInto(table);
            tables[type] = table;
        }

        return table;
    }
}
