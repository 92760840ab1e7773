/*
 * Checks the view frustum that decides what may be visible, and the pixel size that detail is
 * chosen by, against the camera's own projection. WorldToScreenPoint is the reference: a frustum
 * or radius that disagrees with it would drop visible shapes or choose the wrong detail. The first
 * test sweeps points, the second moves spheres' radii across single planes, and the third measures
 * a radius in pixels. Each opens a TestWorld before it creates a camera.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Rendering;

public class ViewFrustumTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// Moved, pitched and yawed, so that a mix-up of axes or signs in the frustum's planes cannot
    /// cancel out.
    /// </summary>
    private static Camera TurnedCamera()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 200f;
        camera.Transform.SetPositionAndRotation(new Vector3(3f, 8f, -6f), Rotation.Euler(35f, 20f, 0f));
        return camera;
    }

    [Fact]
    public void A_point_is_in_view_exactly_where_the_camera_puts_it_on_the_screen_between_its_clip_planes()
    {
        using var test = new TestWorld();
        var camera = TurnedCamera();
        var frustum = ViewFrustum.Of(camera, Width, Height);
        var (inside, outside) = (0, 0);
        // The steps give some 20,000 points reaching behind the camera, past its sides and beyond
        // its far plane.
        for (var x = -60f; x <= 60f; x += 3.7f)
        {
            for (var y = -20f; y <= 40f; y += 4.3f)
            {
                for (var z = -30f; z <= 230f; z += 6.1f)
                {
                    var point = new Vector3(x, y, z);
                    var screen = camera.WorldToScreenPoint(point, Width, Height);
                    // Points within a pixel of an edge may fall either way.
                    var margin = MathF.Min(MathF.Min(screen.X, Width - screen.X), MathF.Min(screen.Y, Height - screen.Y));
                    if (MathF.Abs(margin) < 1f || MathF.Abs(screen.Z - camera.NearClip) < 0.01f || MathF.Abs(screen.Z - camera.FarClip) < 0.5f)
                    {
                        continue;
                    }

                    // The margin is the distance in pixels to the nearest edge, negative off the
                    // picture. The depth in screen.Z must be tested as well, since a point behind
                    // the camera can still get X and Y within the picture.
                    var seen = margin > 0f && screen.Z > camera.NearClip && screen.Z < camera.FarClip;
                    Assert.True(seen == frustum.MayContain(point, 0f), $"{point} at {screen} on the screen: in view {seen}");
                    (inside, outside) = seen ? (inside + 1, outside) : (inside, outside + 1);
                }
            }
        }

        // Guards against a sweep that lies wholly on one side, which would prove little.
        Assert.True(inside > 200 && outside > 200, $"{inside} points in view, {outside} out of it");
    }

    [Fact]
    public void A_sphere_past_an_edge_is_in_view_while_its_radius_reaches_back_over_it()
    {
        using var test = new TestWorld();
        var camera = new GameObject("camera").AddComponent<Camera>();
        var frustum = ViewFrustum.Of(camera, Width, Height);

        // Looking along +Z: at 10 units the right edge of the picture is tan(30°) · 16/9 · 10 to the side.
        var edge = MathF.Tan(30f * Rotation.Deg2Rad) * Width / Height * 10f;
        var centre = new Vector3(edge + 2f, 0f, 10f);
        // The side plane is slanted, so 2 units sideways are less straight to it: the edge is at
        // about 10.26, its angle about 45.7°, and the distance about 1.40. Radii 0.05 either side
        // of that must give different answers.
        var toPlane = 2f * MathF.Cos(MathF.Atan(edge / 10f));
        Assert.False(frustum.MayContain(centre, toPlane - 0.05f));
        Assert.True(frustum.MayContain(centre, toPlane + 0.05f));
        // Here the near plane decides: a radius of 2.5 already reaches back over the four side
        // planes, which are about 1.5 and 2.1 away. The 3.5 below is enough only while the near
        // clip is under 0.5.
        Assert.False(frustum.MayContain(new Vector3(0f, 0f, -3f), 2.5f));
        Assert.True(frustum.MayContain(new Vector3(0f, 0f, -3f), 3.5f));
    }

    [Fact]
    public void A_sphere_spans_on_the_screen_the_pixels_its_detail_is_chosen_by()
    {
        using var test = new TestWorld();
        var camera = TurnedCamera();
        var centre = camera.Transform.Position + camera.Transform.Forward * 20f;
        var rim = centre + camera.Transform.Up * 0.5f;
        var seen = camera.WorldToScreenPoint(rim, Width, Height).Y - camera.WorldToScreenPoint(centre, Width, Height).Y;
        // About 19.3 pixels: 0.5 / 20 times 360 / tan(25°), compared to one decimal.
        Assert.Equal(seen, MeshDetail.PixelRadius(0.5f, 20f, camera.FieldOfView, Height), 1);
        // A radius of 2 at depth 1.5 reaches past the camera, where no finite size holds; infinity
        // stands for the largest.
        Assert.Equal(float.PositiveInfinity, MeshDetail.PixelRadius(2f, 1.5f, camera.FieldOfView, Height));
    }
}
