using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Ads;

/// <summary>
/// Our stand-in for the Chartboost network: it is started with an app ID and app signature, caches
/// interstitials and rewarded videos by location, and reports a rewarded video watched to its end
/// through <see cref="DidCompleteRewardedVideo"/> with the location and the reward it grants. Like
/// the network it stands for it caches the next advertisement of a location by itself once one has
/// been shown, and it needs its scene object (<see cref="ChartboostObject"/>) to call back: while
/// no such object is active, completions are lost (with a warning).
/// One per world (<see cref="Of"/>).
/// </summary>
public sealed class Chartboost : AdNetworkStandIn
{
    public const string NetworkName = "Chartboost";

    /// <summary>The location the game uses for everything.</summary>
    public const string DefaultLocation = "Default";

    public const int AppIdLength = 24;
    public const int AppSignatureLength = 40;

    public const string RestrictDataCollectionConsent = "restrict data collection";
    public const string PersonalInformationConsent = "personal information data use";
    public const string GdprConsent = "GDPR data use";

    private readonly List<ChartboostObject> sceneObjects = new();

    private Chartboost(World world)
        : base(world, NetworkName)
    {
    }

    /// <summary>A rewarded video of the location was watched to its end; the reward the network grants.</summary>
    public event Action<string, int>? DidCompleteRewardedVideo;

    /// <summary>The reward the completion callback reports (the game pays its own).</summary>
    public int RewardAmount { get; set; } = 10;

    /// <summary>An active scene object is there to deliver callbacks.</summary>
    public bool HasSceneObject => sceneObjects.Exists(o => o.IsActiveAndEnabled);

    public static Chartboost Of(World world) => Of(world, w => new Chartboost(w));

    public static Chartboost Current => Of(World.Current);

    public static bool IsValidAppId(string? appId) => IsOf(appId, AppIdLength, IsLowerHex);

    public static bool IsValidAppSignature(string? appSignature) => IsOf(appSignature, AppSignatureLength, IsLowerHex);

    /// <summary>Starts the network; refused, with a warning that does not show the values, when either is malformed.</summary>
    public bool StartWithAppId(string? appId, string? appSignature)
    {
        if (!IsValidAppId(appId))
        {
            RefuseCredential("app ID", $"{AppIdLength} lowercase hexadecimal digits");
            return false;
        }

        if (!IsValidAppSignature(appSignature))
        {
            RefuseCredential("app signature", $"{AppSignatureLength} lowercase hexadecimal digits");
            return false;
        }

        IsStarted = true;
        World.Logger.Info($"{Name}: started.");
        return true;
    }

    public void CacheInterstitial(string location) => Load(AdFormat.Interstitial, location);

    public bool HasInterstitial(string location) => IsLoaded(AdFormat.Interstitial, location);

    public void ShowInterstitial(string location) => Show(AdFormat.Interstitial, location);

    public void CacheRewardedVideo(string location) => Load(AdFormat.Rewarded, location);

    public bool HasRewardedVideo(string location) => IsLoaded(AdFormat.Rewarded, location);

    public void ShowRewardedVideo(string location) => Show(AdFormat.Rewarded, location);

    public void RestrictDataCollection(bool restrict) => TellConsent(RestrictDataCollectionConsent, restrict ? "true" : "false");

    public void SetPIDataUseConsent(ChartboostDataUseConsent consent) => TellConsent(PersonalInformationConsent, consent.ToString());

    public void AddDataUseConsent(ChartboostDataUseConsent consent) => TellConsent(GdprConsent, consent.ToString());

    internal void Attach(ChartboostObject sceneObject)
    {
        if (!sceneObjects.Contains(sceneObject))
        {
            sceneObjects.Add(sceneObject);
        }
    }

    internal void Detach(ChartboostObject sceneObject) => sceneObjects.Remove(sceneObject);

    protected override void OnBackendEvent(AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.Completed when e.Format == AdFormat.Rewarded:
                if (HasSceneObject)
                {
                    DidCompleteRewardedVideo?.Invoke(e.Location, RewardAmount);
                }
                else
                {
                    World.Logger.Warning($"{Name}: a rewarded video at {e.Location} was completed, but no Chartboost object is active to report it.");
                }

                break;
            case AdEventKind.Closed:
                Load(e.Format, e.Location);
                break;
        }
    }
}
