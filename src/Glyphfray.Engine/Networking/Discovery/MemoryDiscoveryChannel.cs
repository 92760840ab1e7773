/*
 * Carries discovery datagrams in memory: Send passes each one to the shared network, which queues
 * it on channels listening on that port until their Receive drains it.
 */
namespace Glyphfray.Engine.Networking.Discovery;

internal sealed class MemoryDiscoveryChannel(MemoryDiscoveryNetwork network, string address, int listenPort) : IDiscoveryChannel
{
    private readonly Queue<DiscoveryPacket> heard = new();
    private bool closed;

    public int ListenPort => listenPort;

    public bool Send(string target, int port, ReadOnlySpan<byte> frame)
    {
        if (closed || port is < 1 or > 65535)
        {
            return false;
        }

        // True even when no channel listens on the port.
        network.Deliver(address, target, port, frame);
        return true;
    }

    public void Receive(List<DiscoveryPacket> packets)
    {
        packets.Clear();
        packets.AddRange(heard);
        heard.Clear();
    }

    public void Dispose()
    {
        closed = true;
        heard.Clear();
        // Finds nothing to remove for a send-only channel (port 0), which was never added.
        network.Remove(this);
    }

    internal void Enqueue(DiscoveryPacket packet) => heard.Enqueue(packet);
}
