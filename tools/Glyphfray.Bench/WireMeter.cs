using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Bench;

/// <summary>
/// A server transport wrapped so that what it is handed can be turned into what LiteNetLib 2.1.5
/// puts on the wire for it (sizes probed on these machines with LiteNetLib's own counters).
/// LiteNetLib sends everything queued once per ManualUpdate, which our transport runs at the start
/// of each poll, so the packets a connection gets between two polls go out together:
/// the reliable channel's messages are batched, a 4-byte channel header (property, sequence,
/// channel) then each message with a 2-byte length, up to 1,004 bytes a batch (a single message may
/// be longer); a message longer than a datagram (1,024 bytes: MTU discovery is off) is split into
/// fragments with a 10-byte header each; each unreliable sequenced message gets the 4-byte header
/// alone; reliable packets from a client are acknowledged at the next flush (a 13-byte ack);
/// then the packets are merged into datagrams of at most 1,024 bytes, each merged packet with a
/// 2-byte length and the datagram with a 1-byte header, while a lone packet, or one within 20 bytes
/// of the limit, goes without either; and every connection gets a 3-byte ping and an 11-byte pong
/// (the answer to the client's ping) a second. <see cref="DatagramBytes"/> counts UDP payloads, as
/// LiteNetLib's statistics do; the IPv4 and UDP headers (28 bytes a datagram) are counted apart.
/// The same model runs over the real UDP transport, whose own counters then check it.
/// </summary>
internal sealed class WireMeter(ITransport inner, Func<double> realSeconds) : ITransport
{
    public const int Mtu = 1024;
    public const int ChannelHeader = 4;
    public const int BatchedLength = 2;
    public const int BatchLimit = Mtu - 20;
    public const int MergeHeader = 1;
    public const int MergedLength = 2;
    public const int FragmentHeader = 10;
    public const int AckBytes = 13;
    public const int PingBytes = 3;
    public const int PongBytes = 11;
    public const int IpUdpHeader = 28;
    public const double PingIntervalSeconds = 1.0;

    private MeteredServer? server;

    /// <summary>Sees every packet the server hands its transport (the traffic breakdown).</summary>
    public TrafficBreakdown.Observer? Observe { get; set; }

    public ITransportServer? Inner => server?.Inner;

    /// <summary>Modelled UDP payload bytes sent to all clients so far.</summary>
    public long DatagramBytes => server?.DatagramBytes ?? 0;

    public long Datagrams => server?.Datagrams ?? 0;

    public ITransportServer CreateServer() => server = new MeteredServer(inner.CreateServer(), realSeconds, this);

    public ITransportClient CreateClient() => inner.CreateClient();

    private sealed class MeteredServer(ITransportServer inner, Func<double> realSeconds, WireMeter meter) : ITransportServer
    {
        private readonly Dictionary<int, Peer> peers = new();

        public ITransportServer Inner => inner;

        public long DatagramBytes { get; private set; }

        public long Datagrams { get; private set; }

        public bool IsActive => inner.IsActive;

        public int Port => inner.Port;

        public bool Start(int port, int maxConnections) => inner.Start(port, maxConnections);

        public bool Send(int connectionId, int channel, ReadOnlySpan<byte> data)
        {
            if (!inner.Send(connectionId, channel, data))
            {
                return false;
            }

            meter.Observe?.Invoke(connectionId, data);
            if (peers.TryGetValue(connectionId, out var peer))
            {
                peer.Queue(channel, data.Length);
            }

            return true;
        }

        public string? RefuseNewConnections
        {
            get => inner.RefuseNewConnections;
            set => inner.RefuseNewConnections = value;
        }

        public void Disconnect(int connectionId, DisconnectReason reason = DisconnectReason.Kicked, string detail = "")
        {
            peers.Remove(connectionId);
            inner.Disconnect(connectionId, reason, detail);
        }

        public void Poll(List<TransportEvent> events)
        {
            // LiteNetLib flushes what was queued before it reads the socket.
            var now = realSeconds();
            foreach (var peer in peers.Values)
            {
                peer.Flush(now, this);
            }

            inner.Poll(events);
            foreach (var e in events)
            {
                switch (e.Kind)
                {
                    case TransportEventKind.Connected:
                        peers[e.ConnectionId] = new Peer(now);
                        break;
                    case TransportEventKind.Disconnected:
                        peers.Remove(e.ConnectionId);
                        break;
                    case TransportEventKind.Data when e.Channel == Channels.Reliable && peers.TryGetValue(e.ConnectionId, out var from):
                        from.MustAck = true;
                        break;
                }
            }
        }

        public void Stop(string detail = "") => inner.Stop(detail);

        public void Dispose() => inner.Dispose();

        private void Datagram(int bytes)
        {
            Datagrams++;
            DatagramBytes += bytes;
        }

        private sealed class Peer(double since)
        {
            private readonly List<int> reliable = new();
            private readonly List<int> packets = new();
            private double nextPing = since + PingIntervalSeconds;

            public bool MustAck { get; set; }

            public void Queue(int channel, int length)
            {
                if (channel == Channels.Reliable)
                {
                    reliable.Add(length);
                }
                else
                {
                    packets.Add(length + ChannelHeader);
                }
            }

            // Kept across flushes: the meter's own garbage would count as the server's allocation.
            private readonly List<int> ordered = new();

            public void Flush(double now, MeteredServer meter)
            {
                ordered.Clear();
                if (MustAck)
                {
                    ordered.Add(AckBytes);
                    MustAck = false;
                }

                Batch(ordered);
                ordered.AddRange(packets);
                packets.Clear();

                var position = 0;
                var count = 0;
                foreach (var size in ordered)
                {
                    var merged = size + MergedLength;
                    if (MergeHeader + merged + 20 >= Mtu)
                    {
                        meter.Datagram(size);
                        continue;
                    }

                    if (position + merged > Mtu)
                    {
                        Send(meter, position, count);
                        position = count = 0;
                    }

                    position += merged;
                    count++;
                }

                Send(meter, position, count);
                while (now >= nextPing)
                {
                    meter.Datagram(PingBytes);
                    meter.Datagram(PongBytes);
                    nextPing += PingIntervalSeconds;
                }
            }

            private void Batch(List<int> output)
            {
                var batch = 0;
                foreach (var length in reliable)
                {
                    if (ChannelHeader + BatchedLength + length > Mtu)
                    {
                        if (batch > 0)
                        {
                            output.Add(batch);
                            batch = 0;
                        }

                        var room = Mtu - FragmentHeader;
                        for (var left = length; left > 0; left -= room)
                        {
                            output.Add(Math.Min(left, room) + FragmentHeader);
                        }

                        continue;
                    }

                    if (batch > 0 && batch + BatchedLength + length > BatchLimit)
                    {
                        output.Add(batch);
                        batch = 0;
                    }

                    batch = (batch == 0 ? ChannelHeader : batch) + BatchedLength + length;
                }

                if (batch > 0)
                {
                    output.Add(batch);
                }

                reliable.Clear();
            }

            private static void Send(MeteredServer meter, int position, int count)
            {
                if (count > 0)
                {
                    meter.Datagram(count > 1 ? MergeHeader + position : position - MergedLength);
                }
            }
        }
    }
}
