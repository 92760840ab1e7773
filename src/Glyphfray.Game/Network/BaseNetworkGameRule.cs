using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Network;

/// <summary>
/// A match rule: a data asset registered by its asset name. It decides on the server how many
/// bots join, how long the match lasts and what a respawn costs. The rule object carries the
/// state of the running match, so a process runs one match at a time.
/// </summary>
public abstract class BaseNetworkGameRule
{
    public const string BotCountKey = "BotCount";
    public const string MatchTimeKey = "MatchTime";

    protected BaseNetworkGameRule(string name) => this.name = name;

    /// <summary>The asset's own name: the rule's key in the registry and on the command line.</summary>
    public readonly string name;

    public string title = string.Empty;
    public string description = string.Empty;

    /// <summary>Bots added at the start of the match (written at run time by the lobby and the server start).</summary>
    public int botCount;

    /// <summary>Match length in seconds; 0 or less means no limit.</summary>
    public int matchTime;

    /// <summary>Unscaled clock time at which the server started with this rule.</summary>
    public float matchStartTime;

    public bool isBotAdded;

    public bool isMatchEnded;

    /// <summary>The manager that runs this rule (set when the server starts with it).</summary>
    public BaseNetworkGameManager? networkManager;

    public string Title => title;

    public string Description => description;

    /// <summary>One new bot, not yet networked, or none.</summary>
    protected abstract BaseNetworkGameCharacter? NewBot();

    /// <summary>What happens when the match time runs out.</summary>
    protected abstract void EndMatch();

    public abstract bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams);

    /// <summary>Applies the cost of a respawn; true lets it go ahead. extraParams[0] (a bool): after a watched advertisement.</summary>
    public abstract bool RespawnCharacter(BaseNetworkGameCharacter character, params object[] extraParams);

    /// <summary>Adds botCount bots to the match: each spawned on every client and registered with the manager.</summary>
    public virtual void AddBots()
    {
        var manager = networkManager;
        for (var i = 0; i < botCount; i++)
        {
            var bot = NewBot();
            if (bot is null)
            {
                continue;
            }

            if (manager is not null)
            {
                manager.Server.Spawn(bot.GameObject);
                manager.RegisterCharacter(bot);
            }
            else
            {
                NetworkServer.Of(World.Current).Spawn(bot.GameObject);
            }
        }
    }

    /// <summary>The server has started with this rule: the match clock starts now (real time).</summary>
    public virtual void OnStartServer(BaseNetworkGameManager manager)
    {
        matchStartTime = Time.RealtimeSinceStartup;
        networkManager = manager;
        isBotAdded = false;
        isMatchEnded = false;
    }

    /// <summary>Per-frame work on the server once it is in its match scene: bots first, then the clock.</summary>
    public virtual void OnUpdate()
    {
        if (!isBotAdded)
        {
            AddBots();
            isBotAdded = true;
        }

        if (matchTime > 0 && matchTime <= Time.RealtimeSinceStartup - matchStartTime && !isMatchEnded)
        {
            isMatchEnded = true;
            EndMatch();
        }
    }

    /// <summary>Creates the client-side objects this rule needs (the in-match HUD).</summary>
    public abstract void InitialClientObjects(NetworkClient client);

    /// <summary>Takes botCount and matchTime from a configuration map; a value that is not a whole number gives 0.</summary>
    public virtual void ReadConfigs(IReadOnlyDictionary<string, string> configs)
    {
        if (configs.TryGetValue(BotCountKey, out var bots))
        {
            botCount = ParseOrZero(bots);
        }

        if (configs.TryGetValue(MatchTimeKey, out var time))
        {
            matchTime = ParseOrZero(time);
        }
    }

    public override string ToString() => name;

    private static int ParseOrZero(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
