using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Tests.Hosts;
using Glyphfray.Tests.Support;
using StbImageSharp;

namespace Glyphfray.Tests.Rendering;

/// <summary>
/// Runs the game in a window on a virtual display, has it write a screenshot, and checks the
/// pixels against the start scene as a test world builds it: the camera's projection, the
/// lighting, culling and the start screen's text.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public class DesktopScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void The_start_screen_shows_sky_lit_floor_shapes_where_the_camera_projects_them_and_the_title()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"glyphfray-start-{Guid.NewGuid():N}.png");
        try
        {
            var (exitCode, output) = GameProcess.Run(new[] { "-screenshot", shot, "-screenshotFrame", "10" }, virtualDisplay: true, timeoutSeconds: 60);
            Assert.True(exitCode == 0 && File.Exists(shot), $"exit code {exitCode}, screenshot written: {File.Exists(shot)}. Output:\n{output}");
            Assert.DoesNotContain("[error]", output);
            var image = Picture.Load(shot);
            Assert.Equal((Width, Height), (image.Width, image.Height));

            using var test = new TestWorld(hasGraphicsDevice: true);
            GameBoot.Start(test.World);
            var scene = new SceneView(test.World);

            // Sky: the top-left corner sees nothing.
            var sky = scene.Camera.ClearColor ?? RenderSettings.Of(test.World).SkyColor;
            Assert.Null(scene.FirstHit(5, Height - 5));
            image.AssertNear(5, Height - 5, sky, tolerance: 3, "sky");

            // Floor: a pixel below the middle whose ray meets the floor's top face first, lit by
            // the ambient colour and every light as flat per-pixel lighting gives. Seeing the
            // inside of the floor (wrong culling) or light from the wrong side fails here.
            var floor = scene.Renderers.OrderByDescending(r => r.Size.X * r.Size.Z * r.Transform.LossyScale.X * r.Transform.LossyScale.Z).First();
            var floorPixel = scene.PixelsBelowTheMiddle().First(p => scene.FirstHit(p.X, p.Y) is { Renderer: var r, LocalPoint.Y: > 0.49f } && r == floor);
            image.AssertNear(floorPixel.X, floorPixel.Y, scene.LitColour(floor.Color, Vector3.UnitY), tolerance: 6, "floor");

            // Shapes: at the pixel where WorldToScreenPoint puts each shape's centre (where nothing
            // else is in front and no text covers it), the colour is the shape's own hue.
            var checkedShapes = new List<string>();
            foreach (var shape in scene.Renderers.Where(r => r != floor))
            {
                var p = scene.Camera.WorldToScreenPoint(shape.ShapeToWorld.Translation, Width, Height);
                var (x, y) = ((int)p.X, (int)p.Y);
                if (p.Z <= 0 || x < 2 || y < 60 || x >= Width - 2 || y >= Height - 220 || scene.FirstHit(x, y)?.Renderer != shape)
                {
                    continue;
                }

                var palette = scene.Renderers.Select(r => (r.GameObject.Name, r.Color)).Append(("sky", sky));
                Assert.Equal(shape.GameObject.Name, image.ClosestHue(x, y, palette));
                checkedShapes.Add(shape.GameObject.Name);
            }

            Assert.True(checkedShapes.Count >= 2, $"only {checkedShapes.Count} shapes could be checked: {string.Join(", ", checkedShapes)}");

            // The title: many bright pixels in the top third, centred; the version in the bottom-right corner.
            var title = image.BrightPixels(0, Height * 2 / 3, Width, Height);
            Assert.True(title.Count > 1500, $"{title.Count} bright title pixels");
            Assert.InRange(title.Average(p => p.X), Width / 2 - 40, Width / 2 + 40);
            Assert.True(image.BrightPixels(Width - 220, 0, Width, 60).Count > 40, "no version text in the bottom-right corner");
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
