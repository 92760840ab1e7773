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
