namespace Glyphfray.Engine.Networking.Transport;

/// <summary>Servers and clients over a <see cref="MemoryNetwork"/> shared by the worlds of one test.</summary>
public sealed class MemoryTransport(MemoryNetwork network) : ITransport
{
    public MemoryNetwork Network { get; } = network;

    public MemoryServer CreateServer() => new(Network);

    public MemoryClient CreateClient() => new(Network);

    ITransportServer ITransport.CreateServer() => CreateServer();

    ITransportClient ITransport.CreateClient() => CreateClient();
}
