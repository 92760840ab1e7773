namespace Glyphfray.Engine.Networking.Transport;

/// <summary>The connecting side of a transport; polled like the server.</summary>
public interface ITransportClient : IDisposable
{
    /// <summary>Starts connecting; the outcome arrives as a Connected or Disconnected event.</summary>
    void Connect(string address, int port);

    bool IsConnected { get; }

    bool Send(int channel, ReadOnlySpan<byte> data);

    /// <summary>Ends the connection (or the attempt); raises no event on this side.</summary>
    void Disconnect();

    /// <summary>Replaces the contents of events with what happened since the last poll, in order.</summary>
    void Poll(List<TransportEvent> events);
}
