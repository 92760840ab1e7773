using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Ads;

/// <summary>Gives every network a <see cref="MemoryAdNetwork"/> and keeps them by network name for the test.</summary>
public sealed class MemoryAdNetworkProvider : IAdNetworkProvider
{
    private readonly Dictionary<string, MemoryAdNetwork> networks = new(StringComparer.Ordinal);

    /// <summary>What the backends it makes start with (see <see cref="MemoryAdNetwork.FillOnLoad"/>).</summary>
    public bool FillOnLoad { get; init; }

    public IReadOnlyDictionary<string, MemoryAdNetwork> Networks => networks;

    /// <summary>The backend of a network, made now if the network has not asked for it yet.</summary>
    public MemoryAdNetwork this[string networkName] => Backend(networkName);

    public IAdNetwork Create(World world, string networkName) => Backend(networkName);

    private MemoryAdNetwork Backend(string networkName)
    {
        if (!networks.TryGetValue(networkName, out var network))
        {
            network = new MemoryAdNetwork(networkName) { FillOnLoad = FillOnLoad };
            networks[networkName] = network;
        }

        return network;
    }

    /// <summary>Installs a provider in a world and gives it back.</summary>
    public static MemoryAdNetworkProvider InstallIn(World world, bool fillOnLoad = false)
    {
        var provider = new MemoryAdNetworkProvider { FillOnLoad = fillOnLoad };
        world.SetService<IAdNetworkProvider>(provider);
        return provider;
    }
}
