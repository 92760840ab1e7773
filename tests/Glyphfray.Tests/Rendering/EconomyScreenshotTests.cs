using Glyphfray.Engine.Rendering;
using Glyphfray.Tests.Hosts;

namespace Glyphfray.Tests.Rendering;

/// <summary>
/// The privacy agreement, the shop and an interstitial in a real window on a virtual display,
/// reached the way a player reaches them (the menu script presses the buttons), checked by region
/// against the colours of their layouts at the 1280 × 720 positions the layouts give them.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class EconomyScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // Colours of content/ui/Privacy.xmmp, Shop.xmmp, include/ShopRow.xmmp and the ad service's overlay.
    private static readonly Color TitleGold = Color.FromHex("#ffd75a");
    private static readonly Color CardBlue = Color.FromHex("#15243a");
    private static readonly Color ButtonBlue = Color.FromHex("#2b6ed8");
    private static readonly Color RowBlue = Color.FromHex("#0f1d31");
    private static readonly Color Placeholder = Color.FromHex("#808080");
    private static readonly Color AdServicePurple = new(0.29f, 0.16f, 0.47f);

    private static Picture Take(string name, IEnumerable<string> args, bool firstLaunch = false) =>
        Picture.OfGame(name, args, quitAfterSeconds: 75, timeoutSeconds: 100, firstLaunch: firstLaunch);

    /// <summary>Rows counted from the top, as the layouts count them.</summary>
    private static int Count(Picture p, int x0, int top, int x1, int bottom, Color colour, int tolerance = 40) =>
        p.Count(x0, Height - bottom, x1, Height - top, colour, tolerance);

    private static int Bright(Picture p, int x0, int top, int x1, int bottom) => p.BrightPixels(x0, Height - bottom, x1, Height - top).Count;

    [Fact]
    public void The_first_launch_asks_for_the_agreement_with_its_accept_button_faded_until_the_box_is_ticked()
    {
        var shot = Take("agreement", new[] { "-screenshotWhenShown", "_acceptStartPolicyButton", "-screenshotDelay", "0.5" }, firstLaunch: true);

        Assert.True(Count(shot, 293, 188, 600, 224, TitleGold) > 800, "no title");
        Assert.True(Count(shot, 262, 230, 1018, 350, CardBlue, 12) > 40000, "no agreement card");
        Assert.True(Bright(shot, 293, 240, 990, 350) > 1500, "no text on the card");
        Assert.True(Bright(shot, 340, 434, 770, 456) > 400, "no caption by the agree box");
        Assert.True(Count(shot, 290, 432, 314, 458, TitleGold) > 60, "no arrow at the agree box");
        // The accept button at 0.3 opacity over the card, and none of its full blue.
        var faded = Color.Lerp(CardBlue, ButtonBlue, 0.3f);
        Assert.True(Count(shot, 730, 477, 985, 526, faded, 14) > 8000, "the accept button is not faded");
        Assert.True(Count(shot, 730, 477, 985, 526, ButtonBlue, 20) < 200, "the accept button shows at full strength");
    }

    [Fact]
    public void The_shop_shows_the_balance_and_each_product_with_a_picture_drawn_from_its_model()
    {
        var shot = Take("shop", new[] { "-menuScript", "shop", "-screenshotWhenShown", "rows[0]", "-screenshotDelay", "1" });

        Assert.True(Count(shot, 52, 46, 140, 80, TitleGold) > 400, "no shop title");
        Assert.True(Count(shot, 724, 46, 854, 78, TitleGold) > 250, "no balance in the header");
        // Four rows on the first line: a drawn picture (not the grey placeholder), a title and a price.
        foreach (var left in new[] { 52, 348, 644, 940 })
        {
            var picture = (x0: left + 8, x1: left + 112);
            // A model on a clear background: the row shows around it, so it is neither missing nor a
            // block of the product's colour. The thinnest (the Demolition Kit's launcher, side on)
            // covers about 1,200 pixels.
            var around = Count(shot, picture.x0, 108, picture.x1, 216, RowBlue, 12);
            var drawn = (picture.x1 - picture.x0) * 108 - around;
            Assert.True(drawn > 700 && around > 3000, $"the row at {left} has no model picture ({drawn} pixels drawn, {around} around)");
            Assert.True(Count(shot, picture.x0, 108, picture.x1, 216, Placeholder, 10) < 400, $"the row at {left} shows the placeholder");
            Assert.True(Bright(shot, left + 128, 104, left + 286, 124) > 80, $"the row at {left} has no title");
            Assert.True(Count(shot, left + 150, 128, left + 250, 148, TitleGold) > 60, $"the row at {left} has no price");
        }
    }

    [Fact]
    public void The_fourth_interstitial_request_shows_the_ad_services_overlay_with_its_wait()
    {
        var steps = "wait:3.5,interstitial,wait:3.2,interstitial,wait:3.2,interstitial,wait:3.2,interstitial";
        var shot = Take("interstitial", new[] { "-menuScript", steps, "-screenshotWhenShown", "textCountdown", "-screenshotDelay", "0.3" });

        Assert.True(Count(shot, 262, 142, 1018, 578, AdServicePurple, 16) > 200000, "no advertisement card");
        Assert.True(Bright(shot, 290, 228, 1000, 300) > 2500, "no headline");
        Assert.True(Count(shot, 290, 522, 560, 550, TitleGold) > 150, "no wait before the close button");
        // Around the card the menu is dimmed: its gold title no longer shows.
        Assert.True(Count(shot, 44, 40, 300, 84, TitleGold) < 50, "the menu is not dimmed");
    }
}
