using Glyphfray.Tests.Hosts;
using StbImageSharp;

namespace Glyphfray.Tests.Rendering;

/// <summary>
/// A hosted match in a real window on a virtual display: the HUD as the player sees it, and the
/// respawn screen after the fighter walked into the lava. Checked by region against the colours
/// of the HUD's layout (the 1280 × 720 positions the layout gives its panels), never pixel by pixel.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public class HudScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // Colours of content/ui/Gameplay.xmmp and its includes.
    private static readonly (int R, int G, int B) LevelGold = (0xff, 0xd7, 0x5a);
    private static readonly (int R, int G, int B) HpGreen = (0x3c, 0xcf, 0x5a);
    private static readonly (int R, int G, int B) LocalYellow = (255, 235, 4);
    private static readonly (int R, int G, int B) TitleRed = (0xff, 0x5a, 0x4a);
    private static readonly (int R, int G, int B) RespawnBlue = (0x2b, 0x6e, 0xd8);
    private static readonly (int R, int G, int B) AdGreen = (0x3d, 0x8b, 0x5a);

    private static Shot Take(string name, params string[] args)
    {
        var path = Path.Combine(Path.GetTempPath(), $"glyphfray-{name}-{Guid.NewGuid():N}.png");
        try
        {
            var port = GameProcess.FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
            var all = new[] { "-host", "-gameServerPort", port, "-gameBotCount", "0", "-screenshot", path, "-quitAfterSeconds", "90" }.Concat(args);
            var (exitCode, output) = GameProcess.Run(all, virtualDisplay: true, timeoutSeconds: 120);
            Assert.True(exitCode == 0 && File.Exists(path), $"exit code {exitCode}, screenshot written: {File.Exists(path)}. Output:\n{output}");
            Assert.DoesNotContain("[error]", output);
            using var file = File.OpenRead(path);
            var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            return new Shot(image);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_hosted_match_shows_level_hp_weapon_slots_with_ammunition_and_the_rankings()
    {
        // Two seconds after the pistol's slot appears: the fade from black is over.
        var shot = Take("hud", "-screenshotWhenShown", "equippedWeapons[1]", "-screenshotDelay", "2");

        // The player panel, top left: the level in gold and a full green hp bar with its text.
        Assert.True(shot.Count(16, 16, 180, 70, LevelGold) > 60, "no level label in the player panel");
        Assert.True(shot.Count(30, 58, 330, 84, HpGreen) > 4000, "no full hp bar");
        Assert.True(shot.Bright(120, 58, 240, 84) > 40, "no hp text on the bar");
        // The slots, bottom centre: the first three hold knife, pistol and shotgun, the rest are hidden.
        Assert.True(shot.Bright(480, 630, 575, 700) > 60, "no title in the knife's slot");
        Assert.True(shot.Bright(580, 650, 675, 700) > 60, "no ammunition in the pistol's slot");
        Assert.True(shot.Bright(680, 650, 775, 700) > 60, "no ammunition in the shotgun's slot");
        Assert.True(shot.Count(478, 628, 576, 706, LevelGold) > 200, "the selected slot has no frame");
        // The rankings, top right: the host's own row, and its repeat below, in the local yellow.
        Assert.True(shot.Count(850, 66, 1264, 90, LocalYellow) > 80, "no local row in the rankings");
        Assert.True(shot.Count(850, 168, 1264, 196, LocalYellow) > 80, "no local rank below the rows");
        // Not black: the fade is done and the arena shows.
        Assert.True(shot.Brightness(340, 250, 840, 550) > 60, $"the arena is dark ({shot.Brightness(340, 250, 840, 550):F0}): the fade from black is not over");
    }

    [Fact]
    public void The_respawn_screen_shows_the_title_and_both_respawn_buttons_over_a_dimmed_match()
    {
        var shot = Take("respawn", "-scriptedInput", "lava", "-screenshotWhenShown", "buttonRespawn", "-screenshotDelay", "0.3");

        Assert.True(shot.Count(440, 180, 840, 270, TitleRed) > 2000, "no title");
        Assert.True(shot.Count(450, 320, 830, 390, RespawnBlue) > 8000, "no respawn button");
        Assert.True(shot.Bright(460, 340, 820, 370) > 300, "no caption on the respawn button");
        Assert.True(shot.Count(450, 420, 830, 490, AdGreen) > 8000, "no advertisement respawn button");
        // The countdown is gone (its digits stood where the caption now is, above the button; the
        // line above that may name a trap that hit on the way), and the main groups with it: no level
        // label, no slot frames.
        Assert.True(shot.Bright(600, 304, 680, 326) < 40, "the countdown still shows");
        Assert.Equal(0, shot.Count(16, 16, 340, 190, LevelGold));
        Assert.Equal(0, shot.Count(470, 620, 800, 710, LevelGold));
        // The rankings stay above the dimmed match.
        Assert.True(shot.Count(850, 66, 1264, 90, LocalYellow) > 80, "no local row in the rankings");
    }

    /// <summary>A screenshot's pixels, rows counted from the top as the layout counts them.</summary>
    private sealed class Shot(ImageResult image)
    {
        private (int R, int G, int B) At(int x, int y)
        {
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        /// <summary>Pixels in [x0, x1) × [y0, y1) within 40 of a colour on each channel.</summary>
        public int Count(int x0, int y0, int x1, int y1, (int R, int G, int B) colour) =>
            Pixels(x0, y0, x1, y1).Count(p => Math.Abs(p.R - colour.R) <= 40 && Math.Abs(p.G - colour.G) <= 40 && Math.Abs(p.B - colour.B) <= 40);

        /// <summary>Mean of the three channels over [x0, x1) × [y0, y1), 0 to 255.</summary>
        public double Brightness(int x0, int y0, int x1, int y1) => Pixels(x0, y0, x1, y1).Average(p => (p.R + p.G + p.B) / 3.0);

        /// <summary>Near-white pixels (text) in [x0, x1) × [y0, y1).</summary>
        public int Bright(int x0, int y0, int x1, int y1) => Pixels(x0, y0, x1, y1).Count(p => p.R >= 220 && p.G >= 220 && p.B >= 220);

        private IEnumerable<(int R, int G, int B)> Pixels(int x0, int y0, int x1, int y1)
        {
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    yield return At(x, y);
                }
            }
        }
    }
}
