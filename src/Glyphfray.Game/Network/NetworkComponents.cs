using Glyphfray.Engine.Content;

namespace Glyphfray.Game.Network;

/// <summary>The network component kinds as templates and scenes name them; each reader sits beside its component.</summary>
internal static class NetworkComponents
{
    public static void Register(SceneContent scenes)
    {
        scenes.RegisterComponent(nameof(GameNetworkManager), GameNetworkManagerReader.Read);
        scenes.RegisterComponent(nameof(GameNetworkDiscovery), GameNetworkDiscoveryReader.Read);
    }
}
