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
    // GPU), so a pixel agrees when it matches a neighbour in the other picture. Two collectibles
    // can stand on the same spot: the power-ups' pedestals are each of their own height, so that
    // two of different colours never share a top plane, where which one wins would depend on the
    // draw order (and flicker as the camera moves); the pickups' are all one grey. Normals left
    // unturned already change over a tenth of a region.
    private const float CellShare = 0.05f;
    private const float PictureShare = 0.0005f;

    // A pixel agrees when the other picture has its colour there or one pixel away: an edge that
    // lands a pixel apart along a whole straight side (a road's edge across the window) is not a
    // different picture, a shape in the wrong place, colour or light still is.
    private static bool MatchesNearby(Picture a, Picture b, int x, int y)
    {
        var pa = a.At(x, y);
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var (nx, ny) = (x + dx, y + dy);
                if (nx < 0 || ny < 0 || nx >= Width || ny >= Height)
                {
                    continue;
                }

                var pb = b.At(nx, ny);
                if (Math.Abs(pa.R - pb.R) <= 8 && Math.Abs(pa.G - pb.G) <= 8 && Math.Abs(pa.B - pb.B) <= 8)
                {
                    return true;
                }
            }
        }

        return false;
    }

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
                            colours.Add(a.At(x, y));
                            if (!MatchesNearby(a, b, x, y) || !MatchesNearby(b, a, x, y))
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
