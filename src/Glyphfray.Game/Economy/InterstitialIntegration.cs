using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The game's side of the three advertising networks. The first time it starts in a process it
/// starts the networks with the build's credentials and the cautious consent values (unless the
/// stored player level is above 70, which keeps every network off); every start caches
/// advertisements again and may make one interstitial request. Interstitials are asked for by the
/// HUD when the local fighter dies, and shown on every fourth request that comes at least three
/// seconds of scene time after the last one, from the engine's ad service, else AppLovin, else
/// Chartboost. Rewarded videos come from AppLovin, else Chartboost; either network's completion
/// pays a reward (<see cref="MonetizationManager.RewardedAdEnd"/>).
/// All its state is per process (per world), shared by every instance: a scene may hold one, and
/// the requests of a scene without one still count.
/// The object must be named <see cref="ObjectName"/>: AppLovin sends its reports to it by name.
/// It stays inactive in its scene until the privacy agreement exists (see the privacy policy).
/// Life cycle: enabled (listens to Chartboost's completions), started (the start-up above),
/// disabled (stops listening).
/// </summary>
public sealed class InterstitialIntegration : Behaviour, IAppLovinEventReceiver
{
    public const string ObjectName = "InterstitialIntegration";

    /// <summary>Scene seconds a counted request keeps the next ones out.</summary>
    public const float MIN_REQUEST_INTERVAL = 3f;

    /// <summary>Counted requests that show nothing before one shows an interstitial.</summary>
    public const int REQUESTS_BEFORE_SHOW = 3;

    /// <summary>Stored levels above this keep every network off.</summary>
    public const int MAX_ADS_LEVEL = 70;

    /// <summary>Seconds after a start before AppLovin is asked for a rewarded video.</summary>
    public const float REWARDED_LOAD_DELAY = 3f;

    public const string APP_NAME = "Kelvarn GooglePlay";

    private static readonly WorldLocal<AdState> state = new(() => new AdState());

    /// <summary>The build's credentials (content settings); copied into the shared state at the first start.</summary>
    public AdCredentials credentials = new();

    /// <summary>One interstitial request is made when a component next starts; cleared by the first start or the first interstitial shown.</summary>
    public static bool AllowShowInterstitial
    {
        get => State.allowShowInterstitial;
        set => State.allowShowInterstitial = value;
    }

    /// <summary>AppLovin has reported a rewarded video loaded.</summary>
    public static bool RewardedAdReady
    {
        get => State.rewardedAdReady;
        set => State.rewardedAdReady = value;
    }

    /// <summary>The label of log lines, set when the networks start.</summary>
    public static string NAME => State.name;

    /// <summary>The networks have been started in this process.</summary>
    public static bool IsInited => State.inited;

    /// <summary>Counted requests since the last interstitial shown.</summary>
    public static int AdCounter => State.adCounter;

    /// <summary>Scene time of the last counted request.</summary>
    public static float LastShowTime => State.lastShowTime;

    private static AdState State => state.Value;

    protected override void OnEnable() => Chartboost.Of(World).DidCompleteRewardedVideo += didCompleteRewardedVideo;

    protected override void OnDisable() => Chartboost.Of(World).DidCompleteRewardedVideo -= didCompleteRewardedVideo;

    protected override void Start()
    {
        var s = State;
        s.lastShowTime = 0f;
        var chartboost = Chartboost.Of(World);
        var appLovin = AppLovin.Of(World);
        if (!s.inited)
        {
            if (GameModel.Level > MAX_ADS_LEVEL)
            {
                Log.Info($"ADS not inited: the stored level is above {MAX_ADS_LEVEL}.");
                return;
            }

            s.credentials = credentials;
            s.name = APP_NAME;

            // Until the player says otherwise, every network is told the least.
            Analytics.Of(World).LimitUserTracking = true;
            chartboost.RestrictDataCollection(true);
            chartboost.SetPIDataUseConsent(ChartboostDataUseConsent.NoBehavioral);
            appLovin.SetHasUserConsent("false");
            appLovin.SetIsAgeRestrictedUser("true");

            AdService.Of(World).Initialize(s.credentials.adServiceGameId, testMode: false);
            chartboost.StartWithAppId(s.credentials.chartboostAppId, s.credentials.chartboostAppSignature);
            s.inited = true;
            appLovin.SetSdkKey(s.credentials.appLovinSdkKey);
            appLovin.InitializeSdk();
            appLovin.SetUnityAdListener(ObjectName);
            Log.Info("ADS inited " + NAME);
        }

        chartboost.CacheInterstitial(Chartboost.DefaultLocation);
        chartboost.CacheRewardedVideo(Chartboost.DefaultLocation);
        appLovin.PreloadInterstitial();
        Invoke(() => AppLovin.Of(World).LoadRewardedInterstitial(), REWARDED_LOAD_DELAY);
        Log.Info("ADS ReturnedFromGame = " + AllowShowInterstitial);
        if (AllowShowInterstitial)
        {
            ShowInterstial();
            AllowShowInterstitial = false;
        }
    }

    /// <summary>
    /// One interstitial request: ignored within three scene seconds of the last counted one;
    /// otherwise counted, and every fourth counted request shows the first network that has an
    /// interstitial ready.
    /// </summary>
    public static void ShowInterstial()
    {
        var s = State;
        var now = Time.TimeSinceLevelLoad;
        if (now < s.lastShowTime + MIN_REQUEST_INTERVAL)
        {
            return;
        }

        s.lastShowTime = now;
        s.adCounter++;
        if (s.adCounter <= REQUESTS_BEFORE_SHOW)
        {
            Log.Info("ADS Don't display Interstitial");
            return;
        }

        s.adCounter = 0;
        AllowShowInterstitial = false;
        Log.Info("ADS ShowInterstialGameOverSurvival");
        var hasCachedChartboost = Chartboost.Current.HasInterstitial(Chartboost.DefaultLocation);
        var hasCachedApplovin = AppLovin.Current.HasPreloadedInterstitial();
        Log.Info("ADS hasCachedChartboost = " + hasCachedChartboost);
        Log.Info("ADS hasCachedApplovin = " + hasCachedApplovin);
        var adService = AdService.Current;
        if (adService.IsReady())
        {
            adService.Show();
        }
        else if (hasCachedApplovin)
        {
            ShowApplovinAds();
        }
        else if (hasCachedChartboost)
        {
            ShowAdChartboost();
        }
    }

    /// <summary>The same request, for a scene's button.</summary>
    public void ShowInterstialNonStatic() => ShowInterstial();

    /// <summary>A rewarded video from AppLovin if it has one ready, else from Chartboost if it has one cached; else nothing.</summary>
    public static void ShowRewarded()
    {
        var appLovin = AppLovin.Current;
        if (appLovin.IsIncentInterstitialReady())
        {
            appLovin.ShowRewardedInterstitial();
            RewardedAdReady = false;
            return;
        }

        var chartboost = Chartboost.Current;
        if (chartboost.HasRewardedVideo(Chartboost.DefaultLocation))
        {
            chartboost.ShowRewardedVideo(Chartboost.DefaultLocation);
        }
    }

    /// <summary>AppLovin's interstitial now, then the next one preloaded.</summary>
    public static void ShowApplovinAds()
    {
        Log.Info("ADS Show " + NAME + " Applovin ad!");
        var appLovin = AppLovin.Current;
        appLovin.ShowInterstitial();
        appLovin.PreloadInterstitial();
    }

    /// <summary>Chartboost's interstitial at the default location now.</summary>
    public static void ShowAdChartboost()
    {
        Log.Info("ADS Show " + NAME + " ChartboostAndroid!");
        Chartboost.Current.ShowInterstitial(Chartboost.DefaultLocation);
    }

    public void CacheInterstitialChartboost() => Chartboost.Of(World).CacheInterstitial(Chartboost.DefaultLocation);

    public void ShowInterstitialChartboost1() => ShowAdChartboost();

    /// <summary>AppLovin's reports; the first matching row of the table applies, other reports are only logged.</summary>
    public void onAppLovinEventReceived(string ev)
    {
        Log.Info("ADS onAppLovinEventReceived ev=" + ev);
        if (ev.Contains("REWARDAPPROVEDINFO", StringComparison.Ordinal))
        {
            // The amount after the '|' is the network's; the game pays its own reward table.
            Log.Info("ADS REWARDAPPROVEDINFO");
            MonetizationManager.RewardedAdEnd();
        }
        else if (ev.Contains("LOADEDREWARDED", StringComparison.Ordinal))
        {
            Log.Info("ADS LOADEDREWARDED");
            RewardedAdReady = true;
        }
        else if (ev.Contains("LOADREWARDEDFAILED", StringComparison.Ordinal))
        {
            Log.Info("ADS LOADREWARDEDFAILED");
            RewardedAdReady = false;
        }
        else if (ev.Contains("HIDDENREWARDED", StringComparison.Ordinal))
        {
            Log.Info("ADS HIDDENREWARDED");
            RewardedAdReady = true;
        }
    }

    /// <summary>Chartboost's report of a rewarded video watched to its end.</summary>
    public void didCompleteRewardedVideo(string location, int reward) => MonetizationManager.RewardedAdEnd();

    private sealed class AdState
    {
        public bool allowShowInterstitial = true;
        public bool inited;
        public float lastShowTime;
        public int adCounter;
        public bool rewardedAdReady;
        public string name = string.Empty;
        public AdCredentials credentials = new();
    }
}
