using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Glyphfray.Game.Control;
using Glyphfray.Tests.Hosts;

namespace Glyphfray.Tests.Rendering;

/// <summary>
/// The window merges shapes into shared buffers to save draw calls. A hosted match with bots
/// writes one frame's 3D scene twice, merged and drawn shape by shape, and the two pictures
/// must agree region by region: a merged shape in the wrong place, colour, shading or light
/// shows up as a block of the picture that differs.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed partial class BatchingScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Cell = 40;

    // Edges may land a pixel apart (the merged shapes are moved on the CPU, the others by the
    // GPU): a handful of pixels in all. Where two collectibles happen to stand on the same spot their
    // pedestals' tops are one plane, and which one wins there depends on the draw order: up to a few
    // percent of a region. Normals left unturned already change over a tenth of a region.
    private const float CellShare = 0.05f;
    private const float PictureShare = 0.0005f;

    [GeneratedRegex(@"Batching check: (\d+) level shapes and (\d+) moving shapes merged")]
    private static partial Regex CheckLine();

    [Theory]
    [InlineData("Arena", "FreeForAll")]
    [InlineData("Foundry", "FoundryBrawl")]
    public void Merged_shapes_draw_the_same_picture_as_shapes_drawn_one_by_one(string map, string rule)
    {
        var prefix = Path.Combine(Path.GetTempPath(), $"glyphfray-batching-{map}-{Guid.NewGuid():N}");
        var (merged, separate) = (prefix + "-merged.png", prefix + "-separate.png");
        try
        {
            var port = GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
            var (exitCode, output) = GameProcess.Run(
                new[]
                {
                    "-host", "-gameServerPort", port, "-gameOnlineScene", map, "-gameRule", rule, "-gameBotCount", "6",
                    CameraSwitcher.ARG_CAMERA_MODE, "0", "-screenshot", prefix + ".png",
                    // Once the HUD shows the host's own fighter is in the match; the bots follow within the delay.
                    "-screenshotWhenShown", "equippedWeapons[1]", "-screenshotDelay", "2", "-batchingCheck", prefix,
                },
                virtualDisplay: true, timeoutSeconds: 120);
            Assert.True(exitCode == 0 && File.Exists(merged) && File.Exists(separate), $"exit code {exitCode}. Output:\n{output}");
            var counts = CheckLine().Match(output);
            Assert.True(counts.Success, "no batching line. Output:\n" + output);

            // The picture holds the level and at least the host's own fighter, all merged.
            Assert.True(int.Parse(counts.Groups[1].Value, CultureInfo.InvariantCulture) >= 20, counts.Value);
            Assert.True(int.Parse(counts.Groups[2].Value, CultureInfo.InvariantCulture) >= 20, counts.Value);

            var a = Picture.Load(merged);
            var b = Picture.Load(separate);
            Assert.Equal((Width, Height), (a.Width, a.Height));
            Assert.Equal((Width, Height), (b.Width, b.Height));
            var (differing, worstShare, worstCell) = (0, 0f, (X: 0, Y: 0));
            var colours = new HashSet<(int, int, int)>();
            for (var cy = 0; cy < Height; cy += Cell)
            {
                for (var cx = 0; cx < Width; cx += Cell)
                {
                    var inCell = 0;
                    for (var y = cy; y < cy + Cell; y++)
                    {
                        for (var x = cx; x < cx + Cell; x++)
                        {
                            var (pa, pb) = (a.At(x, y), b.At(x, y));
                            colours.Add(pa);
                            if (Math.Abs(pa.R - pb.R) > 8 || Math.Abs(pa.G - pb.G) > 8 || Math.Abs(pa.B - pb.B) > 8)
                            {
                                inCell++;
                            }
                        }
                    }

                    differing += inCell;
                    var share = inCell / (float)(Cell * Cell);
                    if (share > worstShare)
                    {
                        (worstShare, worstCell) = (share, (cx, cy));
                    }
                }
            }

            // Not an empty or flat picture that would agree with anything (a camera that looks past
            // the wall at the sky still shows a few hundred colours).
            Assert.True(colours.Count > 200, $"the merged picture has only {colours.Count} colours");
            Assert.True(worstShare <= CellShare, $"{worstShare:P1} of the region at ({worstCell.X}, {worstCell.Y} from the bottom) differs; {differing} pixels in all");
            Assert.True(differing <= Width * Height * PictureShare, $"{differing} pixels differ");
        }
        finally
        {
            foreach (var file in new[] { prefix + ".png", merged, separate })
            {
                File.Delete(file);
            }
        }
    }
}
