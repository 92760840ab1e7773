using System.Net.NetworkInformation;

namespace Glyphfray.Engine.Online;

/// <summary>
/// Reachable when some network interface other than loopback is up (or cannot tell, as some
/// virtual links report) and has an address beyond its own link: a cable, Wi-Fi or a VPN. It cannot tell a captive portal from the internet; that much is left to the
/// connection attempt, which reports its own failure.
/// </summary>
public sealed class InterfaceReachability : INetworkReachability
{
    public bool IsInternetReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(IsUsable);
            }
            catch (NetworkInformationException)
            {
                // The platform would not say: let the connection attempt find out.
                return true;
            }
        }
    }

    private static bool IsUsable(NetworkInterface nic) =>
        nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown
        && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback
        && nic.GetIPProperties().UnicastAddresses.Any(a => IsRoutable(a.Address));

    // A link-local address (169.254.x.x, fe80::) is what a device gives itself when nothing answered.
    private static bool IsRoutable(System.Net.IPAddress address) =>
        !System.Net.IPAddress.IsLoopback(address)
        && !address.IsIPv6LinkLocal
        && !(address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && address.GetAddressBytes() is [169, 254, ..]);
}

/// <summary>A fixed answer, for tests and for hosts that know better.</summary>
public sealed class FixedReachability(bool reachable) : INetworkReachability
{
    public bool IsInternetReachable { get; set; } = reachable;
}
