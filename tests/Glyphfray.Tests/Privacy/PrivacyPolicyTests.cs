/*
 * Plays the start-up privacy agreement as a player meets it: each test builds a PrivacyLaunch over
 * the class's settings store, steps its world, works the widgets by name, then checks the scene,
 * the advertising objects, the analytics switches and what the ad networks were told. The store is
 * what carries an answer from one launch to the next, so a second PrivacyLaunch over it plays the
 * game's next start. The first launch has to be disposed before the second is built, which the
 * using blocks and AgreeInAnEarlierLaunch see to. Widgets are looked up only after at least one
 * Step.
 */
using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Settings;

namespace Glyphfray.Tests.Privacy;

public sealed class PrivacyPolicyTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so the store
    /// starts empty every time and no agreement leaks from one case into another.
    /// </summary>
    private readonly ISettingsStore settings = SettingsStore.InMemory();

    /// <summary>
    /// Goes through the widgets instead of writing the settings key, so later launches find exactly
    /// what accepting stores. The toggle has to come first, because the accept button refuses a
    /// click while it is off. The launch is disposed on return, before the caller builds its own.
    /// </summary>
    private void AgreeInAnEarlierLaunch()
    {
        using var first = new PrivacyLaunch(settings);
        first.Step();
        first.Widget<UIToggle>("_startPolicyToggle").UserSet(true);
        first.Click("_acceptStartPolicyButton");
        first.Step(2);
    }

    [Fact]
    public void The_first_launch_asks_with_accept_disabled_until_the_toggle_is_on_then_starts_advertising_and_goes_to_the_menu()
    {
        using var launch = new PrivacyLaunch(settings);
        launch.Step();

        Assert.True(launch.Shows("_startPolicy"));
        Assert.False(launch.Shows("_UI"));
        Assert.False(launch.AdsObject.ActiveSelf || launch.ChartboostObject.ActiveSelf);
        Assert.False(launch.Analytics.Enabled || launch.Analytics.InitializeOnStartup || launch.Analytics.DeviceStatsEnabled);
        // This switch works the other way round from the three above: true is the restrictive
        // value, and it stays true after the agreement too.
        Assert.True(launch.Analytics.LimitUserTracking);
        // Compares the whole list, so an extra, missing or reordered consent fails. The "(before
        // start)" in each entry pins that AppLovin was told before it was started.
        Assert.Equal(new[] { "has user consent = false (before start)", "age-restricted user = true (before start)" },
            AppLovin.Current.Consents.Select(c => c.ToString()));

        // toggle state: arrow A, arrow B, accept pressable, accept opacity
        var accept = launch.Widget<UIButton>("_acceptStartPolicyButton");
        var opacity = launch.Widget<UIOpacityGroup>("_acceptStartPolicyButtonCanvasGroup");
        Assert.Equal((true, false, false, 0.3f), (launch.Shows("_startPolicyArrowA"), launch.Shows("_startPolicyArrowB"), accept.Interactable, opacity.Alpha));
        // Click reports false when the button does not take the press; the next line makes sure
        // that the refused press stored nothing either.
        Assert.False(accept.Click());
        Assert.False(PrivacyPolicy.AgreedStartPolicy);

        var toggle = launch.Widget<UIToggle>("_startPolicyToggle");
        toggle.UserSet(true);
        Assert.Equal((false, true, true, 1f), (launch.Shows("_startPolicyArrowA"), launch.Shows("_startPolicyArrowB"), accept.Interactable, opacity.Alpha));
        // Switching back has to undo all four values, which shows that they follow the toggle and
        // do not stick once it has been on.
        toggle.UserSet(false);
        Assert.Equal((true, false, false, 0.3f), (launch.Shows("_startPolicyArrowA"), launch.Shows("_startPolicyArrowB"), accept.Interactable, opacity.Alpha));

        toggle.UserSet(true);
        // Taken before the click, because accepting leads to a change of scene: the checks that
        // follow must look at the objects that were there when the button was pressed.
        var (ads, chartboost, startPolicy) = (launch.AdsObject, launch.ChartboostObject, launch.Widget<UIWidget>("_startPolicy"));
        launch.Click("_acceptStartPolicyButton");
        // The default of 0 makes a missing key fail here, so the agreement must really have been
        // written.
        Assert.Equal(1, settings.GetInt(PrivacyPolicy.AGREED_START_POLICY, 0));
        Assert.True(ads.ActiveSelf && chartboost.ActiveSelf);
        // At the root of the hierarchy the object has no parent that could take it along when it
        // is destroyed or switched off.
        Assert.Null(chartboost.Transform.Parent);
        Assert.True(launch.Analytics.Enabled && launch.Analytics.InitializeOnStartup && launch.Analytics.DeviceStatsEnabled);
        Assert.True(launch.Analytics.LimitUserTracking);
        Assert.False(launch.Analytics.PerformanceReportingEnabled);
        Assert.False(startPolicy.Visible);

        // The effects above are there as soon as the click returns, while the menu is only reached
        // by stepping the world.
        launch.Step(2);
        Assert.Equal(PrivacyPolicy.MainMenuScene, launch.Scene);
        // The menu's own policy found the agreement and started advertising.
        Assert.True(launch.AdsObject.ActiveSelf);
        Assert.True(InterstitialIntegration.IsInited);
        Assert.True(Chartboost.Current.IsStarted);
        // The menu's policy object does not switch analytics off again.
        Assert.True(launch.Analytics.Enabled && launch.Analytics.InitializeOnStartup);
    }

    [Fact]
    public void A_stored_agreement_passes_straight_to_the_menu_showing_nothing()
    {
        AgreeInAnEarlierLaunch();
        using var launch = new PrivacyLaunch(settings);
        var shown = false;
        // Looks at every drawn frame, and |= keeps a hit, so a panel that flashes up for a single
        // frame is caught. A check after the three steps would see only the last state.
        using (launch.World.AddStageHandler(FrameStage.Draw, () => shown |= launch.Shows("_startPolicy") || launch.Shows("_UI")))
        {
            launch.Step(3);
        }

        Assert.False(shown);
        Assert.Equal(PrivacyPolicy.MainMenuScene, launch.Scene);
        Assert.True(launch.AdsObject.ActiveSelf && launch.ChartboostObject.ActiveSelf);
        Assert.True(launch.Analytics.Enabled && launch.Analytics.LimitUserTracking);
    }

    /// <summary>
    /// The first three rows have a window and are recognised by an argument alone; the last has no
    /// arguments and is recognised by its missing window. Three steps are enough for an agreed
    /// launch to reach the menu, so still being in the privacy scene afterwards means that the
    /// process stays there.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-host" }, true)]
    [InlineData(new[] { "-connect", "127.0.0.1:7777" }, true)]
    [InlineData(new[] { "-gameServerStart" }, true)]
    [InlineData(new string[0], false)]
    public void A_process_started_to_play_or_as_a_dedicated_server_neither_asks_nor_leaves_its_scene(string[] args, bool window)
    {
        using var launch = new PrivacyLaunch(settings, args, window);
        launch.Step(3);

        Assert.Equal(PrivacyPolicy.PrivacyScene, launch.Scene);
        Assert.False(launch.Shows("_startPolicy"));
        Assert.False(launch.AdsObject.ActiveSelf);
    }

    /// <summary>
    /// The counterpart of the windowless row above: with -menuScript a process without a window
    /// does move on to the menu. Moving on must not count as agreeing, so the stored answer stays
    /// false and advertising stays off.
    /// </summary>
    [Fact]
    public void A_headless_player_of_the_menu_goes_on_to_it_unasked_and_with_no_network_running()
    {
        using var launch = new PrivacyLaunch(settings, new[] { "-menuScript", "lan" }, window: false);
        launch.Step(3);

        Assert.Equal(PrivacyPolicy.MainMenuScene, launch.Scene);
        Assert.False(PrivacyPolicy.AgreedStartPolicy);
        Assert.False(launch.AdsObject.ActiveSelf);
        Assert.False(launch.Shows("_startPolicy") || launch.Shows("_UIBanner"));
    }

    [Fact]
    public void The_opt_out_switched_off_holds_until_the_next_launch_which_turns_it_on_again()
    {
        AgreeInAnEarlierLaunch();
        // Starts in the menu scene directly; the stored agreement is what lets its policy run
        // without asking. The block ends this launch before the next one reads the same store.
        using (var launch = new PrivacyLaunch(settings, firstScene: PrivacyPolicy.MainMenuScene))
        {
            launch.Step();
            launch.Policy.ActivatePolicyGUI();
            var optOut = launch.Widget<UIToggle>("_optOutToggle");
            // Nobody has touched the opt-out so far, so on is the state a launch gives it.
            Assert.True(optOut.IsOn);
            Assert.True(launch.Analytics.LimitUserTracking);

            optOut.UserSet(false);

            Assert.False(PrivacyPolicy.OptOut);
            Assert.False(launch.Analytics.LimitUserTracking);
            // LastConsent gives the latest value told, so this is the answer to the toggle and not
            // the one sent at start-up.
            Assert.Equal("Behavioral", Chartboost.Current.LastConsent(Chartboost.GdprConsent));
        }

        using var next = new PrivacyLaunch(settings, firstScene: PrivacyPolicy.MainMenuScene);
        next.Step();
        Assert.True(next.Widget<UIToggle>("_optOutToggle").IsOn);
        // The toggle was switched off in the launch before, so a 1 here was written by this
        // launch, not merely shown on the widget.
        Assert.Equal(1, settings.GetInt(PrivacyPolicy.OPT_OUT_TOGGLE, 0));
        Assert.True(next.Analytics.LimitUserTracking);
        Assert.Equal("NoBehavioral", Chartboost.Current.LastConsent(Chartboost.GdprConsent));
    }

    [Theory]
    [InlineData("PR - A")]
    [InlineData("PR - B")]
    [InlineData("PR - C")]
    public void A_reporting_step_that_fails_is_logged_and_the_other_two_still_run(string failing)
    {
        // A scene whose advertising objects are active from the start: the Chartboost step runs too.
        using var launch = new PrivacyLaunch(settings, adsObjectsActive: true);
        // One of the three flags is true in each row. They are set before the first Step, because
        // that is when the reporting steps run.
        launch.Analytics.Fail = failing == "PR - A";
        launch.Networks[Chartboost.NetworkName].FailConsent = failing == "PR - B";
        launch.Networks[AppLovin.NetworkName].FailConsent = failing == "PR - C";
        // Writes made while the launch was being built are counted here and skipped below, so only
        // those of the Step are judged.
        var analyticsWrites = launch.Analytics.Writes.Count;
        launch.Step();

        Assert.Contains(launch.Warnings, w => w.StartsWith(failing + ":", StringComparison.Ordinal));
        // Together with the line above: one warning carries the "PR - " prefix, and it is the
        // failing step's.
        Assert.Single(launch.Warnings, w => w.StartsWith("PR - ", StringComparison.Ordinal));
        // Records for each step whether its effect arrived. Analytics must make these five writes
        // first and in this order, while later ones are ignored by Take(5); for the networks one
        // matching consent is enough. For "PR - B" the expected result is A true, B false, C true.
        var told = new Dictionary<string, bool>
        {
            ["PR - A"] = launch.Analytics.Writes.Skip(analyticsWrites).Take(5).SequenceEqual(new[]
            {
                "InitializeOnStartup=False", "Enabled=False", "LimitUserTracking=True", "DeviceStatsEnabled=False", "PerformanceReportingEnabled=False",
            }),
            ["PR - B"] = Chartboost.Current.Consents.Any(c => c is { Name: Chartboost.GdprConsent, Value: "NoBehavioral" }),
            ["PR - C"] = AppLovin.Current.Consents.Any(c => c is { Name: AppLovin.HasUserConsentName, Value: "false" }),
        };
        Assert.All(told.Where(step => step.Key != failing), step => Assert.True(step.Value, step.Key + " did not run"));
        // Shows that the failure was really provoked: had the step got through, the checks on the
        // other two would prove nothing.
        Assert.False(told[failing]);
    }

    [Fact]
    public void Withdrawing_fades_out_says_goodbye_after_1_5_s_quits_after_3_s_and_the_next_launch_asks_again()
    {
        AgreeInAnEarlierLaunch();
        using (var launch = new PrivacyLaunch(settings, firstScene: PrivacyPolicy.MainMenuScene))
        {
            launch.Step();
            Assert.True(launch.Shows("_UIBanner"));
            launch.Click("buttonOpenPolicy");
            Assert.True(launch.Shows("_UI") && !launch.Shows("_UIBanner"));
            Assert.True(launch.Shows("_buttonOpenOptOutDialog2021"));
            launch.Click("_buttonOpenOptOutDialog2021");
            Assert.True(launch.Shows("_optOutDialog2021"));
            launch.Click("buttonOptOutConfirm");

            Assert.False(PrivacyPolicy.AgreedStartPolicy);
            Assert.False(PrivacyPolicy.AgreedPolicy);
            var cover = launch.Widget<UIOpacityGroup>("_fadeOptOut2021");
            Assert.True(cover.Visible);
            // No step has run since the confirming click, so the cover is already visible but
            // still fully transparent.
            Assert.Equal(0f, cover.Alpha);
            // game seconds after confirming: goodbye shown, quit asked for
            foreach (var (at, goodbye, quit) in new[] { (0.5, false, false), (1.4, false, false), (1.6, true, false), (2.9, true, false), (3.1, true, true) })
            {
                // Steps by game time, so the number of frames does not matter. The clock counts
                // from the scene's load and one Step came before the clicks, hence the small
                // margin. The goodbye is still hidden at 1.42 s and shown at 1.62 s, which
                // encloses the 1.5 s; 2.92 and 3.12 do the same for quitting.
                while (launch.World.Time.TimeSinceLevelLoad < at + 0.02)
                {
                    launch.Step();
                }

                Assert.Equal((goodbye, quit), (launch.Shows("_textGoodbye2021"), launch.World.Process.QuitRequested));
            }

            Assert.Equal(1f, cover.Alpha);
        }

        using var next = new PrivacyLaunch(settings);
        next.Step();
        Assert.True(next.Shows("_startPolicy"));
        Assert.Equal(PrivacyPolicy.PrivacyScene, next.Scene);
    }

    /// <summary>
    /// No earlier launch has agreed here, so the store is empty: the withdraw button must stay
    /// hidden, and the agreement waits behind the panel the test opens.
    /// </summary>
    [Fact]
    public void The_withdraw_button_shows_only_with_a_stored_agreement_and_links_open_only_web_addresses()
    {
        using var launch = new PrivacyLaunch(settings, firstScene: PrivacyPolicy.MainMenuScene);
        launch.Step();
        launch.Policy.ActivatePolicyGUI();
        Assert.False(launch.Shows("_buttonOpenOptOutDialog2021"));
        Assert.Contains("AgreedStartPolicy = 0", launch.Log.Messages(LogLevel.Info));

        launch.Click("buttonShowLinks");
        Assert.True(launch.Shows("_policyLinks") && !launch.Shows("_mainText"));
        launch.Click("buttonOwnPolicy");
        launch.Click("buttonGooglePolicy");
        launch.Click("buttonFlurryPolicy"); // a file: address in the settings
        launch.Click("buttonVunglePolicy"); // no address at all

        // Four clicks but two addresses, in click order; each of the two refused ones leaves a
        // "Not opening" warning, counted next.
        Assert.Equal(new[] { PrivacyLaunch.OwnPolicy, "https://policies.google.com/privacy" }, launch.LinkOpener.Opened.Select(u => u.OriginalString));
        Assert.Equal(2, launch.Warnings.Count(w => w.StartsWith("Not opening", StringComparison.Ordinal)));

        // The back key steps back: links, then the panel.
        Assert.True(launch.Policy.OnBack());
        Assert.True(launch.Shows("_mainText") && launch.Shows("_UI"));
        Assert.True(launch.Policy.OnBack());
        Assert.False(launch.Shows("_UI"));
        // Nothing agreed yet: the agreement is up behind the panel, and the back key cannot send it away.
        Assert.True(launch.Shows("_startPolicy"));
        // OnBack returns true although nothing closes: the key counts as handled, so the agreement
        // cannot be passed over with it.
        Assert.True(launch.Policy.OnBack());
        Assert.True(launch.Shows("_startPolicy"));
    }
}
