using System.Globalization;
using System.Text.RegularExpressions;
using Glyphfray.Game.Control;
using Glyphfray.Tests.Hosts;

namespace Glyphfray.Tests.Rendering;

/// <summary>
/// The respawn panel's see-through backdrop covers the whole window; the window lays its shade on
/// the picture beneath while drawing it (scene, particles, overhead labels) instead of blending
/// the backdrop over the finished picture. A hosted match with bots whose fighter walked into the
/// lava writes one frame drawn both ways, and the pictures must agree pixel for pixel within a
/// rounding step but for a few highlights: a part of the picture left unshaded, shaded twice or by
/// the wrong colour shows. Where the picture beneath was cut off at white (a muzzle flash's
/// overlapping sparks, a light's highlight) the blended picture sits at the panel's ceiling and the
/// shaded one may read brighter, as much as the cut-off light: there it must only not read darker.
/// The frame as the window drew it must be the shaded picture exactly.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed partial class ShadeScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // The fog's blend is worked out in floating point and the interface's in bytes: a step or two apart.
    private const int Tolerance = 4;

    // Where the lights brighten a shape beyond white the shade dims what the screen would have cut
    // off, so those pixels come out up to a fifth of the overshoot brighter: highlights, a few hundred
    // pixels. A part of the picture left unshaded or shaded twice differs by far more, over far more.
    private const int Overshoot = 24;
    private const float OvershootShare = 0.002f;

    [GeneratedRegex(@"Shade check: keep (\d+\.\d+), add (\d+\.\d+) (\d+\.\d+) (\d+\.\d+)")]
    private static partial Regex CheckLine();

    [Fact]
    public void The_respawn_panels_backdrop_laid_on_the_picture_beneath_looks_as_when_blended_over_it()
    {
        var prefix = Path.Combine(Path.GetTempPath(), $"glyphfray-shade-{Guid.NewGuid():N}");
        var (shaded, blended) = (prefix + "-shaded.png", prefix + "-blended.png");
        try
        {
            var port = GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
            var (exitCode, output) = GameProcess.Run(
                new[]
                {
                    "-host", "-gameServerPort", port, "-gameBotCount", "6", CameraSwitcher.ARG_CAMERA_MODE, "0",
                    "-scriptedInput", "lava", "-screenshot", prefix + ".png",
                    "-screenshotWhenShown", "buttonRespawn", "-screenshotDelay", "0.3", "-shadeCheck", prefix,
                },
                virtualDisplay: true, timeoutSeconds: 120);
            Assert.True(exitCode == 0 && File.Exists(shaded) && File.Exists(blended), $"exit code {exitCode}. Output:\n{output}");
            var check = CheckLine().Match(output);
            Assert.True(check.Success, "no shade check line. Output:\n" + output);
            // The backdrop was taken out of the interface and laid on the picture: a quarter of it shows through.
            var keep = double.Parse(check.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.InRange(keep, 0.2, 0.3);

            // What white beneath the panel becomes, per channel: a blended pixel there was cut off.
            var ceiling = new int[3];
            for (var c = 0; c < 3; c++)
            {
                var add = double.Parse(check.Groups[2 + c].Value, CultureInfo.InvariantCulture);
                ceiling[c] = (int)Math.Min(255, Math.Round(255 * (keep + add))) - 2;
            }

            var a = Picture.Load(shaded);
            var b = Picture.Load(blended);
            Assert.Equal((Width, Height), (a.Width, a.Height));
            Assert.Equal((Width, Height), (b.Width, b.Height));
            var colours = new HashSet<(int, int, int)>();
            var (differing, worst, at) = Differences(a, b, colours, ceiling);
            Assert.True(colours.Count > 200, $"the shaded picture has only {colours.Count} colours");
            var detail = $"{differing} pixels differ by more than {Tolerance}; the most, {worst}, at ({at.X}, {at.Y} from the bottom)";
            Assert.True(differing <= Width * Height * OvershootShare, detail);
            Assert.True(worst <= Overshoot, detail);

            // The frame the window drew for itself, its overhead labels placed before its scene was
            // drawn, is the frame's state drawn whole at once: labels missing, doubled or left from
            // an earlier frame show.
            var (apart, most, where) = Differences(Picture.Load(prefix + ".png"), a, null, null);
            Assert.True(apart == 0, $"the window's own frame and the shaded picture differ in {apart} pixels; the most, {most}, at ({where.X}, {where.Y} from the bottom)");
        }
        finally
        {
            foreach (var file in new[] { prefix + ".png", shaded, blended })
            {
                File.Delete(file);
            }
        }
    }

    private static (int Differing, int Worst, (int X, int Y) At) Differences(Picture a, Picture b, HashSet<(int, int, int)>? colours, int[]? ceiling)
    {
        var (differing, worst, at) = (0, 0, (X: 0, Y: 0));
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (pa, pb) = (a.At(x, y), b.At(x, y));
                colours?.Add(pa);
                var d = Math.Max(Apart(pa.R, pb.R, ceiling?[0]), Math.Max(Apart(pa.G, pb.G, ceiling?[1]), Apart(pa.B, pb.B, ceiling?[2])));
                if (d > Tolerance)
                {
                    differing++;
                }

                if (d > worst)
                {
                    (worst, at) = (d, (x, y));
                }
            }
        }

        return (differing, worst, at);
    }

    // How far a channel of the first picture is from the second's; where the second was cut off at
    // white (at or above its ceiling) only a darker first channel counts.
    private static int Apart(int first, int second, int? ceiling) =>
        second >= ceiling ? Math.Max(0, second - first) : Math.Abs(first - second);
}
