/*
 * Fills a manager from its content node, then attaches it to the object. Currencies are read
 * before rewards, because ReadAmount checks a reward's currency ids against the list already
 * built. Attaching comes last, so Awake finds both lists filled, and an error thrown earlier
 * attaches nothing.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Economy;

/// <summary>
/// Reads the <see cref="MonetizationManager"/>: its rewarded-video placement, the currencies it
/// registers and the rewards of watched advertisements. A reward names products as packages do
/// ("weapons/smg") and pays only currencies the manager registers; weights may not be negative.
/// </summary>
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
            // A repeated id is not refused here: both entries stay in the list, and the manager's
            // Awake keeps the later one in its registry.
            manager.currencies.Add(currency);
            c.EnsureFullyRead();
        }

        var content = GameContent.Of(s.World);
        var rewards = new List<AdsReward>();
        foreach (var r in d.Objects(nameof(manager.adsRewards)))
        {
            var reward = new AdsReward();
            // Zero passes; if no reward weighs more, watched advertisements pay nothing.
            reward.randomWeight = r.NonNegativeInt(nameof(reward.randomWeight), reward.randomWeight);
            // ToArray runs the lazy Select at once, so the amounts are read and checked before
            // EnsureFullyRead is called on the reward.
            reward.currencies = r.Objects(nameof(reward.currencies)).Select(c => ReadAmount(c, manager)).ToArray();
            reward.items = r.Strings(nameof(reward.items)).Select(entry => InGameProductDataReader.Find(content, r, nameof(reward.items), entry)).ToArray();
            r.EnsureFullyRead();
            rewards.Add(reward);
        }

        manager.adsRewards = rewards.ToArray();
        go.AddComponent(manager);
    }

    private static InGameCurrency ReadAmount(ContentNode c, MonetizationManager manager)
    {
        var amount = new InGameCurrency { id = c.String(nameof(InGameCurrency.id)), amount = c.Int(nameof(InGameCurrency.amount)) };
        // Ids match by exact case: with "gold" registered, a reward in "Gold" stops the read with
        // an error.
        if (!manager.currencies.Exists(registered => registered.id == amount.id))
        {
            throw c.Error(nameof(InGameCurrency.id), $"\"{amount.id}\" is not one of the manager's currencies");
        }

        c.EnsureFullyRead();
        return amount;
    }
}
