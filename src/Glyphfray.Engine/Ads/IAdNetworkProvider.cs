using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Ads;

/// <summary>
/// Makes the backend of each advertising network of a world. A world has one, set as a service by
/// the game or a test before the first network is used; without one every network gets a
/// <see cref="HeadlessAdNetwork"/>.
/// </summary>
public interface IAdNetworkProvider
{
    IAdNetwork Create(World world, string networkName);
}
