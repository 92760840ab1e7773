/*
 * Collects the calls that one component kind declares and finds them by id when a call is sent or
 * arrives. The three declaring methods differ only in the kind they record, and all go through
 * Add.
 */
namespace Glyphfray.Engine.Networking;

/// <summary>The calls a component kind declares, by id (<see cref="NetworkBehaviour.DeclareCalls"/>).</summary>
public sealed class NetworkCallTable
{
    private readonly Dictionary<uint, NetworkCall> byId = new();

    public IReadOnlyCollection<NetworkCall> Calls => byId.Values;

    /// <summary>
    /// The handler is wrapped so that the table can hold it untyped; the cast back to T throws if
    /// the component is not a T.
    /// </summary>
    public void Command<T>(uint id, string name, Action<T, NetworkReader> invoke, int channel = 0) where T : NetworkBehaviour =>
        Add(new NetworkCall(id, name, NetworkCallKind.Command, channel, (b, r) => invoke((T)b, r)));

    public void ClientRpc<T>(uint id, string name, Action<T, NetworkReader> invoke, int channel = 0) where T : NetworkBehaviour =>
        Add(new NetworkCall(id, name, NetworkCallKind.ClientRpc, channel, (b, r) => invoke((T)b, r)));

    public void TargetRpc<T>(uint id, string name, Action<T, NetworkReader> invoke, int channel = 0) where T : NetworkBehaviour =>
        Add(new NetworkCall(id, name, NetworkCallKind.TargetRpc, channel, (b, r) => invoke((T)b, r)));

    public NetworkCall? Find(uint id) => byId.TryGetValue(id, out var call) ? call : null;

    private void Add(NetworkCall call)
    {
        // The three kinds share one id space, so a command and a client call cannot both use 0x10.
        // TryAdd keeps the first entry, which lets the error name both.
        if (!byId.TryAdd(call.Id, call))
        {
            throw new InvalidOperationException($"Two calls share the id 0x{call.Id:X8}: {byId[call.Id].Name} and {call.Name}.");
        }
    }
}
