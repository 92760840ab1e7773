namespace Glyphfray.Engine.Networking;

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
