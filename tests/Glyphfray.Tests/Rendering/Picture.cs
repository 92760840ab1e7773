using System.Numerics;
using Glyphfray.Engine.Rendering;
using StbImageSharp;

namespace Glyphfray.Tests.Rendering;

/// <summary>A PNG's pixels, addressed like the camera's screen points: x from the left, y from the bottom.</summary>
internal sealed class Picture(ImageResult image)
{
    public int Width => image.Width;

    public int Height => image.Height;

    public static Picture Load(string path)
    {
        using var file = File.OpenRead(path);
        return new Picture(ImageResult.FromStream(file, ColorComponents.RedGreenBlue));
    }

    /// <summary>
    /// Runs the game in a window on a virtual display until it writes its screenshot (the args say
    /// when), and loads it; the run must end well, log no error and give a 1280 × 720 picture.
    /// </summary>
    public static Picture OfGame(string name, IEnumerable<string> args, int quitAfterSeconds, int timeoutSeconds, bool firstLaunch = false)
    {
        var path = Path.Combine(Path.GetTempPath(), $"glyphfray-{name}-{Guid.NewGuid():N}.png");
        try
        {
            var quitAfter = quitAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var (exitCode, output) = Hosts.GameProcess.Run(args.Concat(new[] { "-screenshot", path, "-quitAfterSeconds", quitAfter }),
                virtualDisplay: true, timeoutSeconds: timeoutSeconds, firstLaunch: firstLaunch);
            Assert.True(exitCode == 0 && File.Exists(path), $"exit code {exitCode}, screenshot written: {File.Exists(path)}. Output:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var picture = Load(path);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            return picture;
        }
        finally
        {
            File.Delete(path);
        }
    }

    public (int R, int G, int B) At(int x, int yFromBottom)
    {
        var i = ((Height - 1 - yFromBottom) * Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public bool IsNear(int x, int y, Color expected, int tolerance)
    {
        var (r, g, b) = At(x, y);
        return Math.Abs(r - (int)MathF.Round(expected.R * 255f)) <= tolerance
            && Math.Abs(g - (int)MathF.Round(expected.G * 255f)) <= tolerance
            && Math.Abs(b - (int)MathF.Round(expected.B * 255f)) <= tolerance;
    }

    public void AssertNear(int x, int y, Color expected, int tolerance, string what)
    {
        var (r, g, b) = At(x, y);
        var (er, eg, eb) = ((int)MathF.Round(expected.R * 255f), (int)MathF.Round(expected.G * 255f), (int)MathF.Round(expected.B * 255f));
        Assert.True(Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance,
            $"{what} at ({x}, {y} from the bottom) is ({r}, {g}, {b}), expected ({er}, {eg}, {eb}) ± {tolerance}");
    }

    /// <summary>Which palette colour has the pixel's hue: light and shade scale a colour but keep its direction.</summary>
    public string ClosestHue(int x, int y, IEnumerable<(string Name, Color Colour)> palette)
    {
        var (r, g, b) = At(x, y);
        var seen = Vector3.Normalize(new Vector3(r, g, b) + new Vector3(1e-3f));
        return palette.MaxBy(p => Vector3.Dot(seen, Vector3.Normalize(new Vector3(p.Colour.R, p.Colour.G, p.Colour.B) + new Vector3(1e-3f)))).Name;
    }

    /// <summary>Pixels in [x0, x1) × [y0, y1) (y from the bottom) within tolerance of a colour on each channel.</summary>
    public int Count(int x0, int y0, int x1, int y1, Color colour, int tolerance = 40)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (IsNear(x, y, colour, tolerance))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Near-white pixels in [x0, x1) × [y0, y1) (y from the bottom).</summary>
    public List<(int X, int Y)> BrightPixels(int x0, int y0, int x1, int y1)
    {
        var found = new List<(int, int)>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = At(x, y);
                if (r >= 235 && g >= 235 && b >= 235)
                {
                    found.Add((x, y));
                }
            }
        }

        return found;
    }
}
