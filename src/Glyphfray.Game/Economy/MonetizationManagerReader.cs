using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Economy;

/// <summary>Reads the <see cref="MonetizationManager"/>: its rewarded-video placement and the currencies it registers.</summary>
internal static class MonetizationManagerReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var manager = new MonetizationManager();
        manager.rewardVideoPlacement = d.String(nameof(manager.rewardVideoPlacement), manager.rewardVideoPlacement);
        foreach (var c in d.Objects(nameof(manager.currencies)))
        {
            var currency = new InGameCurrencySetting();
            currency.id = c.String(nameof(currency.id));
            currency.startAmount = c.Int(nameof(currency.startAmount), 0);
            currency.name = c.String(nameof(currency.name));
            currency.symbol = c.String(nameof(currency.symbol), string.Empty);
            manager.currencies.Add(currency);
            c.EnsureFullyRead();
        }

        go.AddComponent(manager);
    }
}
