using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Online;

/// <summary>
/// Whether the device could reach the internet at all: asked before trying to play online, so
/// that a device without a network gets a plain message instead of a long wait. It sends nothing:
/// the answer comes from the state of the device's own network interfaces. Tests put their own
/// in the world's services.
/// </summary>
public interface INetworkReachability
{
    bool IsInternetReachable { get; }
}

/// <summary>The world's reachability: the one a host or test installed, else the interfaces' state.</summary>
public static class NetworkReachability
{
    public static INetworkReachability Of(World world) => world.GetOrAddService<INetworkReachability>(static _ => new InterfaceReachability());

    /// <summary>The running world's answer.</summary>
    public static bool IsInternetReachable => Of(World.Current).IsInternetReachable;
}
