/*
 * Builds the network manager component from its content node, resolving the rule name to a loaded
 * rule object, and attaches it to the game object only once every value has been accepted.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Network;

/// <summary>Reads a <see cref="GameNetworkManager"/>: where it serves and connects, its scenes, its rule by name and the score interval.</summary>
internal static class GameNetworkManagerReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var manager = new GameNetworkManager();
        // Keys come from nameof, so renaming a manager field also renames the key content must
        // use; the value the new manager already holds is the fallback.
        manager.networkAddress = d.String(nameof(manager.networkAddress), manager.networkAddress);
        manager.networkPort = d.Int(nameof(manager.networkPort), manager.networkPort);
        manager.maxConnections = d.Int(nameof(manager.maxConnections), manager.maxConnections);
        manager.offlineScene = d.String(nameof(manager.offlineScene), manager.offlineScene);
        manager.onlineScene = d.String(nameof(manager.onlineScene), manager.onlineScene);
        manager.roomName = d.OptionalString(nameof(manager.roomName));
        manager.updateScoreDuration = d.Float(nameof(manager.updateScoreDuration), manager.updateScoreDuration);
        // Without a rule name, gameRule stays as constructed; an unknown name stops the load.
        if (d.OptionalString(nameof(manager.gameRule)) is { } ruleName)
        {
            manager.gameRule = GameContent.Of(s.World).Assets.Find<BaseNetworkGameRule>(ruleName)
                ?? throw d.Error(nameof(manager.gameRule), $"\"{ruleName}\" names no rule in content/rules/");
        }

        // Both ends are allowed: 0 and 65535 pass, -1 and 65536 throw.
        if (manager.networkPort is < 0 or > 65535)
        {
            throw d.Error(nameof(manager.networkPort), "is not a port");
        }

        go.AddComponent(manager);
    }
}
