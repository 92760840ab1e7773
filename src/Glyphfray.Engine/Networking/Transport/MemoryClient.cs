/*
 * Connects to an in-memory server through a MemoryLink, which has one packet path for each
 * direction. Connect, Send and Disconnect act on the link at once, while this side learns of
 * acceptance, data and an end made elsewhere only as Poll empties ToClient. Link is null when
 * there is no attempt or connection, and after an end a new Connect is needed.
 */
namespace Glyphfray.Engine.Networking.Transport;

/// <summary>The connecting side of <see cref="MemoryTransport"/>; what the server sent arrives when it polls.</summary>
public sealed class MemoryClient : ITransportClient
{
    private readonly MemoryNetwork network;
    private readonly PacketArena arena = new();
    private string serverAddress = "";

    internal MemoryClient(MemoryNetwork network) => this.network = network;

    /// <summary>The current connection (or attempt), for a test to turn its knobs; none once it has ended.</summary>
    public MemoryLink? Link { get; private set; }

    public bool IsConnected { get; private set; }

    /// <summary>The address is only reported back: any address reaches the server on the port.</summary>
    public void Connect(string address, int port)
    {
        Disconnect();
        serverAddress = address;
        Link = network.Connect(port);
    }

    public bool Send(int channel, ReadOnlySpan<byte> data)
    {
        if (!IsConnected || Link is null || channel is < 0 or >= Channels.Count)
        {
            return false;
        }

        // A cut link swallows the packet yet answers true, so the sender learns of the cut only
        // from a poll.
        if (!Link.IsCut)
        {
            Link.ToServer.Send(channel, data);
        }

        return true;
    }

    public void Disconnect()
    {
        if (Link is not null)
        {
            Link.ClientClosed = true;
            Link.ToServer.Signal(MemoryPacketKind.Ended, DisconnectReason.Closed);
            Link = null;
        }

        IsConnected = false;
    }

    public void Poll(List<TransportEvent> events)
    {
        events.Clear();
        arena.Reset();
        if (Link is null)
        {
            return;
        }

        // What was still waiting is discarded, so a cut shows up as Timeout without the earlier
        // packets.
        if (Link.IsCut)
        {
            Link.ToClient.Clear();
            End(events, DisconnectReason.Timeout);
            return;
        }

        while (Link.ToClient.TryTake(out var packet))
        {
            switch (packet.Kind)
            {
                case MemoryPacketKind.Accepted:
                    IsConnected = true;
                    events.Add(TransportEvent.ForConnected(0, serverAddress));
                    break;
                case MemoryPacketKind.Data:
                    events.Add(TransportEvent.ForData(0, packet.Channel, arena.Copy(packet.Payload), serverAddress));
                    // The payload is copied before the packet is released; the event refers to the
                    // arena's copy.
                    Link.ToClient.Release(packet);
                    break;
                default:
                    End(events, packet.Reason, packet.Detail);
                    // End has set Link to null, so going round the loop again would fail on it.
                    return;
            }
        }
    }

    public void Dispose() => Disconnect();

    private void End(List<TransportEvent> events, DisconnectReason reason, string detail = "")
    {
        Link = null;
        IsConnected = false;
        events.Add(TransportEvent.ForDisconnected(0, reason, serverAddress, detail));
    }
}
