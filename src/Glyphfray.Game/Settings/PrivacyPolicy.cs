using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Settings;

/// <summary>
/// The privacy agreement and the privacy panel. In the start-up scene "Privacy" it shows the
/// agreement until the player accepts it (no advertising network runs and analytics stays off
/// until then) and goes on to "MainMenu"; with the agreement stored it goes on at once. In a later
/// scene it activates that scene's advertising objects once the agreement exists, and offers the
/// privacy panel: the partners' privacy pages, the tracking opt-out (on again at every launch) and
/// the withdrawal, which revokes the agreement and closes the game.
/// A process started to play straight from the command line (a dedicated server, -host,
/// -connect) never shows the agreement and never leaves the scene it is in: nobody is there to
/// answer, and the match it was started for must not be replaced by the menu. A headless process
/// that plays the menu goes on to it without being asked (and without any network running).
/// Life cycle: created (<see cref="OnOpened"/>: analytics off until the agreement exists, on once
/// it does), started (<see cref="OnStarted"/>).
/// </summary>
public sealed class PrivacyPolicy : UIPresenter
{
    public const string LayoutName = "Privacy";
    public const string PrivacyScene = "Privacy";
    public const string MainMenuScene = "MainMenu";
    public const string GameScene = "Game";

    public const string AGREED_START_POLICY = "AGREED_START_POLICY";
    public const string AGREED_POLICY = "AGREED_POLICY";
    public const string OPT_OUT_TOGGLE = "OPT_OUT_TOGGLE";

    /// <summary>Opacity of the accept button until the agree toggle is on.</summary>
    public const float DISABLED_ACCEPT_OPACITY = 0.3f;

    public const float GOODBYE_DELAY = 1.5f;
    public const float QUIT_DELAY = 3f;

    private static readonly WorldLocal<PrivacyPolicy?> instance = new(() => null);

    // Widgets, bound from the layout by name.
    private UILabel? _mainText = null;
    private UIPanel? _policyLinks = null;
    private UIPanel? _UI = null;
    private UIWidget? _UIBanner = null;
    private UIButton? buttonOpenPolicy = null;
    private UIButton? buttonCloseBanner = null;
    private UIPanel? _startPolicy = null;
    private UIWidget? _startPolicyArrowA = null;
    private UIWidget? _startPolicyArrowB = null;
    private UIToggle? _startPolicyToggle = null;
    private UIButton? _acceptStartPolicyButton = null;
    private UIOpacityGroup? _acceptStartPolicyButtonCanvasGroup = null;
    private UIButton? buttonStartPolicyLink = null;
    private UIToggle? _optOutToggle = null;
    private UIPanel? _optOutDialog2021 = null;
    private UIButton? _buttonOpenOptOutDialog2021 = null;
    private UIButton? buttonOptOutConfirm = null;
    private UIButton? buttonOptOutCancel = null;
    private FadeOutPrivacy? _fadeOptOut2021 = null;
    private UILabel? _textGoodbye2021 = null;
    private UIButton? buttonClosePolicy = null;
    private UIButton? buttonShowLinks = null;
    private UIButton? buttonHideLinks = null;
    private UIButton? buttonOwnPolicy = null;
    private UIButton? buttonGooglePolicy = null;
    private UIButton? buttonChartboostPolicy = null;
    private UIButton? buttonVunglePolicy = null;
    private UIButton? buttonApplovinPolicy = null;
    private UIButton? buttonFlurryPolicy = null;
    private UIButton? buttonAdServicePolicy = null;

    /// <summary>The object of the advertising component, inactive in the scene until the agreement exists.</summary>
    public GameObject? _interstitialIntegrationGO;

    /// <summary>Chartboost's object, inactive in the scene until the agreement exists.</summary>
    public GameObject? _chartboostGO;

    /// <summary>The addresses of the panel's links (content settings).</summary>
    public PrivacyLinks links = new();

    /// <summary>The one that started last.</summary>
    public static PrivacyPolicy? Instance => instance.Value.IsAlive() ? instance.Value : null;

    /// <summary>The start-up agreement has been accepted (any non-zero stored value).</summary>
    public static bool AgreedStartPolicy
    {
        get => Prefs.GetInt(AGREED_START_POLICY, 0) != 0;
        set => Store(AGREED_START_POLICY, value);
    }

    public static bool AgreedPolicy
    {
        get => Prefs.GetInt(AGREED_POLICY, 0) != 0;
        set => Store(AGREED_POLICY, value);
    }

    /// <summary>Tracking opt-out; set again at every start.</summary>
    public static bool OptOut
    {
        get => Prefs.GetInt(OPT_OUT_TOGGLE, 0) != 0;
        set => Store(OPT_OUT_TOGGLE, value);
    }

    /// <summary>Modal while anything of it covers the screen.</summary>
    public override bool IsModal => IsPolicyActive() || (_optOutDialog2021?.Visible ?? false) || (_fadeOptOut2021?.Visible ?? false);

    /// <summary>Both advertising objects are active: only then is Chartboost told anything here.</summary>
    private bool AdvertisingActive => (_interstitialIntegrationGO?.ActiveSelf ?? false) && (_chartboostGO?.ActiveSelf ?? false);

    protected override void OnOpened()
    {
        // Every scene with a policy object runs this. Switching analytics off unconditionally would
        // undo the agreement the moment the menu loads, and a returning player's never take effect.
        if (AgreedStartPolicy)
        {
            EnableAnalytics();
        }
        else
        {
            DisableAnalytics();
        }

        Bind(buttonOpenPolicy, ActivatePolicyGUI);
        Bind(buttonCloseBanner, ClosePolicyBannerGUI);
        Bind(_acceptStartPolicyButton, OnClickAcceptStartPolicy);
        Bind(buttonStartPolicyLink, OnButtonLinks);
        Bind(_buttonOpenOptOutDialog2021, OnButtonOptOut2021);
        Bind(buttonOptOutConfirm, OptOut2021Final);
        Bind(buttonOptOutCancel, CloseOptOut2021);
        Bind(buttonClosePolicy, ClosePolicyGUI);
        Bind(buttonShowLinks, ShowPolicyLinks);
        Bind(buttonHideLinks, HidePolicyLinks);
        Bind(buttonOwnPolicy, OnButtonLinks);
        Bind(buttonGooglePolicy, ButtonGooglePrivacyPolicy);
        Bind(buttonChartboostPolicy, ButtonChartboostPrivacyPolicy);
        Bind(buttonVunglePolicy, ButtonVunglePrivacyPolicy);
        Bind(buttonApplovinPolicy, ButtonApplovinPrivacyPolicy);
        Bind(buttonFlurryPolicy, ButtonFlurryPrivacyPolicy);
        Bind(buttonAdServicePolicy, ButtonAdServicePrivacyPolicy);
        if (_startPolicyToggle is not null)
        {
            _startPolicyToggle.ValueChanged += _ => UpdateStartPolicyUI();
        }

        if (_optOutToggle is not null)
        {
            _optOutToggle.ValueChanged += _ => OnToggleTrackingOptOut();
        }
    }

    protected override void OnStarted()
    {
        instance.Value = this;
        SetShown(_startPolicy, false);
        var scene = World.Scenes.ActiveSceneName;
        var playsAtOnce = PlaysAtOnce();
        if (AgreedStartPolicy)
        {
            if (scene == PrivacyScene)
            {
                if (!playsAtOnce)
                {
                    GoToMenu();
                }
            }
            else
            {
                ActivateAdvertising();
            }
        }
        else if (World.Process.HasGraphicsDevice && !playsAtOnce)
        {
            OpenStartPolicy();
        }
        else if (scene == PrivacyScene && !playsAtOnce)
        {
            // A headless player of the menu: nobody to ask, and nobody would ever see an
            // advertisement. It goes on without an agreement, so no network runs.
            GoToMenu();
        }

        SetShown(_UI, false);
        SetShown(_mainText, true);
        SetShown(_policyLinks, false);
        SetShown(_optOutDialog2021, false);
        _fadeOptOut2021?.Hide();
        SetShown(_textGoodbye2021, false);
        // Over the agreement the banner would only be in the way.
        SetShown(_UIBanner, scene != PrivacyScene && World.Process.HasGraphicsDevice);

        OptOut = true;
        SetTracking(false);
        RefreshOptOutToggle();
    }

    protected override void OnClosed()
    {
        if (instance.Value == this)
        {
            instance.Value = null;
        }
    }

    public override bool OnBack()
    {
        if (_optOutDialog2021?.Visible ?? false)
        {
            CloseOptOut2021();
            return true;
        }

        if (_policyLinks?.Visible ?? false)
        {
            HidePolicyLinks();
            return true;
        }

        if (IsUIActive())
        {
            ClosePolicyGUI();
            return true;
        }

        // The agreement and the farewell cannot be sent away.
        return IsModal;
    }

    // ---- the agreement -----------------------------------------------------------------

    /// <summary>The agree toggle decides the arrows and whether the accept button can be pressed.</summary>
    public void UpdateStartPolicyUI()
    {
        var agreed = _startPolicyToggle?.IsOn ?? false;
        SetShown(_startPolicyArrowA, !agreed);
        SetShown(_startPolicyArrowB, agreed);
        if (_acceptStartPolicyButton is not null)
        {
            _acceptStartPolicyButton.Interactable = agreed;
        }

        if (_acceptStartPolicyButtonCanvasGroup is not null)
        {
            _acceptStartPolicyButtonCanvasGroup.Alpha = agreed ? 1f : DISABLED_ACCEPT_OPACITY;
        }
    }

    public void OnClickAcceptStartPolicy()
    {
        AgreedStartPolicy = true;
        ActivateAdvertising();
        EnableAnalytics();
        RefreshOptOutToggle();
        if (World.Scenes.ActiveSceneName == PrivacyScene)
        {
            GoToMenu();
        }

        SetShown(_startPolicy, false);
    }

    private void OpenStartPolicy()
    {
        DisableAllReporting();
        SetShown(_startPolicy, true);
        UpdateStartPolicyUI();
    }

    /// <summary>Activates the advertising objects, which starts the networks (see <see cref="Economy.InterstitialIntegration"/>).</summary>
    private void ActivateAdvertising()
    {
        _interstitialIntegrationGO?.SetActive(true);
        if (_chartboostGO is not null)
        {
            _chartboostGO.SetActive(true);
            _chartboostGO.Transform.SetParent(null);
        }
    }

    /// <summary>
    /// Three steps, each on its own: a network or service that fails must not keep the others
    /// from being told that the player has agreed to nothing.
    /// </summary>
    private void DisableAllReporting()
    {
        Guarded("PR - A", DisableAnalytics);
        Guarded("PR - B", () =>
        {
            if (AdvertisingActive)
            {
                var chartboost = Chartboost.Of(World);
                chartboost.RestrictDataCollection(true);
                chartboost.SetPIDataUseConsent(ChartboostDataUseConsent.NoBehavioral);
                chartboost.AddDataUseConsent(ChartboostDataUseConsent.NoBehavioral);
            }
        });
        Guarded("PR - C", () =>
        {
            var appLovin = AppLovin.Of(World);
            appLovin.SetHasUserConsent("false");
            appLovin.SetIsAgeRestrictedUser("true");
        });
    }

    /// <summary>Analytics on; user tracking stays limited and performance reporting off.</summary>
    private void EnableAnalytics()
    {
        var analytics = Analytics.Of(World);
        analytics.InitializeOnStartup = true;
        analytics.Enabled = true;
        analytics.DeviceStatsEnabled = true;
    }

    private void DisableAnalytics()
    {
        var analytics = Analytics.Of(World);
        analytics.InitializeOnStartup = false;
        analytics.Enabled = false;
        analytics.LimitUserTracking = true;
        analytics.DeviceStatsEnabled = false;
        analytics.PerformanceReportingEnabled = false;
    }

    // ---- tracking ----------------------------------------------------------------------

    private void SetTracking(bool on)
    {
        Analytics.Of(World).LimitUserTracking = !on;
        if (AdvertisingActive)
        {
            Chartboost.Of(World).AddDataUseConsent(on ? ChartboostDataUseConsent.Behavioral : ChartboostDataUseConsent.NoBehavioral);
        }
    }

    private void RefreshOptOutToggle()
    {
        if (!OptOut)
        {
            _optOutToggle?.SetIsOnWithoutNotify(false);
            SetTracking(true);
        }
        else
        {
            SetTracking(false);
            _optOutToggle?.SetIsOnWithoutNotify(true);
        }
    }

    public void OnToggleTrackingOptOut()
    {
        OptOut = _optOutToggle?.IsOn ?? true;
        RefreshOptOutToggle();
    }

    // ---- the privacy panel -------------------------------------------------------------

    /// <summary>The privacy panel is shown.</summary>
    public bool IsUIActive() => IsActiveAndEnabled && (_UI?.Visible ?? false);

    /// <summary>The privacy panel or the agreement is shown.</summary>
    public bool IsPolicyActive() => IsUIActive() || (IsActiveAndEnabled && (_startPolicy?.Visible ?? false));

    public void ActivatePolicyGUI()
    {
        _fadeOptOut2021?.Hide();
        var stored = Prefs.GetInt(AGREED_START_POLICY, 0);
        Log.Info("AgreedStartPolicy = " + stored);
        SetShown(_buttonOpenOptOutDialog2021, stored == 1);
        Enabled = true;
        SetShown(_UI, true);
        SetShown(_mainText, true);
        SetShown(_policyLinks, false);
        SetShown(_UIBanner, false);
    }

    public void ClosePolicyGUI()
    {
        SetShown(_UI, false);
        SetShown(_UIBanner, true);
    }

    public void ClosePolicyBannerGUI() => SetShown(_UIBanner, false);

    /// <summary>The partners' links in place of the main text.</summary>
    public void ShowPolicyLinks()
    {
        SetShown(_mainText, false);
        SetShown(_policyLinks, true);
    }

    public void HidePolicyLinks()
    {
        SetShown(_policyLinks, false);
        SetShown(_mainText, true);
    }

    public void OnButtonLinks() => Links.Open(World, links.ownPolicy);

    public void ButtonGooglePrivacyPolicy() => Links.Open(World, links.google);

    public void ButtonChartboostPrivacyPolicy() => Links.Open(World, links.chartboost);

    public void ButtonVunglePrivacyPolicy() => Links.Open(World, links.vungle);

    public void ButtonApplovinPrivacyPolicy() => Links.Open(World, links.appLovin);

    public void ButtonFlurryPrivacyPolicy() => Links.Open(World, links.flurry);

    public void ButtonAdServicePrivacyPolicy() => Links.Open(World, links.adService);

    // ---- withdrawal --------------------------------------------------------------------

    public void OnButtonOptOut2021() => SetShown(_optOutDialog2021, true);

    public void CloseOptOut2021() => SetShown(_optOutDialog2021, false);

    /// <summary>Revokes both agreements, fades the screen out, says goodbye after 1.5 s and quits after 3 s of game time.</summary>
    public void OptOut2021Final()
    {
        AgreedStartPolicy = false;
        AgreedPolicy = false;
        _fadeOptOut2021?.Show();
        Invoke(() => SetShown(_textGoodbye2021, true), GOODBYE_DELAY);
        Invoke(() => Application.Quit(), QUIT_DELAY);
    }

    /// <summary>Records the second agreement and goes to the scene "Game", where a build has one.</summary>
    public void AgreePolicy()
    {
        AgreedPolicy = true;
        if (World.Scenes.IsRegistered(GameScene))
        {
            World.Scenes.LoadScene(GameScene);
        }
        else
        {
            Log.Warning($"There is no scene \"{GameScene}\" to go on to; staying in \"{World.Scenes.ActiveSceneName}\".");
        }
    }

    public static void AgreePolicyReset() => AgreedPolicy = false;

    public void OnButtonOptOutQuit() => Application.Quit();

    /// <summary>
    /// On to the menu, unless play has begun already (a client or server started before this
    /// scene's first frame, or another scene on its way): the match must not be replaced by the menu.
    /// </summary>
    private void GoToMenu()
    {
        if (World.Scenes.IsLoadPending || Engine.Networking.NetworkManager.Singleton is { IsNetworkActive: true })
        {
            return;
        }

        World.Scenes.LoadScene(MainMenuScene);
    }

    /// <summary>The process was started to play at once (hosting, joining, a dedicated server), not at the menu.</summary>
    private bool PlaysAtOnce()
    {
        var args = World.Process.CommandLineArgs;
        return Bootstrap.CommandLineLauncher.LaunchesPlay(args)
            || Bootstrap.BaseNetworkGameInstance.IsDedicatedServer(World.Process.HasGraphicsDevice, args);
    }

    private static void Store(string key, bool value)
    {
        Prefs.SetInt(key, value ? 1 : 0);
        Prefs.Save();
    }

    private static void SetShown(UIWidget? widget, bool shown)
    {
        if (widget is not null)
        {
            widget.Visible = shown;
        }
    }

    private static void Bind(UIButton? button, Action action)
    {
        if (button is not null)
        {
            button.Clicked += action;
        }
    }

    private void Guarded(string label, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            World.Logger.Warning($"{label}: {e.Message}");
        }
    }
}
