/*
 * Tests the button that offers a video for a reward, both inside the shop and on its own. The shop
 * test follows the whole path: the button waits for AppLovin's video, the click shows it, the
 * backend reports it completed and the balance label changes. The other tests build a lone button
 * from a small layout, with Button to configure it and Frame to advance it, because no presenter
 * is there to do so.
 */
using Glyphfray.Engine.Ads;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Settings;
using static Glyphfray.Tests.Economy.EconomyWorld;

namespace Glyphfray.Tests.Economy;

public sealed class WatchAdsButtonTests
{
    private sealed class Buttons
    {
        public UIWatchAdsButton? watch = null;
    }

    /// <summary>
    /// The layout's id and the holder's field are both "watch", which is how Bind connects them.
    /// Type and placement are set afterwards, before the first Frame reads them.
    /// </summary>
    private static UIWatchAdsButton Button(AdsWorld ads, WatchAdsButtonType type)
    {
        var holder = new Buttons();
        var screen = UILayout.Parse("<Project><Panel><Button Id=\"watch\" /></Panel></Project>", "Test", "ui/Test.xmmp", ads.World.ContentRoot).Instantiate();
        screen.Bind(holder);
        holder.watch!.buttonType = type;
        holder.watch.adsPlacement = "bonusPlacement";
        return holder.watch;
    }

    private static void Frame(UIWatchAdsButton button, AdsWorld ads)
    {
        ads.World.Step(0.02);
        // The frame step its screen's presenter would run.
        button.Updated();
    }

    [Fact]
    public void The_shops_button_waits_for_a_rewarded_video_then_pays_through_the_network_and_the_balance_shows_it()
    {
        var reward = new AdsReward { currencies = new[] { new InGameCurrency { id = Gold, amount = 250 } } };
        using var ads = new AdsWorld(fill: false, rewards: new[] { reward });
        // AppLovin alone is given videos, so it is the one the button waits for and the click
        // shows.
        ads.AppLovinBackend.FillOnLoad = true;
        GameScreens.Register(UIScreenFlow.Of(ads.World));
        var shop = UIScreenFlow.Of(ads.World).Open<UIShop>();
        var button = shop.Screen!.Get<UIButton>("watchAdsButton");
        ads.StartAds();
        Assert.False(button.Interactable);

        ads.RunFor(3.1); // AppLovin is asked for its rewarded video three seconds after the start
        Assert.True(button.Interactable);
        Assert.True(button.Click());
        Assert.NotNull(ads.AppLovinBackend.Showing);
        ads.AppLovinBackend.Finish(AdEventKind.Completed);
        // The payment is already in the store; this frame lets the balance label follow it.
        ads.World.Step(0.02);

        Assert.Equal(GoldStart + 250, ads.Store.GetCurrency(Gold));
        Assert.Equal($"Gold {GoldStart + 250:N0} G", shop.Screen.Get<UILabel>("textCurrencyAmount").Text);
    }

    [Fact]
    public void A_custom_button_answers_not_ready_at_once_even_when_a_video_is_ready()
    {
        using var ads = new AdsWorld();
        var button = Button(ads, WatchAdsButtonType.Custom);
        var results = new List<MonetizationManager.RemakeShowResult>();
        button.onShowAdResult += results.Add;
        ads.StartAds();
        ads.RunFor(3.1);
        Frame(button, ads);
        // The button is enabled, so the NotReady below does not come from a missing video.
        Assert.True(button.button.Interactable);
        Assert.Equal("bonusPlacement", button.AdsPlacement);

        button.button.Click();

        Assert.Equal(new[] { MonetizationManager.RemakeShowResult.NotReady }, results);
        Assert.All(ads.Networks.Networks.Values, n => Assert.Null(n.Showing));
    }

    [Fact]
    public void Above_level_70_the_buttons_stay_disabled()
    {
        using var ads = new AdsWorld();
        // 71 is the first level past the limit, and it is set before the button exists.
        GameModel.Level = 71;
        var button = Button(ads, WatchAdsButtonType.RewardCurrency);
        ads.StartAds();
        // Five seconds are well beyond the three after which AppLovin is asked, so a late video
        // cannot be what keeps the button disabled.
        ads.RunFor(5);
        Frame(button, ads);

        Assert.False(button.button.Interactable);
        Assert.Equal(ads.Economy.Manager!.rewardVideoPlacement, button.AdsPlacement);
    }
}
