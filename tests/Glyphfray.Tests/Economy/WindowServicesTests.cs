/*
 * Runs the windowed versions of the outside services, where advertisements, links and the review
 * prompt appear as screens of the game. The constructor makes a world with a graphics device,
 * registers the screens and installs the services, in that order. The advertisement tests obtain a
 * loaded network from FilledNetwork, show an advertisement, press the overlay's buttons and
 * compare the collected reports. Those reports and the overlay change as the world is stepped, so
 * most checks follow a step or a timed run.
 */
using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Settings;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Economy;

/// <summary>The outside services as the window shows them, on in-memory widgets: advertisement overlays, the link dialog, the review prompt.</summary>
public sealed class WindowServicesTests : IDisposable
{
    /// <summary>
    /// With a graphics device the installed provider creates ScreenAdNetwork, which the cast in
    /// FilledNetwork depends on.
    /// </summary>
    private readonly TestWorld test = new(hasGraphicsDevice: true);
    private readonly List<AdEvent> reports = new();

    public WindowServicesTests()
    {
        GameScreens.Register(UIScreenFlow.Of(test.World));
        OutsideServices.Install(test.World);
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Looked up afresh at each use and null once the overlay is gone, so tests that press its
    /// buttons keep a reference of their own.
    /// </summary>
    private UIAdOverlay? Overlay => UIScreenFlow.Of(test.World).Find<UIAdOverlay>();

    private T Widget<T>(UIPresenter presenter, string id) where T : UIWidget => presenter.Screen!.Get<T>(id);

    /// <summary>
    /// Loads one advertisement and waits out the fill delay. Reports are collected from before the
    /// load, so the list begins with Loaded in every test that uses this.
    /// </summary>
    private ScreenAdNetwork FilledNetwork(AdFormat format)
    {
        var network = (ScreenAdNetwork)test.World.GetService<IAdNetworkProvider>()!.Create(test.World, Chartboost.NetworkName);
        network.Event += reports.Add;
        network.Load(format, "Default");
        // Nothing is loaded at the moment of asking; the fill arrives after FillDelay, and 0.05 s
        // more makes sure it has passed.
        Assert.False(network.IsLoaded(format, "Default"));
        test.RunFor(ScreenAdNetwork.FillDelay + 0.05);
        Assert.True(network.IsLoaded(format, "Default"));
        return network;
    }

    [Fact]
    public void An_interstitial_can_be_closed_once_its_wait_is_over()
    {
        var network = FilledNetwork(AdFormat.Interstitial);
        Assert.True(network.Show(AdFormat.Interstitial, "Default"));
        Assert.False(network.Show(AdFormat.Interstitial, "Default")); // one at a time, and the cache is used up
        test.Step();
        var overlay = Overlay!;
        Assert.Contains("Chartboost", Widget<UILabel>(overlay, "textNetwork").Text);
        Assert.False(Widget<UIButton>(overlay, "buttonSkip").Visible);

        // Click answers false while the wait lasts, which shows that the press had no effect.
        Assert.False(Widget<UIButton>(overlay, "buttonClose").Click());
        Assert.True(overlay.OnBack()); // taken, but the advertisement stays
        Assert.NotNull(Overlay);
        test.RunFor(ScreenAdNetwork.InterstitialWait);
        Assert.True(Widget<UIButton>(overlay, "buttonClose").Click());
        test.Step();

        Assert.Null(Overlay);
        Assert.False(network.IsShowing);
        // Closed arrives without Completed or Skipped, as an interstitial has no reward to decide
        // on.
        Assert.Equal(new[] { AdEventKind.Loaded, AdEventKind.Opened, AdEventKind.Closed }, reports.Select(r => r.Kind));
    }

    [Theory]
    [InlineData(false, AdEventKind.Skipped)]
    [InlineData(true, AdEventKind.Completed)]
    public void A_rewarded_video_counts_down_and_is_skipped_or_watched(bool watch, AdEventKind ending)
    {
        var network = FilledNetwork(AdFormat.Rewarded);
        network.Show(AdFormat.Rewarded, "Default");
        test.Step();
        var overlay = Overlay!;
        Assert.Equal("Reward in 6 s", Widget<UILabel>(overlay, "textCountdown").Text);
        test.RunFor(2.1);
        // 6 − 2.1 leaves 3.9 seconds, shown as 4: the countdown rounds up.
        Assert.Equal("Reward in 4 s", Widget<UILabel>(overlay, "textCountdown").Text);

        if (watch)
        {
            // 2.1 seconds have gone already, so a further full length surely reaches the end of
            // the video.
            test.RunFor(ScreenAdNetwork.RewardedLength);
            Assert.False(Widget<UIButton>(overlay, "buttonSkip").Visible);
            Assert.Equal("Collect reward", Widget<UILabel>(overlay, "textClose").Text);
            Widget<UIButton>(overlay, "buttonClose").Click();
        }
        else
        {
            // Before the end the skip button is the way out, and leaving by it reports Skipped
            // instead of Completed.
            Assert.False(Widget<UIButton>(overlay, "buttonClose").Interactable);
            Widget<UIButton>(overlay, "buttonSkip").Click();
        }

        test.Step();
        Assert.Null(Overlay);
        Assert.Equal(new[] { AdEventKind.Loaded, AdEventKind.Opened, ending, AdEventKind.Closed }, reports.Select(r => r.Kind));
    }

    [Fact]
    public void An_overlay_that_goes_without_an_answer_still_ends_its_advertisement()
    {
        var network = FilledNetwork(AdFormat.Rewarded);
        network.Show(AdFormat.Rewarded, "Default");
        test.Step();
        // Closes the screen directly, with neither of its buttons pressed.
        Overlay!.Close();
        test.Step(); // the destroy happens, then its reports arrive

        test.Step();
        Assert.False(network.IsShowing);
        // The first two reports are Loaded and Opened. An overlay that vanishes counts as skipped,
        // so no reward can be claimed from it, and Closed still follows.
        Assert.Equal(new[] { AdEventKind.Skipped, AdEventKind.Closed }, reports.Skip(2).Select(r => r.Kind));
    }

    [Fact]
    public void A_link_shows_its_address_in_a_dialog_and_a_due_review_prompt_stops_after_rate_now()
    {
        Assert.True(Links.Open("https://glyphfray.example/privacy"));
        var dialog = UIScreenFlow.Of(test.World).Find<UILinkDialog>()!;
        Assert.Equal("https://glyphfray.example/privacy", dialog.Address);
        Widget<UIButton>(dialog, "buttonClose").Click();

        // Two launches far enough apart for the prompt to be due.
        var clock = new HandClock();
        // Each new ScreenReviewPrompt plays the part of a launch, so what it remembers must
        // outlive the object. The first launch shows nothing, the one two hours later prompts, and
        // after "rate" even three more days bring no prompt.
        new ScreenReviewPrompt(test.World, clock).Schedule(Review.Request);
        Assert.Null(UIScreenFlow.Of(test.World).Find<UIReviewPrompt>());
        clock.Now = clock.Now.AddHours(2);
        new ScreenReviewPrompt(test.World, clock).Schedule(Review.Request);
        var prompt = UIScreenFlow.Of(test.World).Find<UIReviewPrompt>()!;
        Assert.Equal("Hello!", Widget<UILabel>(prompt, "textTitle").Text);
        Widget<UIButton>(prompt, "buttonRate").Click();
        test.Step();

        clock.Now = clock.Now.AddDays(3);
        new ScreenReviewPrompt(test.World, clock).Schedule(Review.Request);
        Assert.Null(UIScreenFlow.Of(test.World).Find<UIReviewPrompt>());
    }

    /// <summary>
    /// A clock that stands still until a test sets Now, so hours and days pass without waiting.
    /// </summary>
    private sealed class HandClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
