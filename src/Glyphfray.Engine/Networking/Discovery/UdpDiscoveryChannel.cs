/*
 * Sends and receives single UDP frames outside any connection, on the caller's thread. Open builds
 * and starts the LiteNetLib manager or returns null; Send takes one frame to an IPv4 address.
 * Receive lends the caller's list to OnReceive through the output field while the manager is
 * pumped, so packets are collected only during that call.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Glyphfray.Engine.Networking.Transport;
using LiteNetLib;

namespace Glyphfray.Engine.Networking.Discovery;

internal sealed class UdpDiscoveryChannel : IDiscoveryChannel
{
    private readonly NetManager manager;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Set only while Receive runs; a packet raised at another time finds null here and is dropped.
    /// </summary>
    private List<DiscoveryPacket>? output;
    private double lastPump;

    private UdpDiscoveryChannel(bool listening)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += OnReceive;
        manager = new NetManager(listener)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = listening,
            BroadcastReceiveEnabled = listening,
            // Several listeners on one machine (a lobby and a test, two game windows) share the port.
            ReuseAddress = listening,
        };
    }

    public static UdpDiscoveryChannel? Open(int listenPort)
    {
        if (listenPort is < 0 or > IPEndPoint.MaxPort)
        {
            return null;
        }

        // Port 0 makes a channel for sending only: it takes no unconnected messages or broadcasts
        // and does not share its port.
        var channel = new UdpDiscoveryChannel(listening: listenPort != 0);
        // Broadcasts to 127.255.255.255 or 255.255.255.255 reach only sockets bound to every interface.
        if (!channel.manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, listenPort))
        {
            channel.manager.Stop();
            return null;
        }

        return channel;
    }

    public bool Send(string address, int port, ReadOnlySpan<byte> frame)
    {
        // The address must be an IPv4 literal, since no name is looked up: "localhost" answers
        // false, as does port 0.
        if (!manager.IsRunning || !IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork
            || port is < 1 or > IPEndPoint.MaxPort)
        {
            return false;
        }

        return manager.SendUnconnectedMessage(frame, new IPEndPoint(ip, port));
    }

    public void Receive(List<DiscoveryPacket> packets)
    {
        // Cleared before the running check, so a stopped channel yields an empty list rather than
        // the last call's packets.
        packets.Clear();
        if (!manager.IsRunning)
        {
            return;
        }

        output = packets;
        try
        {
            LiteNetSupport.Pump(manager, clock, ref lastPump);
        }
        finally
        {
            output = null;
        }
    }

    public void Dispose() => manager.Stop();

    private void OnReceive(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type) =>
        output?.Add(new DiscoveryPacket(from.Address.ToString(), reader.GetRemainingBytes()));
}
