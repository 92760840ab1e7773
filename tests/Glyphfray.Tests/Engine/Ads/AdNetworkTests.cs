/*
 * Tests the three advertising networks at the level of their own interfaces, below the game's
 * economy. Most tests install an in-memory provider in a fresh world, take a network through its
 * static Current, start it with well-formed credentials and let the backend finish what is shown.
 * They check the form of credentials, the need to start first, the order of AppLovin's event
 * texts, the caching of the next advertisement and the recording of consent. One test installs no
 * provider and gets the headless backend instead.
 */
using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Ads;

public sealed class AdNetworkTests
{
    /// <summary>
    /// These three values have the right form and nothing more: 24 and 40 lowercase hexadecimal
    /// digits, and 86 characters ending in the one hyphen that shows hyphens are accepted.
    /// </summary>
    private static readonly string Hex24 = new('a', 24);
    private static readonly string Hex40 = new('0', 40);
    private static readonly string Key86 = new string('K', 85) + "-";

    /// <summary>
    /// Most refused values break a single rule, so a failing row points at it. Hex24[..23] is one
    /// digit short, while Hex24[..23] + "g" has the full 24 characters but a letter outside a to f.
    /// </summary>
    public static TheoryData<string, string?, bool> Credentials => new()
    {
        { "app ID", Hex24, true },
        { "app ID", Hex24.ToUpperInvariant(), false },
        { "app ID", Hex24[..23], false },
        { "app ID", Hex24[..23] + "g", false },
        { "app ID", null, false },
        { "app signature", Hex40, true },
        { "app signature", Hex40 + "0", false },
        { "game ID", "1234567", true },
        { "game ID", "123456", false },
        { "game ID", "12345a7", false },
        { "game ID", "١٢٣٤٥٦٧", false }, // digits, but not ASCII ones
        { "SDK key", Key86, true },
        { "SDK key", Key86[..85] + "_", false },
        { "SDK key", Key86 + "K", false },
    };

    [Theory]
    [MemberData(nameof(Credentials))]
    public void Credentials_have_their_networks_forms(string credential, string? value, bool valid)
    {
        // The last arm takes every name not listed above it, which in this table is "SDK key".
        var check = credential switch
        {
            "app ID" => Chartboost.IsValidAppId(value),
            "app signature" => Chartboost.IsValidAppSignature(value),
            "game ID" => AdService.IsValidGameId(value),
            _ => AppLovin.IsValidSdkKey(value),
        };
        Assert.Equal(valid, check);
    }

    [Fact]
    public void A_network_that_has_not_started_neither_caches_nor_shows()
    {
        using var world = new TestWorld();
        // The provider goes in before Current is first used, so that the network gets the
        // in-memory backend.
        var backends = MemoryAdNetworkProvider.InstallIn(world.World, fillOnLoad: true);
        var chartboost = Chartboost.Current;

        chartboost.CacheInterstitial(Chartboost.DefaultLocation);
        chartboost.ShowInterstitial(Chartboost.DefaultLocation);
        // Before the start, caching and showing stop in the network itself and do not reach the
        // backend.
        Assert.Empty(backends[Chartboost.NetworkName].Calls);
        Assert.False(chartboost.StartWithAppId(Hex24, "not a signature"));
        Assert.Contains("Chartboost: the app signature is not 40 lowercase hexadecimal digits; Chartboost stays off.", world.Log.Messages(LogLevel.Warning));

        // The refused start above leaves nothing behind that would block a later one with valid
        // credentials.
        Assert.True(chartboost.StartWithAppId(Hex24, Hex40));
        chartboost.CacheInterstitial(Chartboost.DefaultLocation);
        Assert.True(chartboost.HasInterstitial(Chartboost.DefaultLocation));
    }

    /// <summary>
    /// The two endings differ in the third text alone. The last LOADEDREWARDED is the next video,
    /// fetched after the current one is hidden without being asked for, and 25 is the RewardAmount
    /// set in the test.
    /// </summary>
    [Theory]
    [InlineData(AdEventKind.Completed, new[] { "LOADEDREWARDED", "DISPLAYEDREWARDED", "REWARDAPPROVEDINFO|25", "HIDDENREWARDED", "LOADEDREWARDED" })]
    [InlineData(AdEventKind.Skipped, new[] { "LOADEDREWARDED", "DISPLAYEDREWARDED", "USERCLOSEDEARLY", "HIDDENREWARDED", "LOADEDREWARDED" })]
    public void AppLovin_tells_a_rewarded_video_in_its_texts_to_the_object_it_was_given_by_name(AdEventKind ending, string[] texts)
    {
        using var world = new TestWorld();
        var backends = MemoryAdNetworkProvider.InstallIn(world.World, fillOnLoad: true);
        // The object's name is what SetUnityAdListener looks for, so the two strings have to
        // match.
        var receiver = new GameObject("Receiver").AddComponent<Receiver>();
        var appLovin = AppLovin.Current;
        appLovin.RewardAmount = 25;
        appLovin.SetSdkKey(Key86);
        appLovin.InitializeSdk();
        appLovin.SetUnityAdListener("Receiver");

        appLovin.LoadRewardedInterstitial();
        Assert.True(appLovin.IsIncentInterstitialReady());
        appLovin.ShowRewardedInterstitial();
        // Showing uses up the cached video, and the next is not there until this one has finished.
        Assert.False(appLovin.IsIncentInterstitialReady());
        backends[AppLovin.NetworkName].Finish(ending);

        Assert.Equal(texts, receiver.Texts);
        Assert.True(appLovin.IsIncentInterstitialReady());
    }

    [Fact]
    public void AppLovin_without_a_valid_key_stays_off_and_reports_go_nowhere_when_no_object_bears_the_name()
    {
        using var world = new TestWorld();
        MemoryAdNetworkProvider.InstallIn(world.World, fillOnLoad: true);
        var appLovin = AppLovin.Current;
        appLovin.SetSdkKey("short");
        appLovin.InitializeSdk();
        Assert.False(appLovin.IsStarted);
        // The rejected key must not be repeated in the log.
        Assert.DoesNotContain(world.Log.Lines, l => l.Message.Contains("short", StringComparison.Ordinal));

        appLovin.SetSdkKey(Key86);
        appLovin.InitializeSdk();
        appLovin.SetUnityAdListener("Nobody");
        appLovin.PreloadInterstitial();

        // SentEvents records the text although no object is called "Nobody"; the interstitial is
        // loaded all the same.
        Assert.Equal(new[] { "LOADEDINTER" }, appLovin.SentEvents);
        Assert.True(appLovin.HasPreloadedInterstitial());
    }

    [Fact]
    public void Chartboost_and_the_ad_service_cache_the_next_advertisement_after_one_is_shown()
    {
        using var world = new TestWorld();
        var backends = MemoryAdNetworkProvider.InstallIn(world.World, fillOnLoad: true);
        var chartboost = Chartboost.Current;
        var adService = AdService.Current;
        chartboost.StartWithAppId(Hex24, Hex40);
        Assert.True(adService.Initialize("1234567", testMode: true));
        // The ad service is ready straight after Initialize, whereas Chartboost has to be asked
        // for its first interstitial.
        Assert.True(adService.IsReady());
        chartboost.CacheInterstitial(Chartboost.DefaultLocation);

        chartboost.ShowInterstitial(Chartboost.DefaultLocation);
        adService.Show();
        Assert.False(chartboost.HasInterstitial(Chartboost.DefaultLocation));
        Assert.False(adService.IsReady());
        // Both networks fetch their next advertisement in answer to the finish, with no further
        // call from the test.
        backends[Chartboost.NetworkName].Finish();
        backends[AdService.NetworkName].Finish();

        Assert.True(chartboost.HasInterstitial(Chartboost.DefaultLocation));
        Assert.True(adService.IsReady());
    }

    [Fact]
    public void Consent_is_recorded_only_when_the_backend_takes_it()
    {
        using var world = new TestWorld();
        var backends = MemoryAdNetworkProvider.InstallIn(world.World);
        var chartboost = Chartboost.Current;
        chartboost.AddDataUseConsent(ChartboostDataUseConsent.NoBehavioral);
        // Set after the first consent went through, so it is the second one that the backend
        // refuses.
        backends[Chartboost.NetworkName].FailConsent = true;

        Assert.Throws<InvalidOperationException>(() => chartboost.AddDataUseConsent(ChartboostDataUseConsent.Behavioral));

        // The refused value leaves the earlier one in place, adds no entry and writes no log line.
        Assert.Equal("NoBehavioral", chartboost.LastConsent(Chartboost.GdprConsent));
        Assert.Single(chartboost.Consents);
        Assert.Equal(new[] { "Chartboost: consent GDPR data use = NoBehavioral" }, world.Log.Messages(LogLevel.Info).Where(l => l.StartsWith("Chartboost", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_screen_nothing_is_ever_filled()
    {
        using var world = new TestWorld();
        var chartboost = Chartboost.Current;
        var reports = new List<AdEvent>();
        // Subscribed before the request, so a report sent inside the call would be caught by the
        // check that the list is empty.
        chartboost.Backend.Event += reports.Add;
        chartboost.StartWithAppId(Hex24, Hex40);

        chartboost.CacheRewardedVideo(Chartboost.DefaultLocation);
        Assert.Empty(reports); // reports come later, never inside the call
        world.Step();

        // This world has neither a graphics device nor an installed provider, and the request ends
        // in LoadFailed after one frame.
        Assert.IsType<HeadlessAdNetwork>(chartboost.Backend);
        Assert.Equal(new[] { new AdEvent(AdEventKind.LoadFailed, AdFormat.Rewarded, Chartboost.DefaultLocation) }, reports);
        Assert.False(chartboost.HasRewardedVideo(Chartboost.DefaultLocation));
    }

    /// <summary>
    /// Stands on the named object and keeps AppLovin's texts in the order they arrive.
    /// </summary>
    private sealed class Receiver : Behaviour, IAppLovinEventReceiver
    {
        public List<string> Texts { get; } = new();

        public void onAppLovinEventReceived(string ev) => Texts.Add(ev);
    }
}
