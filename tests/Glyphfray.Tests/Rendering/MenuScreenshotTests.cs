using System.Globalization;
using Glyphfray.Engine.Rendering;
using Glyphfray.Tests.Hosts;

namespace Glyphfray.Tests.Rendering;

/// <summary>
/// The menu's dialogs in a real window on a virtual display, opened by the menu script the way a
/// player opens them, checked by region against the colours of their layouts (the 1280 × 720
/// positions the layouts give them).
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class MenuScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // Colours of content/ui/ and of the Arena's picture.
    private static readonly Color TitleGold = Color.FromHex("#ffd75a");
    private static readonly Color ButtonBlue = Color.FromHex("#2b6ed8");
    private static readonly Color DialogBlue = Color.FromHex("#15243a");
    private static readonly Color RowBlue = Color.FromHex("#0b1526");
    private static readonly Color Lava = Color.FromHex("#ff5a1f");

    private static Picture Take(string name, IEnumerable<string> args) => Picture.OfGame(name, args, quitAfterSeconds: 60, timeoutSeconds: 90);

    /// <summary>Rows counted from the top, as the layouts count them.</summary>
    private static int Count(Picture p, int x0, int top, int x1, int bottom, Color colour, int tolerance = 40) =>
        p.Count(x0, Height - bottom, x1, Height - top, colour, tolerance);

    private static int Bright(Picture p, int x0, int top, int x1, int bottom) => p.BrightPixels(x0, Height - bottom, x1, Height - top).Count;

    [Fact]
    public void The_lobby_lists_a_match_announced_on_this_machine_as_a_row_with_its_join_button()
    {
        var port = Hosts.FreePort();
        var headless = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        using var host = GameProcess.Start(new[] { "-playerName", "Ada", "-quitAfterSeconds", "90", "-menuScript", $"port:{port},lan,create,bots:0,host" }, headless);
        host.WaitForOutput("Menu script: host.", 45);

        var shot = Take("lobby", new[] { "-menuScript", "lan", "-screenshotWhenShown", "lanNetworkingDialog/rows[0]", "-screenshotDelay", "0.5" });

        // The dialog in its blue with its gold title; the first row under the column headings, with
        // the host's name and the address in white and a blue join button at its end.
        Assert.True(Count(shot, 250, 210, 1030, 510, DialogBlue, 6) > 100000, "no lobby dialog");
        Assert.True(Count(shot, 260, 215, 450, 255, TitleGold) > 800, "no title");
        Assert.True(Count(shot, 260, 320, 1020, 360, RowBlue, 6) > 10000, "no row");
        Assert.True(Bright(shot, 270, 320, 480, 360) > 40, "no host name in the row");
        Assert.True(Count(shot, 900, 320, 1020, 360, ButtonBlue) > 2000, "no join button in the row");
        // Below it the status line is gone (other matches on this machine may add rows there).
        Assert.True(Count(shot, 270, 370, 480, 400, Color.FromHex("#7f8fa3"), 12) < 30, "the lobby still says it is looking");
    }

    [Fact]
    public void The_create_screen_shows_the_selected_maps_picture_its_fields_and_the_create_button()
    {
        var shot = Take("create", new[] { "-menuScript", "lan,create", "-screenshotWhenShown", "lanGameCreateDialog", "-screenshotDelay", "2" });

        Assert.True(Count(shot, 250, 170, 600, 200, TitleGold) > 1500, "no title");
        // The Arena seen from above: its floor fills the picture and its lava pool shows, bottom right.
        Assert.True(Count(shot, 262, 220, 530, 488, Lava) > 600, "no lava in the map's picture");
        Assert.True(Count(shot, 262, 220, 530, 488, Color.FromHex("#5e6b58"), 45) > 20000, "no floor in the map's picture");
        // The three number fields hold their defaults: 32, 30 and 0 in white.
        Assert.True(Bright(shot, 556, 418, 1024, 440) > 60, "no numbers in the fields");
        Assert.True(Count(shot, 855, 505, 1025, 548, ButtonBlue) > 5000, "no create button");
    }

    [Fact]
    public void The_settings_screen_shows_the_sound_display_and_control_choices()
    {
        var shot = Take("settings", new[] { "-menuScript", "settings", "-screenshotWhenShown", "buttonClose", "-screenshotDelay", "0.5" });

        // The dialog grows with the bindings list, so each part is looked for in its column.
        Assert.True(Count(shot, 150, 60, 1130, 660, DialogBlue, 6) > 200000, "no settings dialog");
        Assert.True(Count(shot, 170, 60, 330, 200, TitleGold) > 1000, "no title");
        // Four channel rows, each with its level in words ("100%") after its slider.
        Assert.True(Count(shot, 520, 120, 570, 420, Color.FromHex("#c8d4e0"), 30) > 200, "no channel levels");
        Assert.True(Count(shot, 300, 120, 510, 420, Color.FromHex("#333333"), 24) > 8000, "no channel sliders");
        // The bindings list on the right, and the blue done button below everything.
        Assert.True(Count(shot, 630, 300, 1100, 600, Color.FromHex("#c8d4e0"), 30) > 1500, "no bindings list");
        Assert.True(Count(shot, 900, 480, 1110, 660, ButtonBlue) > 4000, "no done button");
    }

    private static class Hosts
    {
        public static string FreePort()
        {
            using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);
        }
    }
}
