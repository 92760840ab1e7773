using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Control;
using Glyphfray.Tests.Hosts;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Rendering;

/// <summary>
/// A hosted match in a window: its screenshot is compared, region by region, with the empty arena
/// as a test world predicts it through the same camera. Where the local fighter should stand the
/// picture differs from the empty arena; elsewhere it matches, which proves the camera is where
/// the mode puts it relative to the fighter.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed partial class MatchCameraScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // The panels of the HUD sit in the top strip.
    private const int HudStrip = 140;

    [GeneratedRegex(@"Screenshot camera: position (\S+) (\S+) (\S+) rotation (\S+) (\S+) (\S+) (\S+) fov (\S+)")]
    private static partial Regex CameraLine();

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_hosted_window_shows_the_local_fighter_where_the_camera_mode_puts_it(int mode)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"glyphfray-match-{mode}-{Guid.NewGuid():N}.png");
        try
        {
            var port = GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
            var (exitCode, output) = GameProcess.Run(
                new[] { "-host", "-gameServerPort", port, "-gameBotCount", "0", CameraSwitcher.ARG_CAMERA_MODE, mode.ToString(CultureInfo.InvariantCulture), "-screenshot", shot, "-screenshotFrame", "200" },
                virtualDisplay: true, timeoutSeconds: 90);
            Assert.True(exitCode == 0 && File.Exists(shot), $"exit code {exitCode}. Output:\n{output}");
            var c = CameraLine().Match(output);
            Assert.True(c.Success, "no camera line. Output:\n" + output);
            float F(Match m, int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
            var cameraPosition = new Vector3(F(c, 1), F(c, 2), F(c, 3));
            var cameraRotation = new Quaternion(F(c, 4), F(c, 5), F(c, 6), F(c, 7));

            // Where the mode says the fighter is, seen from that camera.
            var (fighterPosition, fighterRotation) = mode == 1
                ? FighterUnderMode1(cameraPosition, cameraRotation)
                : (cameraPosition - CameraSwitcher.MODE0_TARGET_OFFSET + Vector3.Transform(Vector3.UnitZ, Rotation.Euler(CameraSwitcher.MODE0_X_ROTATION, 0f, 0f)) * CameraSwitcher.MODE_ZOOM_DISTANCE, Quaternion.Identity);
            if (mode == 0)
            {
                Assert.True(cameraPosition.Y - fighterPosition.Y > 10f, $"overhead: the camera is at {cameraPosition}");
            }

            using var test = new TestWorld(hasGraphicsDevice: true);
            GameBoot.Start(test.World);
            test.World.Scenes.LoadScene("Arena");

            // A fighter that has not moved stands on the floor of a spawn area.
            var areas = test.World.FindObjectsOfType<SpawnArea>();
            Assert.Contains(areas, a => MathF.Abs(fighterPosition.X - a.Transform.Position.X) <= a.areaSizeX / 2 + 0.5f
                && MathF.Abs(fighterPosition.Z - a.Transform.Position.Z) <= a.areaSizeZ / 2 + 0.5f);
            Assert.InRange(fighterPosition.Y, -0.1f, 0.2f);
            var camera = new GameObject("test camera").AddComponent<Camera>();
            camera.FieldOfView = F(c, 8);
            camera.Transform.SetPositionAndRotation(cameraPosition, cameraRotation);
            var scene = new SceneView(test.World, camera, r => r.IsStatic && r.Color.A >= 1f, Width, Height);
            var sky = RenderSettings.Of(test.World).SkyColor;
            var image = Picture.Load(shot);
            Assert.Equal((Width, Height), (image.Width, image.Height));

            var region = ScreenBox(camera, fighterPosition, fighterRotation);
            Assert.True(region.Width > (mode == 1 ? 60 : 15) && region.Height > (mode == 1 ? 150 : 30), $"the fighter covers {region} on the screen");
            if (mode == 1)
            {
                // Over the shoulder: in the middle, in the lower half of the picture.
                Assert.InRange(region.X + region.Width / 2, Width * 0.35f, Width * 0.65f);
                Assert.True(region.Y < Height / 2, $"the fighter's box starts at {region.Y} from the bottom");
            }

            var (inside, insideDiffer, outside, outsideDiffer) = (0, 0, 0, 0);
            for (var y = 2; y < Height - HudStrip; y += 4)
            {
                for (var x = 2; x < Width - 2; x += 4)
                {
                    var differs = !image.IsNear(x, y, scene.Expected(x, y, sky), tolerance: 14);
                    if (region.Contains(x, y))
                    {
                        (inside, insideDiffer) = (inside + 1, insideDiffer + (differs ? 1 : 0));
                    }
                    else if (!region.Grown(12).Contains(x, y))
                    {
                        (outside, outsideDiffer) = (outside + 1, outsideDiffer + (differs ? 1 : 0));
                    }
                }
            }

            var insideShare = (float)insideDiffer / Math.Max(1, inside);
            var outsideShare = (float)outsideDiffer / Math.Max(1, outside);
            Assert.True(insideShare > 0.35f, $"only {insideShare:P0} of the fighter's box differs from the empty arena");
            Assert.True(outsideShare < 0.12f, $"{outsideShare:P0} of the rest differs from the empty arena seen through the same camera");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static (Vector3 Position, Quaternion Rotation) FighterUnderMode1(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var rotation = cameraRotation * Quaternion.Inverse(Rotation.Euler(CameraSwitcher.MODE1_LOCAL_EULER));
        return (cameraPosition - Vector3.Transform(CameraSwitcher.MODE1_LOCAL_POSITION, rotation), rotation);
    }

    /// <summary>The screen box (pixels from the bottom left) of a fighter-sized box standing at a point.</summary>
    private static ScreenRect ScreenBox(Camera camera, Vector3 feet, Quaternion rotation)
    {
        var (minX, minY, maxX, maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var x in new[] { -0.4f, 0.4f })
        {
            foreach (var y in new[] { 0.05f, 1.95f })
            {
                foreach (var z in new[] { -0.3f, 0.3f })
                {
                    var p = camera.WorldToScreenPoint(feet + Vector3.Transform(new Vector3(x, y, z), rotation), Width, Height);
                    (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
                }
            }
        }

        // The fighter's limbs do not fill its box: the middle half of it is what it surely covers.
        var (w, h) = (maxX - minX, maxY - minY);
        return new ScreenRect(minX + w * 0.25f, minY + h * 0.1f, w * 0.5f, h * 0.75f);
    }

    private readonly record struct ScreenRect(float X, float Y, float Width, float Height)
    {
        public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

        public ScreenRect Grown(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);
    }
}
