using Glyphfray.Engine.Core;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Control;

/// <summary>Whether this process's match is under way with everybody in it: for tools that measure a running match.</summary>
public static class MatchReadiness
{
    /// <summary>
    /// The local player's fighter has joined the match and, where this process is the server,
    /// every fighter its rule adds has spawned too (dead or alive: in a busy match somebody is
    /// always waiting to respawn). Counts the spawned fighters.
    /// </summary>
    public static bool FightersSpawned(out int fighters)
    {
        fighters = 0;
        var me = GameModel.LocalPlayer;
        if (me is not { isReady: true } || !me.NetIdentity.IsSpawned)
        {
            return false;
        }

        var manager = GameNetworkManager.Singleton;
        if (manager is null || !me.IsServer)
        {
            fighters = 1;
            return true;
        }

        foreach (var c in manager.Characters)
        {
            if (c is CharacterEntity f && f.IsAlive() && f.NetIdentity.IsSpawned)
            {
                fighters++;
            }
        }

        return fighters >= 1 + (manager.gameRule?.botCount ?? 0);
    }

    /// <summary>Whether the local player's fighter is down (its screen then shows the respawn panel over the match).</summary>
    public static bool LocalPlayerDown() => GameModel.LocalPlayer is { IsDead: true };
}
