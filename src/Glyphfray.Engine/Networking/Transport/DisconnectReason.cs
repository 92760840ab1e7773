namespace Glyphfray.Engine.Networking.Transport;

/// <summary>Why a connection ended.</summary>
public enum DisconnectReason
{
    /// <summary>The other side closed it (a client leaving, or a server stopping).</summary>
    Closed,

    /// <summary>Nothing was heard from the other side for the transport's disconnect timeout.</summary>
    Timeout,

    /// <summary>The server answered a connect with no: it is full, or the connection key is wrong.</summary>
    Refused,

    /// <summary>A connect got no answer at all: no server there, or an address that is not one.</summary>
    Unreachable,

    /// <summary>The server closed this client's connection.</summary>
    Kicked,

    /// <summary>The server is stopping and said so before it went (a drain): the detail says why.</summary>
    ServerStopped,
}
