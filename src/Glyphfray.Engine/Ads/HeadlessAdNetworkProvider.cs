using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Ads;

/// <summary>Gives every network of a world a <see cref="HeadlessAdNetwork"/>.</summary>
public sealed class HeadlessAdNetworkProvider : IAdNetworkProvider
{
    public static readonly HeadlessAdNetworkProvider Instance = new();

    public IAdNetwork Create(World world, string networkName) => new HeadlessAdNetwork(world, networkName);
}
