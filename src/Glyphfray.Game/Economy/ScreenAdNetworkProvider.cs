/*
 * Each Create call builds a fresh network, so loaded advertisements and consent are not shared
 * between instances.
 */
using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Economy;

/// <summary>Gives every network a <see cref="ScreenAdNetwork"/>.</summary>
public sealed class ScreenAdNetworkProvider : IAdNetworkProvider
{
    public IAdNetwork Create(World world, string networkName) => new ScreenAdNetwork(world, networkName);
}
