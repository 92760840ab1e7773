namespace Glyphfray.Game.Network;

/// <summary>The discovery component placed on the network manager's object.</summary>
public class GameNetworkDiscovery : SimpleLanNetworkDiscovery
{
}
