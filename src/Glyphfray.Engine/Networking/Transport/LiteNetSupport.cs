using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetDisconnect = LiteNetLib.DisconnectReason;

namespace Glyphfray.Engine.Networking.Transport;

/// <summary>What the LiteNetLib server and client share: set-up, sending, and reading why a peer left.</summary>
internal static class LiteNetSupport
{
    // The first byte sent along with a server's disconnect tells the client what it was (kicked,
    // the server stopping, refused at the door); the rest is the server's reason as UTF-8 text.
    private const byte KickMark = 0x4B;
    private const byte StopMark = 0x53;
    private const byte RefuseMark = 0x52;

    public static NetManager CreateManager(EventBasedNetListener listener, LiteNetSettings settings, PacketLayerBase layer)
    {
        var disconnectMs = (int)Math.Max(20, settings.DisconnectTimeout.TotalMilliseconds);
        var connectMs = (int)Math.Max(20, settings.ConnectTimeout.TotalMilliseconds);
        var manager = new NetManager(listener, layer)
        {
            IPv6Enabled = false,
            ChannelsCount = Channels.Count,
            AutoRecycle = true,
            // Counters of what goes on the wire; a few additions per datagram.
            EnableStatistics = true,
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

    public static void Disconnect(NetManager manager, NetPeer peer, DisconnectReason reason, string detail) =>
        manager.DisconnectPeer(peer, Notice(reason == DisconnectReason.ServerStopped ? StopMark : KickMark, detail));

    public static void DisconnectAll(NetManager manager, string detail) => manager.DisconnectAll(Notice(StopMark, detail));

    public static void Refuse(ConnectionRequest request, string detail) => request.Reject(Notice(RefuseMark, detail));

    /// <summary>Our reason for a LiteNetLib disconnect, and the other side's words; null for one this side asked for itself.</summary>
    public static (DisconnectReason Reason, string Detail)? ReasonOf(DisconnectInfo info)
    {
        var (mark, detail) = ReadNotice(info);
        DisconnectReason? reason = info.Reason switch
        {
            LiteNetDisconnect.DisconnectPeerCalled => null,
            LiteNetDisconnect.Timeout => DisconnectReason.Timeout,
            LiteNetDisconnect.ConnectionRejected or LiteNetDisconnect.InvalidProtocol => DisconnectReason.Refused,
            LiteNetDisconnect.ConnectionFailed or LiteNetDisconnect.HostUnreachable
                or LiteNetDisconnect.NetworkUnreachable or LiteNetDisconnect.UnknownHost => DisconnectReason.Unreachable,
            LiteNetDisconnect.RemoteConnectionClose when mark == KickMark => DisconnectReason.Kicked,
            LiteNetDisconnect.RemoteConnectionClose when mark == StopMark => DisconnectReason.ServerStopped,
            _ => DisconnectReason.Closed,
        };
        return reason is { } known ? (known, detail) : null;
    }

    private static byte[] Notice(byte mark, string detail)
    {
        var text = Cut(detail ?? string.Empty);
        var bytes = new byte[1 + System.Text.Encoding.UTF8.GetByteCount(text)];
        bytes[0] = mark;
        System.Text.Encoding.UTF8.GetBytes(text, bytes.AsSpan(1));
        return bytes;
    }

    /// <summary>The detail cut to what a disconnect may carry, never in the middle of a character.</summary>
    internal static string Cut(string detail)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(detail) <= ITransportServer.MaxDetailBytes)
        {
            return detail;
        }

        var length = detail.Length;
        while (length > 0 && System.Text.Encoding.UTF8.GetByteCount(detail.AsSpan(0, length)) > ITransportServer.MaxDetailBytes)
        {
            length--;
        }

        if (length > 0 && char.IsHighSurrogate(detail[length - 1]))
        {
            length--;
        }

        return detail[..length];
    }

    private static (byte Mark, string Detail) ReadNotice(DisconnectInfo info)
    {
        if (info.AdditionalData is not { IsNull: false } data || data.AvailableBytes < 1)
        {
            return (0, string.Empty);
        }

        var bytes = data.PeekRemainingBytesSpan();
        var text = bytes.Length > 1 && bytes.Length <= ITransportServer.MaxDetailBytes + 1
            ? new System.Text.UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes[1..])
            : string.Empty;
        // Nothing a peer says reaches a log line with control characters in it.
        return (bytes[0], new string(text.Where(c => !char.IsControl(c)).ToArray()));
    }
}
