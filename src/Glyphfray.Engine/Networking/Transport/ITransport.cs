namespace Glyphfray.Engine.Networking.Transport;

/// <summary>Makes servers and clients of one kind of transport (real UDP, or in memory for tests).</summary>
public interface ITransport
{
    ITransportServer CreateServer();

    ITransportClient CreateClient();
}
