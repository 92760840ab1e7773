using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Arena;

namespace Glyphfray.Game.Economy;

/// <summary>
/// Advertisements as the rest of the game asks for them: whether a rewarded video is ready, show
/// one, and pay a weighted random reward when a network reports one watched to its end.
/// Placement-based advertisements (<see cref="ShowAd"/>) have no service in this game and always
/// answer <see cref="RemakeShowResult.NotReady"/>; rewarded videos go through the networks of
/// <see cref="InterstitialIntegration"/>.
/// </summary>
public sealed partial class MonetizationManager
{
    private static readonly WorldLocal<Dictionary<AdsReward, int>> rewardWeights = new(() => new(ReferenceEqualityComparer.Instance));
    private static readonly WorldLocal<Action?> purchasedItemsChanged = new(() => null);

    /// <summary>How an advertisement ended.</summary>
    public enum RemakeShowResult
    {
        Finished = 0,
        Skipped = 1,
        Failed = 2,
        NotReady = 3,
    }

    /// <summary>The rewards a watched advertisement may pay, set by the scene.</summary>
    public AdsReward[] adsRewards = Array.Empty<AdsReward>();

    /// <summary>The registered rewards and their weights; filled when the manager starts.</summary>
    public static Dictionary<AdsReward, int> AdsRewards => rewardWeights.Value;

    /// <summary>
    /// Raised after a purchase or a reward has recorded products as owned, so that lists built
    /// from ownership (the items the player may choose) are rebuilt at once.
    /// </summary>
    public static event Action? PurchasedItemsChanged
    {
        add => purchasedItemsChanged.Value += value;
        remove => purchasedItemsChanged.Value -= value;
    }

    internal static void OnPurchasedItemsChanged() => purchasedItemsChanged.Value?.Invoke();

    /// <summary>There is no placement-based advertisement service to start; says so in a warning.</summary>
    public static void InitializeAds() => Log.Warning("Placement advertisements are not enabled: this game has no placement service.");

    /// <summary>
    /// Shows the advertisement of a placement. No placement-based service exists, so this says so
    /// in the log and answers the handler, if any, at once with <see cref="RemakeShowResult.NotReady"/>.
    /// </summary>
    public static void ShowAd(string placement, Action<RemakeShowResult>? handler)
    {
        Log.Warning($"Advertisements are not enabled: no advertisement for the placement \"{placement}\".");
        handler?.Invoke(RemakeShowResult.NotReady);
    }

    /// <summary>
    /// Whether a rewarded video can be shown: AppLovin has reported one loaded, or Chartboost has
    /// one cached at its default location. The placement is not consulted.
    /// </summary>
    public static bool IsAdsReady(string placement) =>
        InterstitialIntegration.RewardedAdReady || Chartboost.Current.HasRewardedVideo(Chartboost.DefaultLocation);

    /// <summary>
    /// Starts a rewarded video. The handler is never called: the reward is paid by
    /// <see cref="RewardedAdEnd"/> when a network reports the video watched to its end.
    /// </summary>
    public static void ShowRewardedAd(Action<RemakeShowResult>? handler) => InterstitialIntegration.ShowRewarded();

    /// <summary>
    /// Pays one reward, drawn by weight, into the store: its currencies, then its products as
    /// owned. Nothing is paid, with a warning, when no reward has a positive weight or no store exists.
    /// </summary>
    public static void RewardedAdEnd()
    {
        var rewards = AdsRewards;
        if (!rewards.Values.Any(weight => weight > 0))
        {
            // The randomizer would still hand out a reward of weight 0 from such a table.
            Log.Warning("A rewarded advertisement was watched, but no reward has a positive weight: nothing is paid.");
            return;
        }

        var save = Save;
        if (save is null)
        {
            Log.Warning("A rewarded advertisement was watched, but there is no economy to pay into.");
            return;
        }

        var reward = WeightedRandomizer.From(rewards).TakeOne();
        foreach (var currency in reward.currencies)
        {
            if (currency is not null && !save.AddCurrency(currency.id, currency.amount))
            {
                Log.Warning($"The advertisement reward of {currency.amount} \"{currency.id}\" could not be added.");
            }
        }

        foreach (var item in reward.items)
        {
            if (item is not null)
            {
                save.AddPurchasedItem(item.GetId());
            }
        }

        if (reward.items.Length > 0)
        {
            OnPurchasedItemsChanged();
        }
    }

    /// <summary>
    /// Registers the rewards. The networks themselves start later, once the player has agreed to
    /// the privacy policy (<see cref="InterstitialIntegration"/>); the placement service of
    /// <see cref="InitializeAds"/> does not exist, and a warning about it on every launch would
    /// tell nobody anything.
    /// </summary>
    partial void InitializeAdvertising()
    {
        AdsRewards.Clear();
        foreach (var reward in adsRewards)
        {
            if (reward is not null)
            {
                AdsRewards[reward] = reward.randomWeight;
            }
        }

        if (AdsRewards.Count > 0 && !AdsRewards.Values.Any(weight => weight > 0))
        {
            Log.Warning("No advertisement reward has a positive weight: watched advertisements will pay nothing.");
        }
    }
}
