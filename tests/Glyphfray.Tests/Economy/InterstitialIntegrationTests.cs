/*
 * Checks when an interstitial may show, which network supplies it, and how the networks are
 * started, kept off and listened to. Each test builds an AdsWorld and puts static state such as
 * AllowShowInterstitial or GameModel.Level in place before StartAds, because the start acts on it.
 * RunFor then moves scene time on, and the results are read from the static counter and flags,
 * from the calls each network backend recorded, and from the log. The last test skips the start
 * and hands AppLovin's event strings straight to the component.
 */
using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Settings;
using static Glyphfray.Tests.Economy.EconomyWorld;

namespace Glyphfray.Tests.Economy;

public sealed class InterstitialIntegrationTests
{
    /// <summary>Requests at these scene times, then the counter and the interstitials shown.</summary>
    public static TheoryData<float[], int, int> Requests => new()
    {
        // Five deaths far apart: the fourth shows, the fifth starts the count again.
        { new[] { 4f, 8f, 12f, 16f, 20f }, 1, 1 },
        // Two deaths 2 s apart: the second is not counted.
        { new[] { 4f, 6f }, 1, 0 },
        // 3 s after a counted request counts again; what comes within 3 s of that does not.
        { new[] { 4f, 7f, 8f, 9.5f }, 2, 0 },
    };

    /// <summary>
    /// A request counts when at least 3 s have passed since the last counted one, and the fourth
    /// count shows an ad and sets the counter back to 0. So 4, 8, 12, 16, 20 counts 1, 2, 3, shows
    /// at 16, and ends at 1. In 4, 7, 8, 9.5 the gap of exactly 3 s counts, while 8 and 9.5 are
    /// only 1 s and 2.5 s after 7, which leaves 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_fourth_counted_request_shows_and_requests_within_three_seconds_are_not_counted(float[] times, int counter, int shown)
    {
        using var ads = new AdsWorld();
        // The start makes a request of its own while this is true, so it is cleared first and the
        // counter reflects the listed times alone.
        InterstitialIntegration.AllowShowInterstitial = false;
        ads.StartAds();

        foreach (var t in times)
        {
            // The listed times are absolute scene times but RunFor takes a duration, so the time
            // already spent, including any used by the start, is taken off.
            ads.RunFor(t - Time.TimeSinceLevelLoad);
            InterstitialIntegration.ShowInterstial();
        }

        Assert.Equal(counter, InterstitialIntegration.AdCounter);
        Assert.Equal(shown, ads.InterstitialsShown);
    }

    /// <summary>
    /// The last counted time is static and outlives the scene, while the scene clock begins again
    /// at zero. The comparison therefore mixes two clocks: after a request at 10 s, the next scene
    /// has to reach 13 s before one counts.
    /// </summary>
    [Fact]
    public void A_request_before_three_seconds_after_one_of_an_earlier_scene_is_ignored()
    {
        using var ads = new AdsWorld();
        ads.World.Scenes.Register("Arena", () => { });
        InterstitialIntegration.AllowShowInterstitial = false;
        ads.StartAds();
        ads.RunFor(10);
        InterstitialIntegration.ShowInterstial();
        Assert.Equal(1, InterstitialIntegration.AdCounter);

        // The next scene holds no advertising component that would reset the last time.
        ads.World.Scenes.LoadScene("Arena");
        // Five seconds into the new scene the difference is 5 - 10 = -5, which is below 3, so the
        // request is dropped.
        ads.RunFor(5);
        InterstitialIntegration.ShowInterstial();
        Assert.Equal(1, InterstitialIntegration.AdCounter);

        // This brings the scene to 14 s, and 14 - 10 = 4 passes the gap.
        ads.RunFor(9);
        InterstitialIntegration.ShowInterstial();
        Assert.Equal(2, InterstitialIntegration.AdCounter);
    }

    /// <summary>
    /// Each row makes one more network come up empty, in order of preference, so the expected name
    /// is the first network that still has an ad. The last row has none, and then nothing shows at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, AdService.NetworkName)]
    [InlineData(false, true, true, AppLovin.NetworkName)]
    [InlineData(false, false, true, Chartboost.NetworkName)]
    [InlineData(false, false, false, null)]
    public void The_shown_interstitial_comes_from_the_ad_service_else_AppLovin_else_Chartboost(
        bool adService, bool appLovin, bool chartboost, string? expected)
    {
        // No network fills by default here, and the three flags have to be set before StartAds
        // because the start already asks for ads to be loaded.
        using var ads = new AdsWorld(fill: false);
        ads.AdServiceBackend.FillOnLoad = adService;
        ads.AppLovinBackend.FillOnLoad = appLovin;
        ads.ChartboostBackend.FillOnLoad = chartboost;
        InterstitialIntegration.AllowShowInterstitial = false;
        ads.StartAds();

        // Steps of 3.5 s clear the 3 s gap, so all four requests count and the fourth is the one
        // that tries to show.
        for (var i = 0; i < 4; i++)
        {
            ads.RunFor(3.5);
            InterstitialIntegration.ShowInterstial();
        }

        // Every network is searched, not just the expected one, so a second network showing as
        // well would fail the comparison.
        var shownBy = ads.Networks.Networks.Values.Where(n => n.Shown.Any(s => s.Format == AdFormat.Interstitial)).Select(n => n.Name);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, shownBy);
        Assert.False(InterstitialIntegration.AllowShowInterstitial);
        if (expected == AppLovin.NetworkName)
        {
            // The next one is asked for as soon as one is shown.
            Assert.Equal("Load Interstitial interstitial", ads.AppLovinBackend.Calls[^1]);
        }
    }

    [Fact]
    public void The_first_start_tells_every_network_the_least_before_starting_it_and_later_starts_only_cache_again()
    {
        using var ads = new AdsWorld();
        // Late enough in the scene for the start's own request to be counted.
        ads.RunFor(5);
        ads.StartAds();
        // None of the four credential values may turn up in the info lines or warnings that the
        // start writes.
        var c = ads.Integration.credentials;
        foreach (var secret in new[] { c.chartboostAppId, c.chartboostAppSignature, c.adServiceGameId, c.appLovinSdkKey })
        {
            Assert.DoesNotContain(ads.Economy.Log.Messages(LogLevel.Info).Concat(ads.Warnings), line => line.Contains(secret, StringComparison.Ordinal));
        }

        Assert.True(InterstitialIntegration.IsInited);
        Assert.Equal("Kelvarn GooglePlay", InterstitialIntegration.NAME);
        Assert.True(Chartboost.Current.IsStarted && AppLovin.Current.IsStarted && AdService.Current.IsStarted);
        Assert.False(AdService.Current.TestMode);
        Assert.True(ads.Analytics.LimitUserTracking);
        // The suffix records whether the network was already running when it was told, so these
        // lists pin both the values and the order: consent first, then start.
        Assert.Equal(
            new[] { "restrict data collection = true (before start)", "personal information data use = NoBehavioral (before start)" },
            Chartboost.Current.Consents.Select(c => c.ToString()));
        Assert.Equal(
            new[] { "has user consent = false (before start)", "age-restricted user = true (before start)" },
            AppLovin.Current.Consents.Select(c => c.ToString()));
        Assert.Contains("Chartboost: consent personal information data use = NoBehavioral", ads.Infos);
        Assert.Equal(new[] { "has user consent=false", "age-restricted user=true" }, ads.AppLovinBackend.Consent.Select(kv => $"{kv.Key}={kv.Value}"));
        Assert.Contains("ADS inited Kelvarn GooglePlay", ads.Infos);
        Assert.Equal(new[] { "Load Interstitial Default", "Load Rewarded Default" }, ads.ChartboostBackend.Calls.Where(c => c.StartsWith("Load", StringComparison.Ordinal)));

        // The start itself made the one allowed request: counted, nothing shown.
        Assert.Equal(1, InterstitialIntegration.AdCounter);
        Assert.False(InterstitialIntegration.AllowShowInterstitial);

        // AppLovin is asked for a rewarded video three seconds later, and its report reaches the object by name.
        Assert.False(InterstitialIntegration.RewardedAdReady);
        // The rewarded request goes out 3 s after the start, and the two runs bracket it: not
        // ready at 2.9 s, ready at 3.1 s.
        ads.RunFor(2.9);
        Assert.False(InterstitialIntegration.RewardedAdReady);
        ads.RunFor(0.2);
        Assert.True(InterstitialIntegration.RewardedAdReady);
        Assert.Contains("ADS LOADEDREWARDED", ads.Infos);

        // A later start (the next scene's copy): the networks are not started again, only asked to cache.
        var consents = Chartboost.Current.Consents.Count;
        // The new component's start runs in the step that follows. IsInited is static and already
        // true, which is why this start takes the shorter path.
        var next = new GameObject(InterstitialIntegration.ObjectName).AddComponent(new InterstitialIntegration { credentials = AdsWorld.NewCredentials() });
        ads.World.Step(0.02);
        Assert.Equal(consents, Chartboost.Current.Consents.Count);
        Assert.Single(ads.Infos, line => line == "ADS inited Kelvarn GooglePlay");
        // One load came from the first start and one from this one.
        Assert.Equal(2, ads.ChartboostBackend.Calls.Count(c => c == "Load Interstitial Default"));
        // A start puts the last request time back to 0, which is what the Arena scene in the test
        // above goes without.
        Assert.Equal(0f, InterstitialIntegration.LastShowTime);
        // Permission was used up by the first start's request, so this start adds no count.
        Assert.Equal(1, InterstitialIntegration.AdCounter);
        Assert.True(next.IsActiveAndEnabled);
    }

    [Fact]
    public void A_stored_level_above_70_keeps_every_network_off()
    {
        using var ads = new AdsWorld();
        // The level is read during the start, so it must be stored before StartAds. 71 is the
        // lowest level that blocks the networks, and the next test covers 70, the highest that
        // does not.
        GameModel.Level = 71;
        ads.StartAds();
        ads.RunFor(5);

        Assert.False(InterstitialIntegration.IsInited);
        Assert.False(Chartboost.Current.IsStarted || AppLovin.Current.IsStarted || AdService.Current.IsStarted);
        // No backend call at all is allowed, which also rules out loads and consent sent to a
        // network that stays off.
        Assert.All(ads.Networks.Networks.Values, n => Assert.Empty(n.Calls));
        Assert.False(MonetizationManager.IsAdsReady(ads.Economy.Manager!.rewardVideoPlacement));
        Assert.Empty(Chartboost.Current.Consents);
    }

    [Fact]
    public void Level_70_still_starts_the_networks()
    {
        using var ads = new AdsWorld();
        GameModel.Level = 70;
        ads.StartAds();

        Assert.True(InterstitialIntegration.IsInited);
    }

    [Theory]
    [InlineData(nameof(AdCredentials.chartboostAppId), Chartboost.NetworkName)]
    [InlineData(nameof(AdCredentials.chartboostAppSignature), Chartboost.NetworkName)]
    [InlineData(nameof(AdCredentials.adServiceGameId), AdService.NetworkName)]
    [InlineData(nameof(AdCredentials.appLovinSdkKey), AppLovin.NetworkName)]
    public void A_malformed_credential_keeps_its_network_off_and_the_warning_does_not_show_it(string field, string network)
    {
        var credentials = AdsWorld.NewCredentials();
        var good = typeof(AdCredentials).GetField(field)!;
        // Upper case, underscores for hyphens and a trailing Z spoil the value whichever format
        // the field has; for example "ab-1" becomes "AB_1Z". The result stays distinctive enough
        // to be searched for in the log.
        var bad = ((string)good.GetValue(credentials)!).ToUpperInvariant().Replace('-', '_') + "Z";
        // Reflection changes the object in place, which works because AdCredentials is a class; a
        // struct would be boxed and the change lost.
        good.SetValue(credentials, bad);
        using var ads = new AdsWorld(credentials: credentials);
        ads.StartAds();

        var started = new Dictionary<string, bool>
        {
            [Chartboost.NetworkName] = Chartboost.Current.IsStarted,
            [AppLovin.NetworkName] = AppLovin.Current.IsStarted,
            [AdService.NetworkName] = AdService.Current.IsStarted,
        };
        Assert.False(started[network]);
        // The checks are per network: one bad credential must not hold back the other two.
        Assert.All(started.Where(kv => kv.Key != network), kv => Assert.True(kv.Value));
        Assert.Contains(ads.Warnings, w => w.StartsWith(network + ": the ", StringComparison.Ordinal) && w.EndsWith("stays off.", StringComparison.Ordinal));
        Assert.DoesNotContain(ads.Economy.Log.Messages(LogLevel.Info).Concat(ads.Warnings), line => line.Contains(bad, StringComparison.Ordinal));
        Assert.DoesNotContain(ads.Networks[network].Calls, c => c.StartsWith("Load", StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are the event, readiness before, readiness after, and whether gold is paid.
    /// Readiness starts at the opposite value where a row should change it. In the first combined
    /// row the reward wins, since a match on LOADEDREWARDED would have left readiness true; in the
    /// second the failure wins over HIDDENREWARDED.
    /// </summary>
    [Theory]
    [InlineData("REWARDAPPROVEDINFO|10", false, false, true)]
    [InlineData("LOADEDREWARDED", false, true, false)]
    [InlineData("LOADREWARDEDFAILED", true, false, false)]
    [InlineData("HIDDENREWARDED", false, true, false)]
    [InlineData("DISPLAYEDREWARDED", false, false, false)]
    [InlineData("LOADEDINTER", true, true, false)]
    // Only the first matching row of the table applies.
    [InlineData("REWARDAPPROVEDINFO|10 LOADEDREWARDED", false, false, true)]
    [InlineData("HIDDENREWARDED LOADREWARDEDFAILED", true, false, false)]
    public void AppLovin_reports_set_readiness_or_pay_by_the_first_row_they_match(string ev, bool readyBefore, bool readyAfter, bool paid)
    {
        // The reward is 100 while the event text says 10, so the gold check also proves that the
        // amount comes from the configured reward and not from the event.
        var reward = new AdsReward { currencies = new[] { new InGameCurrency { id = Gold, amount = 100 } } };
        using var ads = new AdsWorld(rewards: new[] { reward });
        InterstitialIntegration.RewardedAdReady = readyBefore;

        ads.Integration.onAppLovinEventReceived(ev);

        Assert.Equal(readyAfter, InterstitialIntegration.RewardedAdReady);
        Assert.Equal(GoldStart + (paid ? 100 : 0), ads.Store.GetCurrency(Gold));
        Assert.Contains("ADS onAppLovinEventReceived ev=" + ev, ads.Infos);
    }
}
