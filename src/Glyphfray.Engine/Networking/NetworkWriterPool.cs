using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Networking;

/// <summary>
/// Writers for messages that go out at once (calls, list changes, spawns, destroys): the
/// transports copy what they are handed, so a writer can be used again as soon as the send
/// returns. A world's own pool; writers rented while another is out (a send inside a send) are
/// simply further ones.
/// </summary>
internal sealed class NetworkWriterPool
{
    private readonly Stack<NetworkWriter> free = new();
    private readonly Stack<NetworkReader> freeReaders = new();

    public static NetworkWriterPool Of(World world) => world.GetOrAddService(static _ => new NetworkWriterPool());

    /// <summary>An empty writer; hand it back with <see cref="Return"/> once what it wrote is sent.</summary>
    public NetworkWriter Rent()
    {
        var writer = free.Count > 0 ? free.Pop() : new NetworkWriter(128);
        writer.Reset();
        return writer;
    }

    public void Return(NetworkWriter writer) => free.Push(writer);

    /// <summary>A reader to point at a rented writer's bytes; hand it back with <see cref="ReturnReader"/>.</summary>
    public NetworkReader RentReader() => freeReaders.Count > 0 ? freeReaders.Pop() : new NetworkReader(Array.Empty<byte>());

    public void ReturnReader(NetworkReader reader) => freeReaders.Push(reader);
}
