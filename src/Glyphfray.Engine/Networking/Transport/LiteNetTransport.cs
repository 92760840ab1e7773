namespace Glyphfray.Engine.Networking.Transport;

/// <summary>
/// Real UDP through LiteNetLib, run on the caller's thread: each poll advances LiteNetLib's
/// timers by the real time since the last poll, reads the socket and hands over its events.
/// Channel 0 is reliable and ordered, channel 1 unreliable and sequenced. IPv4 only.
/// </summary>
public sealed class LiteNetTransport : ITransport
{
    public LiteNetTransport(LiteNetSettings? settings = null) => Settings = settings ?? new LiteNetSettings();

    public LiteNetSettings Settings { get; }

    public LiteNetServer CreateServer() => new(Settings);

    public LiteNetClient CreateClient() => new(Settings);

    ITransportServer ITransport.CreateServer() => CreateServer();

    ITransportClient ITransport.CreateClient() => CreateClient();
}
