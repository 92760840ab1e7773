using Glyphfray.Engine.Content;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Network;

/// <summary>
/// Reads one rule file (content/rules/NAME.json). Its "kind" names the rule class; this game has
/// one, <see cref="IONetworkGameRule"/>, which a file may leave unnamed.
/// </summary>
internal static class IONetworkGameRuleReader
{
    private const string KindKey = "kind";

    public static BaseNetworkGameRule Read(GameContent content, ContentNode d, string name)
    {
        var kind = d.String(KindKey, nameof(IONetworkGameRule));
        if (kind != nameof(IONetworkGameRule))
        {
            throw d.Error(KindKey, $"\"{kind}\" is not a rule this game has");
        }

        var rule = new IONetworkGameRule(name);
        rule.title = d.String(nameof(rule.title));
        rule.description = d.String(nameof(rule.description), string.Empty);
        rule.botCount = d.Int(nameof(rule.botCount), 0);
        rule.matchTime = d.Int(nameof(rule.matchTime), 0);
        rule.uiGameplayPrefab = content.Scenes.OptionalTemplate(d, nameof(rule.uiGameplayPrefab));
        d.EnsureFullyRead();
        return rule;
    }
}
