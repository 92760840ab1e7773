using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetDisconnect = LiteNetLib.DisconnectReason;

namespace Glyphfray.Engine.Networking.Transport;

/// <summary>What the LiteNetLib server and client share: set-up, sending, and reading why a peer left.</summary>
internal static class LiteNetSupport
{
    // Sent along with a server's disconnect so that the client can tell being kicked from the
    // server shutting down.
    private static ReadOnlySpan<byte> KickMark => [0x4B];

    public static NetManager CreateManager(EventBasedNetListener listener, LiteNetSettings settings, PacketLayerBase layer)
    {
        var disconnectMs = (int)Math.Max(20, settings.DisconnectTimeout.TotalMilliseconds);
        var connectMs = (int)Math.Max(20, settings.ConnectTimeout.TotalMilliseconds);
        var manager = new NetManager(listener, layer)
        {
            IPv6Enabled = false,
            ChannelsCount = Channels.Count,
            AutoRecycle = true,
            DisconnectTimeout = disconnectMs,
            // A quiet connection must still be heard from several times within the timeout.
            PingInterval = Math.Clamp(disconnectMs / 4, 5, 1000),
            // A few tries inside the connect timeout, so that one lost handshake is not fatal.
            ReconnectDelay = Math.Clamp(connectMs / 4, 5, 500),
        };
        manager.MaxConnectAttempts = Math.Max(1, (int)Math.Ceiling(connectMs / (double)manager.ReconnectDelay));
        return manager;
    }

    /// <summary>Advances LiteNetLib by the real time since the last pump, then delivers its events.</summary>
    public static void Pump(NetManager manager, Stopwatch clock, ref double lastMilliseconds)
    {
        var now = clock.Elapsed.TotalMilliseconds;
        manager.ManualUpdate((float)(now - lastMilliseconds));
        lastMilliseconds = now;
        manager.PollEvents();
    }

    public static bool Send(NetPeer peer, int channel, ReadOnlySpan<byte> data)
    {
        if (channel is < 0 or >= Channels.Count || peer.ConnectionState != ConnectionState.Connected)
        {
            return false;
        }

        var method = channel == Channels.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        // Only reliable packets are split into fragments; an unreliable one must fit a datagram.
        if (method == DeliveryMethod.Sequenced && data.Length > peer.GetMaxSinglePacketSize(method))
        {
            return false;
        }

        peer.Send(data, (byte)channel, method);
        return true;
    }

    public static void Kick(NetManager manager, NetPeer peer) => manager.DisconnectPeer(peer, KickMark);

    /// <summary>Our reason for a LiteNetLib disconnect; null for one this side asked for itself.</summary>
    public static DisconnectReason? ReasonOf(DisconnectInfo info) => info.Reason switch
    {
        LiteNetDisconnect.DisconnectPeerCalled => null,
        LiteNetDisconnect.Timeout => DisconnectReason.Timeout,
        LiteNetDisconnect.ConnectionRejected or LiteNetDisconnect.InvalidProtocol => DisconnectReason.Refused,
        LiteNetDisconnect.ConnectionFailed or LiteNetDisconnect.HostUnreachable
            or LiteNetDisconnect.NetworkUnreachable or LiteNetDisconnect.UnknownHost => DisconnectReason.Unreachable,
        LiteNetDisconnect.RemoteConnectionClose when IsKick(info) => DisconnectReason.Kicked,
        _ => DisconnectReason.Closed,
    };

    private static bool IsKick(DisconnectInfo info) =>
        info.AdditionalData is { } data && !data.IsNull && data.AvailableBytes == KickMark.Length
        && data.PeekRemainingBytesSpan().SequenceEqual(KickMark);
}
