using Glyphfray.Engine.Core;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Network;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Control;

/// <summary>Whether this process's match is under way with everybody in it: for tools that measure a running match.</summary>
public static class MatchReadiness
{
    /// <summary>
    /// The local player's fighter is alive in the match and, where this process is the server,
    /// every fighter its rule adds has spawned too. Counts the living, spawned fighters.
    /// </summary>
    public static bool FightersSpawned(out int fighters)
    {
        fighters = 0;
        var me = GameModel.LocalPlayer;
        if (me is not { isReady: true, hp: > 0 } || !me.NetIdentity.IsSpawned)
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
            if (c is CharacterEntity { hp: > 0 } f && f.IsAlive() && f.NetIdentity.IsSpawned)
            {
                fighters++;
            }
        }

        return fighters >= 1 + (manager.gameRule?.botCount ?? 0);
    }
}
