using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Arena;

namespace Glyphfray.Game.Network;

/// <summary>
/// The game's endless free-for-all: a plain respawn starts the fighter over from level 1, a
/// respawn after a rewarded advertisement keeps its progress a limited number of times.
/// </summary>
public sealed class IONetworkGameRule : BaseNetworkGameRule
{
    public IONetworkGameRule(string name)
        : base(name)
    {
    }

    /// <summary>Template of the in-match HUD a client creates for this rule.</summary>
    public Template? uiGameplayPrefab;

    /// <summary>
    /// A bot wearing a random loadout of the catalogue's bot list, drawn among the loadouts whose
    /// name no fighter of the match carries yet (among all of them once every name is taken), so
    /// that two bots of one arena rarely share a name.
    /// </summary>
    protected override BaseNetworkGameCharacter? NewBot()
    {
        var instance = GameInstance.Singleton;
        if (instance is null || instance.bots.Length == 0 || instance.botPrefab is null)
        {
            return null;
        }

        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fighter in BaseNetworkGameManager.Singleton?.Characters ?? new List<BaseNetworkGameCharacter>())
        {
            if (fighter.IsAlive() && fighter.playerName is { Length: > 0 } name)
            {
                taken.Add(name);
            }
        }

        var free = instance.bots.Where(b => !taken.Contains(b.name)).ToArray();
        var pool = free.Length > 0 ? free : instance.bots;
        var data = pool[GameRandom.Range(0, pool.Length)];
        var bot = instance.botPrefab.Instantiate().GetComponent<BotEntity>();
        if (bot is null)
        {
            return null;
        }

        bot.NetworkplayerName(data.name);
        bot.NetworkselectHead(data.GetSelectHead());
        bot.NetworkselectCharacter(data.GetSelectCharacter());
        bot.NetworkselectWeapons(data.GetSelectWeapons());
        return bot;
    }

    /// <summary>The match goes on: only the flag changes.</summary>
    protected override void EndMatch()
    {
    }

    public override bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams) =>
        character is CharacterEntity fighter
        && GameplayManager.Singleton is { } rules
        && rules.respawnDuration <= Time.RealtimeSinceStartup - fighter.deathTime;

    public override bool RespawnCharacter(BaseNetworkGameCharacter character, params object[] extraParams)
    {
        if (character is not CharacterEntity fighter)
        {
            return true;
        }

        var watched = extraParams is { Length: > 0 } && extraParams[0] is true;
        var allowance = GameplayManager.Singleton?.watchAdsRespawnAvailable ?? 0;
        if (watched && fighter.watchAdsCount < allowance)
        {
            fighter.NetworkwatchAdsCount(fighter.watchAdsCount + 1);
            return true;
        }

        // A plain respawn (or one beyond the allowance) starts the fighter over; deaths stay counted.
        fighter.Networkscore(0);
        fighter.Exp = 0;
        fighter.Networklevel(1);
        fighter.NetworkstatPoint(0);
        fighter.NetworkkillCount(0);
        fighter.NetworkassistCount(0);
        fighter.NetworkwatchAdsCount(0);
        fighter.NetworkaddStats(default);
        fighter.Armor = 0;
        return true;
    }

    /// <summary>The in-match HUD, once per scene.</summary>
    public override void InitialClientObjects(NetworkClient client)
    {
        if (uiGameplayPrefab is not null && Component.FindObjectOfType<UIGameplay>() is null)
        {
            uiGameplayPrefab.Instantiate();
        }
    }
}
