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

    /// <summary>The test world's view of the scene: rays through pixels and where they land.</summary>
    private sealed class SceneView
    {
        public SceneView(World world)
        {
            Camera = Camera.Main ?? throw new InvalidOperationException("The start scene has no main camera.");
            Renderers = world.FindObjectsOfType<MeshRenderer>().Where(r => r.IsActiveAndEnabled).ToArray();
            Lights = world.FindObjectsOfType<Light>().Where(l => l.IsActiveAndEnabled).Take(3).ToArray();
            Ambient = RenderSettings.Of(world).AmbientColor;
        }

        public Camera Camera { get; }

        public MeshRenderer[] Renderers { get; }

        public Light[] Lights { get; }

        public Color Ambient { get; }

        public IEnumerable<(int X, int Y)> PixelsBelowTheMiddle()
        {
            for (var y = Height / 10; y < Height * 2 / 5; y += 17)
            {
                for (var x = Width / 10; x < Width * 3 / 5; x += 23)
                {
                    yield return (x, y);
                }
            }
        }

        /// <summary>Base colour lit as BasicEffect lights it: ambient plus each light's diffuse on a normal, no highlights.</summary>
        public Color LitColour(Color baseColour, Vector3 normal)
        {
            var light = new Vector3(Ambient.R, Ambient.G, Ambient.B);
            foreach (var l in Lights)
            {
                light += new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity * MathF.Max(0f, Vector3.Dot(normal, -Vector3.Normalize(l.Direction)));
            }

            return new Color(MathF.Min(1f, baseColour.R * light.X), MathF.Min(1f, baseColour.G * light.Y), MathF.Min(1f, baseColour.B * light.Z));
        }

        /// <summary>The nearest renderer a pixel's ray meets (spheres exactly, other shapes by their box).</summary>
        public (MeshRenderer Renderer, Vector3 LocalPoint)? FirstHit(int x, int yFromBottom)
        {
            var tanHalf = MathF.Tan(Camera.FieldOfView * 0.5f * Rotation.Deg2Rad);
            var ndc = new Vector2((x + 0.5f) / Width * 2f - 1f, (yFromBottom + 0.5f) / Height * 2f - 1f);
            var direction = Vector3.Transform(new Vector3(ndc.X * tanHalf * Camera.Aspect(Width, Height), ndc.Y * tanHalf, 1f), Camera.Transform.Rotation);
            var origin = Camera.Transform.Position;
            (MeshRenderer, Vector3)? best = null;
            var bestT = float.MaxValue;
            foreach (var renderer in Renderers)
            {
                Matrix4x4.Invert(renderer.ShapeToWorld, out var toShape);
                var o = Vector3.Transform(origin, toShape);
                var d = Vector3.TransformNormal(direction, toShape);
                var t = renderer.Shape == MeshShape.Sphere ? HitSphere(o, d) : HitBox(o, d);
                if (t is { } hit && hit < bestT)
                {
                    bestT = hit;
                    best = (renderer, o + d * hit);
                }
            }

            return best;
        }

        private static float? HitSphere(Vector3 o, Vector3 d)
        {
            var a = Vector3.Dot(d, d);
            var b = 2f * Vector3.Dot(o, d);
            var c = Vector3.Dot(o, o) - 0.25f;
            var disc = b * b - 4f * a * c;
            return disc < 0f ? null : (-b - MathF.Sqrt(disc)) / (2f * a) is var t && t > 0f ? t : null;
        }

        private static float? HitBox(Vector3 o, Vector3 d)
        {
            var near = float.MinValue;
            var far = float.MaxValue;
            for (var axis = 0; axis < 3; axis++)
            {
                var (oa, da) = (o[axis], d[axis]);
                if (MathF.Abs(da) < 1e-9f)
                {
                    if (MathF.Abs(oa) > 0.5f)
                    {
                        return null;
                    }

                    continue;
                }

                var t1 = (-0.5f - oa) / da;
                var t2 = (0.5f - oa) / da;
                near = MathF.Max(near, MathF.Min(t1, t2));
                far = MathF.Min(far, MathF.Max(t1, t2));
            }

            return near <= far && near > 0f ? near : null;
        }
    }

    /// <summary>A PNG's pixels, addressed like the camera's screen points: x from the left, y from the bottom.</summary>
    private sealed class Picture(ImageResult image)
    {
        public int Width => image.Width;

        public int Height => image.Height;

        public static Picture Load(string path)
        {
            using var file = File.OpenRead(path);
            return new Picture(ImageResult.FromStream(file, ColorComponents.RedGreenBlue));
        }

        public (int R, int G, int B) At(int x, int yFromBottom)
        {
            var i = ((Height - 1 - yFromBottom) * Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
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
}
