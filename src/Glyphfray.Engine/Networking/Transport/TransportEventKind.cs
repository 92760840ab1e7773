namespace Glyphfray.Engine.Networking.Transport;

public enum TransportEventKind
{
    /// <summary>Server: a client connected. Client: the connection to the server is up.</summary>
    Connected,

    /// <summary>A packet arrived.</summary>
    Data,

    /// <summary>A connection ended: closed by either side, refused, or timed out.</summary>
    Disconnected,
}
