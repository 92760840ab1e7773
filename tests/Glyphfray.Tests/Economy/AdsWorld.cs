using System.Security.Cryptography;
using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Game.Economy;

namespace Glyphfray.Tests.Economy;

/// <summary>
/// An economy world with advertising: in-memory network backends (filled at once when asked),
/// in-memory analytics, Chartboost's scene object, and an inactive "InterstitialIntegration"
/// object with well-formed credentials made up per run. <see cref="StartAds"/> activates it and
/// runs the frame in which it starts.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public AdsWorld(bool fill = true, AdsReward[]? rewards = null, AdCredentials? credentials = null, StoreKind store = StoreKind.Plain)
    {
        Economy = new EconomyWorld(store, rewards: rewards);
        Networks = MemoryAdNetworkProvider.InstallIn(World, fill);
        Analytics = new MemoryAnalytics();
        World.SetService<IAnalyticsService>(Analytics);
        ChartboostObject = new GameObject("Chartboost").AddComponent<ChartboostObject>();
        IntegrationObject = new GameObject(InterstitialIntegration.ObjectName);
        IntegrationObject.SetActive(false);
        Integration = IntegrationObject.AddComponent(new InterstitialIntegration { credentials = credentials ?? NewCredentials() });
    }

    public EconomyWorld Economy { get; }

    public World World => Economy.World;

    public BaseMonetizationSave Store => Economy.Store;

    public MemoryAdNetworkProvider Networks { get; }

    public MemoryAdNetwork ChartboostBackend => Networks[Chartboost.NetworkName];

    public MemoryAdNetwork AppLovinBackend => Networks[AppLovin.NetworkName];

    public MemoryAdNetwork AdServiceBackend => Networks[AdService.NetworkName];

    public MemoryAnalytics Analytics { get; }

    public ChartboostObject ChartboostObject { get; }

    public GameObject IntegrationObject { get; }

    public InterstitialIntegration Integration { get; }

    public IEnumerable<string> Warnings => Economy.Warnings;

    public IEnumerable<string> Infos => Economy.Log.Messages(LogLevel.Info);

    /// <summary>Interstitials shown so far, by any network.</summary>
    public int InterstitialsShown => Networks.Networks.Values.Sum(n => n.Shown.Count(s => s.Format == AdFormat.Interstitial));

    /// <summary>Activates the advertising object and runs the frame in which it starts.</summary>
    public void StartAds()
    {
        IntegrationObject.SetActive(true);
        World.Step(0.02);
    }

    public void RunFor(double seconds) => World.RunFor(seconds);

    /// <summary>Well-formed credentials of all four kinds, random per run: no credential is written into the code.</summary>
    public static AdCredentials NewCredentials() => new()
    {
        chartboostAppId = Hex(24),
        chartboostAppSignature = Hex(40),
        adServiceGameId = string.Concat(Enumerable.Range(0, 7).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10)))),
        appLovinSdkKey = string.Concat(Enumerable.Range(0, 86).Select(_ => "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-"[RandomNumberGenerator.GetInt32(63)])),
    };

    public void Dispose() => Economy.Dispose();

    private static string Hex(int digits) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(digits / 2));
}
