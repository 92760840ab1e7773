/*
 * Checks how watching a rewarded video turns into currency and products. The simpler tests build
 * an EconomyWorld with a list of rewards and call MonetizationManager.RewardedAdEnd directly,
 * which covers the weighted draw and the payment without any network. The others build an
 * AdsWorld, start the advertisements, show a video and let an in-memory backend report how it
 * ended, so the payment has to travel from the network to the store. MonetizationManager is
 * reached through static members, so the world has to be built before the first call and disposed
 * at the end of the test.
 */
using Glyphfray.Engine.Ads;
using Glyphfray.Game.Economy;
using static Glyphfray.Tests.Economy.EconomyWorld;

namespace Glyphfray.Tests.Economy;

public sealed class RewardedAdTests
{
    /// <summary>
    /// Builds a reward of one currency; when no products are passed, items is an empty array rather
    /// than null.
    /// </summary>
    private static AdsReward Pays(string currency, int amount, int weight, params InGameProductData[] items) => new()
    {
        currencies = new[] { new InGameCurrency { id = currency, amount = amount } },
        items = items,
        randomWeight = weight,
    };

    [Fact]
    public void Rewards_are_paid_in_proportion_to_their_weights()
    {
        // The weights 3, 1 and 0 add up to 4, so gold should come up in three draws of four. Gold
        // and the likely gem reward both pay 1, which lets the balances count the draws.
        using var economy = new EconomyWorld(rewards: new[] { Pays(Gold, 1, 3), Pays(Gem, 1, 1), Pays(Gem, 1000, 0) });
        const int watched = 4000;

        for (var i = 0; i < watched; i++)
        {
            MonetizationManager.RewardedAdEnd();
        }

        var gold = economy.Store.GetCurrency(Gold) - GoldStart;
        var gems = economy.Store.GetCurrency(Gem);
        Assert.Equal(watched, gold + gems); // the weight-0 reward of 1000 gems never came up
        // 3000 expected; the bounds are over seven standard deviations wide.
        Assert.InRange(gold, 2800, 3200);
    }

    [Fact]
    public void A_reward_pays_its_currencies_then_records_its_products_and_the_lists_learn_of_it()
    {
        var crown = new InGameProductData("crown") { price = new InGameCurrency { id = Gold, amount = 2000 } };
        // No randomWeight is given, so the test relies on the default weight being positive; at 0
        // the reward could not come up.
        var reward = new AdsReward
        {
            currencies = new[] { new InGameCurrency { id = Gold, amount = 50 }, new InGameCurrency { id = Gem, amount = 2 } },
            items = new[] { crown },
        };
        using var economy = new EconomyWorld(rewards: new[] { reward });
        var changes = 0;
        MonetizationManager.PurchasedItemsChanged += () => changes++;

        MonetizationManager.RewardedAdEnd();

        Assert.Equal(GoldStart + 50, economy.Store.GetCurrency(Gold));
        Assert.Equal(2, economy.Store.GetCurrency(Gem));
        Assert.True(crown.IsBought());
        // Two currencies and a product were paid, yet the event is raised a single time for the
        // whole reward.
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, -1)] // no rewards at all
    public void Without_a_reward_of_positive_weight_nothing_is_paid_and_the_game_says_so(int weightA, int weightB)
    {
        // A negative weightA is a marker for the empty list and does not reach a reward.
        var rewards = weightA < 0 ? Array.Empty<AdsReward>() : new[] { Pays(Gold, 10, weightA), Pays(Gem, 10, weightB) };
        using var economy = new EconomyWorld(rewards: rewards);

        MonetizationManager.RewardedAdEnd();

        Assert.Equal(GoldStart, economy.Store.GetCurrency(Gold));
        Assert.Equal(0, economy.Store.GetCurrency(Gem));
        Assert.Contains(economy.Warnings, w => w.Contains("no reward has a positive weight", StringComparison.Ordinal));
    }

    public static TheoryData<string, AdEventKind, bool> Endings => new()
    {
        { AppLovin.NetworkName, AdEventKind.Completed, true },
        { AppLovin.NetworkName, AdEventKind.Skipped, false },
        { Chartboost.NetworkName, AdEventKind.Completed, true },
        { Chartboost.NetworkName, AdEventKind.Skipped, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_rewarded_video_pays_once_when_its_network_reports_it_watched_to_the_end(string network, AdEventKind ending, bool paid)
    {
        using var ads = new AdsWorld(fill: false, rewards: new[] { Pays(Gold, 100, 1) });
        // With fill: false nothing is cached, so filling this one network makes it the sole source
        // of the video that IsAdsReady finds below.
        ads.Networks[network].FillOnLoad = true;
        var placement = ads.Economy.Manager!.rewardVideoPlacement;
        ads.StartAds();
        // AppLovin is asked for its rewarded video three seconds after the start, so a shorter run
        // would leave its rows without one.
        ads.RunFor(3.5);
        Assert.True(MonetizationManager.IsAdsReady(placement));

        var handled = 0;
        MonetizationManager.ShowRewardedAd(_ => handled++);
        var backend = ads.Networks[network];
        Assert.Equal((AdFormat.Rewarded, network == AppLovin.NetworkName ? AppLovin.RewardedLocation : Chartboost.DefaultLocation), backend.Showing);
        backend.Finish(ending);

        Assert.Equal(GoldStart + (paid ? 100 : 0), ads.Store.GetCurrency(Gold));
        Assert.Equal(0, handled); // the handler of a rewarded video is never called
        // Each network has the next video cached again by itself.
        Assert.True(MonetizationManager.IsAdsReady(placement));
    }

    [Fact]
    public void With_nothing_cached_a_rewarded_video_shows_nothing_and_pays_nothing()
    {
        using var ads = new AdsWorld(fill: false, rewards: new[] { Pays(Gold, 100, 1) });
        ads.StartAds();
        ads.RunFor(3.5);

        Assert.False(MonetizationManager.IsAdsReady("rewardedVideo"));
        MonetizationManager.ShowRewardedAd(null);

        Assert.All(ads.Networks.Networks.Values, n => Assert.Null(n.Showing));
        Assert.Equal(GoldStart, ads.Store.GetCurrency(Gold));
    }

    [Fact]
    public void A_Chartboost_completion_with_no_active_Chartboost_object_is_lost()
    {
        using var ads = new AdsWorld(fill: false, rewards: new[] { Pays(Gold, 100, 1) });
        ads.ChartboostBackend.FillOnLoad = true;
        ads.StartAds();
        // The network goes on showing the video, but with its object inactive the completion finds
        // no one to pass it on: the balance stays put and a warning is logged.
        ads.ChartboostObject.GameObject.SetActive(false);

        MonetizationManager.ShowRewardedAd(null);
        ads.ChartboostBackend.Finish(AdEventKind.Completed);

        Assert.Equal(GoldStart, ads.Store.GetCurrency(Gold));
        Assert.Contains(ads.Warnings, w => w.StartsWith("Chartboost: a rewarded video", StringComparison.Ordinal));
    }

    [Fact]
    public void Placement_advertisements_answer_not_ready_at_once()
    {
        using var economy = new EconomyWorld();
        var results = new List<MonetizationManager.RemakeShowResult>();

        MonetizationManager.ShowAd("respawnPlacement", results.Add);
        // A null handler has to be accepted; the results still hold one answer, which came from
        // the first call without a frame being run.
        MonetizationManager.ShowAd("respawnPlacement", null);

        Assert.Equal(new[] { MonetizationManager.RemakeShowResult.NotReady }, results);
    }
}
