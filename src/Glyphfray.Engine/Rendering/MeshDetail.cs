using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>
/// How finely to draw a round shape for the pixels it covers. A shape drawn with n segments
/// strays at most r (1 - cos(pi / n)) pixels from its true outline, r its radius on screen; the
/// steps keep that to a pixel and a half.
/// </summary>
public static class MeshDetail
{
    private static readonly (float UpToPixels, int Slices)[] Steps =
    {
        (5f, 4),
        (19f, 8),
        (44f, 12),
        (78f, 16),
        (175f, 24),
    };

    /// <summary>
    /// How many pixels a sphere of this radius whose centre lies this far in front of a camera
    /// spans from its centre, seen through a view this many pixels high; infinite when the camera
    /// is inside it or past it.
    /// </summary>
    public static float PixelRadius(float radius, float depth, float fieldOfView, float viewportHeight)
    {
        if (depth <= radius)
        {
            return float.PositiveInfinity;
        }

        var tanHalf = MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179.9f) * 0.5f * Rotation.Deg2Rad);
        return radius / (depth * tanHalf) * viewportHeight * 0.5f;
    }

    /// <summary>Segments around a round shape that spans this many pixels from its centre.</summary>
    public static int SlicesFor(float pixels)
    {
        foreach (var (upTo, slices) in Steps)
        {
            if (pixels <= upTo)
            {
                return slices;
            }
        }

        return ProceduralMesh.FullSlices;
    }

    /// <summary>
    /// The radius of a shape's round outline as this matrix places it: what its segments must
    /// follow. A sphere is round every way; a capsule and a cylinder only across their length (their
    /// Y axis), so a long thin limb needs the segments of its width, not of its length. Zero for
    /// boxes and planes, which look the same at any detail.
    /// </summary>
    public static float RoundRadius(MeshShape shape, in Matrix4x4 shapeToWorld)
    {
        var x = new Vector3(shapeToWorld.M11, shapeToWorld.M12, shapeToWorld.M13).Length();
        var z = new Vector3(shapeToWorld.M31, shapeToWorld.M32, shapeToWorld.M33).Length();
        return shape switch
        {
            MeshShape.Sphere => 0.5f * MathF.Max(MathF.Max(x, z), new Vector3(shapeToWorld.M21, shapeToWorld.M22, shapeToWorld.M23).Length()),
            MeshShape.Capsule or MeshShape.Cylinder => 0.5f * MathF.Max(x, z),
            _ => 0f,
        };
    }

    /// <summary>
    /// How many pixels a shape's round outline spans (see <see cref="RoundRadius"/>) seen from a
    /// camera at <paramref name="eye"/> looking along <paramref name="forward"/>, taken where the
    /// shape comes nearest: a limb pointing at the camera shows its near end larger than its
    /// centre. Infinite when the camera is inside or past that nearest point.
    /// </summary>
    public static float RoundPixelRadius(MeshShape shape, in Matrix4x4 shapeToWorld, Vector3 eye, Vector3 forward, float fieldOfView, float viewportHeight)
    {
        var depth = Vector3.Dot(shapeToWorld.Translation - eye, forward);
        if (shape is MeshShape.Capsule or MeshShape.Cylinder)
        {
            // Half the length, as far as it points along the view.
            depth -= 0.5f * MathF.Abs(Vector3.Dot(new Vector3(shapeToWorld.M21, shapeToWorld.M22, shapeToWorld.M23), forward));
        }

        return PixelRadius(RoundRadius(shape, shapeToWorld), depth, fieldOfView, viewportHeight);
    }

    /// <summary>The radius of a sphere round everything a shape matrix can place (every shape fits the unit box).</summary>
    public static float BoundingRadius(in Matrix4x4 shapeToWorld) => 0.5f * (
        new Vector3(shapeToWorld.M11, shapeToWorld.M12, shapeToWorld.M13).Length()
        + new Vector3(shapeToWorld.M21, shapeToWorld.M22, shapeToWorld.M23).Length()
        + new Vector3(shapeToWorld.M31, shapeToWorld.M32, shapeToWorld.M33).Length());
}
