/*
 * Holds the camera's matrices and its WorldToScreenPoint against each other for a shared table of
 * cameras. One theory carries random points through the matrices by hand, down to pixels, and
 * compares them with WorldToScreenPoint; the other uses WorldToScreenPoint to find which way a
 * box's triangles wind on screen. Both create a TestWorld before they call MakeCamera, which
 * builds its GameObject inside it.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Rendering;

/// <summary>The GPU matrices must put every point where WorldToScreenPoint says, and keep
/// outside faces clockwise on screen (MonoGame's front faces, so its default culling is right).</summary>
public class CameraMatrixTests
{
    /// <summary>
    /// Each row gives a name for the failure messages, position, Euler angles in degrees, field of
    /// view and viewport. The last viewport does not start at the origin: at 1280 by 720 it spans x
    /// 896 to 1254.4 and y 468 to 705.6, so a mapping that forgot the offset would fail.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, ViewportRect> Cameras => new()
    {
        { "looking down at the arena", new Vector3(0f, 6f, -12f), new Vector3(50f, 10f, 0f), 60f, ViewportRect.Full },
        { "rolled, wide", new Vector3(3f, 1f, 2f), new Vector3(-10f, 200f, 25f), 90f, ViewportRect.Full },
        { "minimap in a corner", new Vector3(0f, 40f, 0f), new Vector3(89f, 0f, 0f), 30f, new ViewportRect(0.7f, 0.65f, 0.28f, 0.33f) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Projected_points_land_where_WorldToScreenPoint_says(string name, Vector3 position, Vector3 euler, float fov, ViewportRect viewport)
    {
        using var test = new TestWorld();
        var camera = MakeCamera(position, euler, fov, viewport);
        // The fixed seed gives the same 200 points on every run, so a failure can be repeated.
        var random = new Random(7);
        const int width = 1280, height = 720;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(width, height);
        for (var i = 0; i < 200; i++)
        {
            // Takes x and y from -1 to 1 at depth 1 and scales all three by 1 to 51, so the depth
            // stays between the clip planes at 0.3 and 200. Points may fall outside the picture's
            // sides; both routes must still agree on them.
            var local = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, 1f) * (1f + random.NextSingle() * 50f);
            var world = camera.Transform.TransformPoint(local);
            var expected = camera.WorldToScreenPoint(world, width, height);
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            Assert.True(clip.W > 0f, $"{name}: a point in front has w {clip.W}");
            var depth = clip.Z / clip.W;
            // Depth runs from 0 at the near plane to 1 at the far plane, not from -1.
            Assert.InRange(depth, 0f, 1f);
            // Clip coordinates from -1 to 1 become a share of the viewport, then pixels, with y
            // upwards. In the minimap row a point straight ahead lands at x = (0.7 + 0.5 * 0.28) *
            // 1280 = 1075.2.
            var x = (viewport.X + (clip.X / clip.W + 1f) * 0.5f * viewport.Width) * width;
            var y = (viewport.Y + (clip.Y / clip.W + 1f) * 0.5f * viewport.Height) * height;
            Assert.True(MathF.Abs(x - expected.X) < 0.05f && MathF.Abs(y - expected.Y) < 0.05f,
                $"{name}: {world} drawn at ({x}, {y}), WorldToScreenPoint says ({expected.X}, {expected.Y})");
        }

        var behind = camera.Transform.TransformPoint(new Vector3(0.3f, -0.2f, -5f));
        Assert.True(Vector4.Transform(new Vector4(behind, 1f), viewProjection).W < 0f, $"{name}: a point behind is not clipped");
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Faces_towards_the_camera_are_clockwise_on_screen_and_faces_away_counter_clockwise(string name, Vector3 position, Vector3 euler, float fov, ViewportRect viewport)
    {
        using var test = new TestWorld();
        var camera = MakeCamera(position, euler, fov, viewport);
        var box = ProceduralMesh.Box();
        // A unit box two metres in front of the camera.
        var toWorld = Matrix4x4.CreateTranslation(camera.Transform.TransformPoint(new Vector3(0.2f, -0.1f, 2.5f)));
        var seen = (front: 0, back: 0);
        for (var t = 0; t < box.TriangleCount; t++)
        {
            var corners = Enumerable.Range(0, 3).Select(k => Vector3.Transform(box.Positions[box.Indices[t * 3 + k]], toWorld)).ToArray();
            var screen = corners.Select(p => camera.WorldToScreenPoint(p, 1280, 720)).ToArray();
            // Signed area with y up: negative is clockwise.
            var area = (screen[1].X - screen[0].X) * (screen[2].Y - screen[0].Y) - (screen[2].X - screen[0].X) * (screen[1].Y - screen[0].Y);
            var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
            // The normal and the area use the same corner order. A projection that mirrored the
            // picture would flip the area's sign but not this one, and the comparison below would
            // fail.
            var facesCamera = Vector3.Dot(normal, camera.Transform.Position - corners[0]) > 0f;
            // A triangle seen edge-on has almost no area, and its sign would be rounding noise.
            if (MathF.Abs(area) < 1e-3f)
            {
                continue;
            }

            Assert.True(facesCamera == area < 0f, $"{name}: triangle {t} faces {(facesCamera ? "the camera" : "away")} but winds {(area < 0 ? "clockwise" : "counter-clockwise")}");
            seen = facesCamera ? (seen.front + 1, seen.back) : (seen.front, seen.back + 1);
        }

        // Without this the test would pass if every triangle had been skipped or only one side had
        // been seen.
        Assert.True(seen.front > 0 && seen.back > 0, $"{name}: saw {seen.front} front and {seen.back} back triangles");
    }

    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov, ViewportRect viewport)
    {
        var go = new GameObject("Camera");
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Viewport = viewport;
        camera.NearClip = 0.3f;
        camera.FarClip = 200f;
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return camera;
    }
}
