using System.Globalization;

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

    public string Title => title;

    public string Description => description;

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
