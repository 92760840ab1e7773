using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Ads;

/// <summary>
/// Our stand-in for the AppLovin network: it takes an SDK key, preloads one interstitial and one
/// rewarded ("incentivised") video, and sends every report as a text to the object named by
/// <see cref="SetUnityAdListener"/> (a component there that is an <see cref="IAppLovinEventReceiver"/>):
/// "LOADEDINTER", "LOADINTERFAILED", "DISPLAYEDINTER", "HIDDENINTER", "LOADEDREWARDED",
/// "LOADREWARDEDFAILED", "DISPLAYEDREWARDED", "REWARDAPPROVEDINFO|amount" (watched to the end),
/// "USERCLOSEDEARLY" (skipped) and "HIDDENREWARDED". Once a rewarded video has been hidden the next
/// one is loaded at once, so a game that takes "HIDDENREWARDED" for "ready again" is soon right.
/// One per world (<see cref="Of"/>).
/// </summary>
public sealed class AppLovin : AdNetworkStandIn
{
    public const string NetworkName = "AppLovin";
    public const int SdkKeyLength = 86;

    public const string HasUserConsentName = "has user consent";
    public const string AgeRestrictedName = "age-restricted user";

    // AppLovin keeps one advertisement of each kind; these are its backend locations.
    public const string InterstitialLocation = "interstitial";
    public const string RewardedLocation = "incentivized";

    private string? sdkKey;
    private string? listenerName;

    private AppLovin(World world)
        : base(world, NetworkName)
    {
    }

    /// <summary>The amount "REWARDAPPROVEDINFO" carries.</summary>
    public int RewardAmount { get; set; } = 10;

    /// <summary>Every text sent, in order (also those no object was there to take).</summary>
    public List<string> SentEvents { get; } = new();

    public static AppLovin Of(World world) => Of(world, w => new AppLovin(w));

    public static AppLovin Current => Of(World.Current);

    /// <summary>86 characters of ASCII letters, digits and hyphens.</summary>
    public static bool IsValidSdkKey(string? key) => IsOf(key, SdkKeyLength, c => char.IsAsciiLetterOrDigit(c) || c == '-');

    public void SetSdkKey(string? key)
    {
        if (!IsValidSdkKey(key))
        {
            RefuseCredential("SDK key", $"{SdkKeyLength} letters, digits and hyphens");
            sdkKey = null;
            return;
        }

        sdkKey = key;
    }

    /// <summary>Starts the network with the key given before; without a valid key it stays off.</summary>
    public void InitializeSdk()
    {
        if (sdkKey is null)
        {
            World.Logger.Warning($"{Name}: started without a valid SDK key; {Name} stays off.");
            return;
        }

        IsStarted = true;
        World.Logger.Info($"{Name}: started.");
    }

    /// <summary>The name of the scene object that receives the reports.</summary>
    public void SetUnityAdListener(string gameObjectName) => listenerName = gameObjectName;

    public void PreloadInterstitial() => Load(AdFormat.Interstitial, InterstitialLocation);

    public bool HasPreloadedInterstitial() => IsLoaded(AdFormat.Interstitial, InterstitialLocation);

    public void ShowInterstitial() => Show(AdFormat.Interstitial, InterstitialLocation);

    public void LoadRewardedInterstitial() => Load(AdFormat.Rewarded, RewardedLocation);

    public bool IsIncentInterstitialReady() => IsLoaded(AdFormat.Rewarded, RewardedLocation);

    public void ShowRewardedInterstitial() => Show(AdFormat.Rewarded, RewardedLocation);

    /// <summary>"true" or "false", as the network takes it.</summary>
    public void SetHasUserConsent(string value) => TellConsent(HasUserConsentName, value);

    /// <summary>"true" or "false", as the network takes it.</summary>
    public void SetIsAgeRestrictedUser(string value) => TellConsent(AgeRestrictedName, value);

    protected override void OnBackendEvent(AdEvent e)
    {
        var interstitial = e.Format == AdFormat.Interstitial;
        var text = e.Kind switch
        {
            AdEventKind.Loaded => interstitial ? "LOADEDINTER" : "LOADEDREWARDED",
            AdEventKind.LoadFailed => interstitial ? "LOADINTERFAILED" : "LOADREWARDEDFAILED",
            AdEventKind.Opened => interstitial ? "DISPLAYEDINTER" : "DISPLAYEDREWARDED",
            AdEventKind.Completed => "REWARDAPPROVEDINFO|" + RewardAmount,
            AdEventKind.Skipped => "USERCLOSEDEARLY",
            AdEventKind.Closed => interstitial ? "HIDDENINTER" : "HIDDENREWARDED",
            _ => null,
        };
        if (text is not null)
        {
            Send(text);
        }

        if (e is { Kind: AdEventKind.Closed, Format: AdFormat.Rewarded })
        {
            LoadRewardedInterstitial();
        }
    }

    private void Send(string text)
    {
        SentEvents.Add(text);
        var receiver = listenerName is null ? null : World.FindByName(listenerName)?.GetComponent<IAppLovinEventReceiver>();
        if (receiver is null)
        {
            World.Logger.Info($"{Name}: no object \"{listenerName}\" takes the report {text}.");
            return;
        }

        receiver.onAppLovinEventReceived(text);
    }
}
