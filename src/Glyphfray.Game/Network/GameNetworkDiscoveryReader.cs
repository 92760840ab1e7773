using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Network;

/// <summary>Reads a <see cref="GameNetworkDiscovery"/>: the port, key, versions and interval of its announcements.</summary>
internal static class GameNetworkDiscoveryReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        // The broadcast address is never authored: it comes from the player's settings (and
        // GLYPHFRAY_DISCOVERY_ADDRESS), so content can never aim announcements anywhere else.
        var discovery = new GameNetworkDiscovery();
        discovery.broadcastPort = d.Int(nameof(discovery.broadcastPort), discovery.broadcastPort);
        discovery.broadcastKey = d.Int(nameof(discovery.broadcastKey), discovery.broadcastKey);
        discovery.broadcastVersion = d.Int(nameof(discovery.broadcastVersion), discovery.broadcastVersion);
        discovery.broadcastSubVersion = d.Int(nameof(discovery.broadcastSubVersion), discovery.broadcastSubVersion);
        discovery.broadcastInterval = d.Int(nameof(discovery.broadcastInterval), discovery.broadcastInterval);
        go.AddComponent(discovery);
    }
}
