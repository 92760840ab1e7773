using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Hosting;
using Glyphfray.Engine.Services;
using Glyphfray.Engine.Storage;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Settings;
using Glyphfray.Tests.Economy;

namespace Glyphfray.Tests.Privacy;

/// <summary>
/// One launch of the game for the privacy flow: a windowed world over a settings store that
/// outlives it (the next launch gets the same one), with in-memory analytics, advertising
/// backends and link opener, and two scenes built in code: "Privacy" and "MainMenu", each holding a
/// privacy policy with its two advertising objects (inactive unless asked otherwise; then the
/// advertising component on them is switched off, so that only the policy talks to the networks).
/// </summary>
public sealed class PrivacyLaunch : IDisposable
{
    public const string OwnPolicy = "https://glyphfray.example/privacy";

    private readonly World.Scope scope;

    public PrivacyLaunch(ISettingsStore settings, string[]? args = null, bool window = true, bool adsObjectsActive = false, string firstScene = PrivacyPolicy.PrivacyScene)
    {
        Settings = settings;
        Log = new MemoryLogSink();
        World = new WorldBuilder("launch")
            .UseClock(new ManualClock())
            .UseSeed(3)
            .LogTo(Log)
            .UseSettings(settings)
            .UseProcess(new ProcessInfo { CommandLineArgs = args ?? Array.Empty<string>(), HasGraphicsDevice = window })
            .Build();
        scope = World.Enter();
        Analytics = new MemoryAnalytics();
        World.SetService<IAnalyticsService>(Analytics);
        Networks = MemoryAdNetworkProvider.InstallIn(World, fillOnLoad: true);
        World.SetService<ILinkOpener>(LinkOpener);
        GameScreens.Register(UIScreenFlow.Of(World));
        foreach (var scene in new[] { PrivacyPolicy.PrivacyScene, PrivacyPolicy.MainMenuScene })
        {
            World.Scenes.Register(scene, () => Build(adsObjectsActive));
        }

        World.Scenes.LoadScene(firstScene);
    }

    public World World { get; }

    public ISettingsStore Settings { get; }

    public MemoryLogSink Log { get; }

    public MemoryAnalytics Analytics { get; }

    public MemoryAdNetworkProvider Networks { get; }

    public MemoryLinkOpener LinkOpener { get; } = new();

    public string Scene => World.Scenes.ActiveSceneName;

    public PrivacyPolicy Policy => PrivacyPolicy.Instance ?? World.FindObjectOfType<PrivacyPolicy>()!;

    public GameObject AdsObject => Policy._interstitialIntegrationGO!;

    public GameObject ChartboostObject => Policy._chartboostGO!;

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    /// <summary>A widget of the privacy screen by its id.</summary>
    public T Widget<T>(string id) where T : UIWidget => Policy.Screen!.Get<T>(id);

    public bool Shows(string id) => Policy.Screen!.Get<UIWidget>(id).VisibleInHierarchy;

    public void Click(string id) => Assert.True(Widget<UIButton>(id).Click(), $"{id} took no click");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(0.02);
        }
    }

    public void RunFor(double seconds) => World.RunFor(seconds);

    public void Dispose()
    {
        scope.Dispose();
        World.Dispose();
    }

    private static void Build(bool adsObjectsActive)
    {
        var root = new GameObject("Privacy");
        var ads = new GameObject(InterstitialIntegration.ObjectName);
        ads.Transform.SetParent(root.Transform);
        ads.AddComponent(new InterstitialIntegration { credentials = AdsWorld.NewCredentials(), Enabled = !adsObjectsActive });
        ads.SetActive(adsObjectsActive);
        var chartboost = new GameObject("Chartboost");
        chartboost.Transform.SetParent(root.Transform);
        chartboost.AddComponent<ChartboostObject>();
        chartboost.SetActive(adsObjectsActive);
        root.AddComponent(new PrivacyPolicy
        {
            _interstitialIntegrationGO = ads,
            _chartboostGO = chartboost,
            links = new PrivacyLinks { ownPolicy = OwnPolicy, google = "https://policies.google.com/privacy", flurry = "file:///etc/passwd" },
        });
    }
}
