using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Engine.Rendering;

/// <summary>One shape of a model as a picture draws it: what, how big (for the capsule's proportions), where, which colour.</summary>
public readonly record struct ModelShape(MeshShape Shape, Vector3 Size, Matrix4x4 ShapeToWorld, Color Color, bool Unlit);

/// <summary>
/// A picture of a model: its shapes, the picture's size, and the direction it is seen from (yaw
/// about the vertical axis from the model's front, pitch down from the horizontal, in degrees).
/// The camera frames the model's outline, so any model fills the picture the same way.
/// </summary>
public sealed record ModelPictureRequest(IReadOnlyList<ModelShape> Shapes, int Width, int Height, float Yaw, float Pitch, string Description)
{
    public const float FieldOfView = 30f;

    /// <summary>How much of the half picture the model's far edge reaches, left, right, up or down.</summary>
    public const float Fill = 0.9f;

    /// <summary>The corners of every shape's box, in world space.</summary>
    public IEnumerable<Vector3> Corners()
    {
        foreach (var shape in Shapes)
        {
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                yield return Vector3.Transform(local, shape.ShapeToWorld);
            }
        }
    }

    /// <summary>
    /// World to view space, the projection (as <see cref="Camera.ViewMatrix"/> and
    /// <see cref="Camera.ProjectionMatrix"/> give them) and the eye. The eye looks from the
    /// request's direction and is moved until the model's outline fills <see cref="Fill"/> of the
    /// picture's half width or height, centred: a bounding sphere would leave a long gun small.
    /// </summary>
    public (Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye) Camera()
    {
        var corners = Corners().ToArray();
        if (corners.Length == 0)
        {
            corners = new[] { -Vector3.One * 0.5f, Vector3.One * 0.5f };
        }

        var min = corners.Aggregate(Vector3.Min);
        var max = corners.Aggregate(Vector3.Max);
        var target = (min + max) * 0.5f;
        var radius = MathF.Max(Vector3.Distance(min, max) * 0.5f, 0.01f);
        var yaw = Yaw * Rotation.Deg2Rad;
        var pitch = Pitch * Rotation.Deg2Rad;
        // Models face +Z: at yaw 0 the eye stands on that side and sees the front.
        var towardsEye = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var rotation = Rotation.LookRotation(-towardsEye);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * Rotation.Deg2Rad);
        var aspect = Height <= 0 ? 1f : (float)Width / Height;
        var distance = radius / MathF.Min(tanHalf, tanHalf * aspect) + radius;
        for (var pass = 0; pass < 6; pass++)
        {
            // The outline as seen from here, in the picture's half widths and heights.
            var eye = target + towardsEye * distance;
            float left = float.MaxValue, rightEdge = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
            foreach (var corner in corners)
            {
                var d = corner - eye;
                var depth = MathF.Max(Vector3.Dot(d, -towardsEye), 1e-4f);
                var x = Vector3.Dot(d, right) / (depth * tanHalf * aspect);
                var y = Vector3.Dot(d, up) / (depth * tanHalf);
                left = MathF.Min(left, x);
                rightEdge = MathF.Max(rightEdge, x);
                bottom = MathF.Min(bottom, y);
                top = MathF.Max(top, y);
            }

            // Centre the outline, then scale the distance so that its larger half-extent is Fill.
            target += right * ((left + rightEdge) * 0.5f * distance * tanHalf * aspect)
                + up * ((bottom + top) * 0.5f * distance * tanHalf);
            var extent = MathF.Max((rightEdge - left) * 0.5f, (top - bottom) * 0.5f);
            distance = MathF.Max(distance * extent / Fill, radius * 1.05f);
        }

        var finalEye = target + towardsEye * distance;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(finalEye), out var worldToCamera);
        var view = worldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
        var near = MathF.Max(distance - radius * 2f, 0.01f);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Rotation.Deg2Rad, aspect, near, distance + radius * 2f);
        return (view, projection, finalEye);
    }
}

/// <summary>
/// Draws a model into a picture with the window's renderer. A host that can draw sets one as a
/// world service; without one (a headless host) there are no model pictures.
/// </summary>
public interface IModelPictureRenderer
{
    /// <summary>The picture: the model lit from above the front on a clear background.</summary>
    UITexture Render(ModelPictureRequest request);
}

/// <summary>Pictures of templates' models, drawn by the world's <see cref="IModelPictureRenderer"/>.</summary>
public static class ModelPictures
{
    /// <summary>
    /// The shapes of a template, read from a copy built asleep at the origin and thrown away at
    /// once: nothing of it wakes, is drawn or stays in the world.
    /// </summary>
    public static IReadOnlyList<ModelShape> ShapesOf(World world, Template template)
    {
        GameObject copy;
        using (world.Enter())
        using (world.Construct())
        {
            copy = template.Instantiate();
            copy.SetActive(false);
        }

        try
        {
            return copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                .Select(r => new ModelShape(r.Shape, r.Size, r.ShapeToWorld, r.Color, r.Unlit))
                .ToArray();
        }
        finally
        {
            world.DestroyImmediate(copy);
        }
    }

    /// <summary>True when the world's host can draw model pictures.</summary>
    public static bool CanRender(World world) => world.GetService<IModelPictureRenderer>() is not null;

    /// <summary>A picture of a template's model, or none where the host cannot draw or the model has no shapes.</summary>
    public static UITexture? Render(World world, Template template, int width, int height, float yaw, float pitch)
    {
        var renderer = world.GetService<IModelPictureRenderer>();
        if (renderer is null)
        {
            return null;
        }

        var shapes = ShapesOf(world, template);
        if (shapes.Count == 0)
        {
            return null;
        }

        return renderer.Render(new ModelPictureRequest(shapes, width, height, yaw, pitch, $"{template.Name} {width}x{height}"));
    }
}
