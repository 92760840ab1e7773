using System.Numerics;

namespace Glyphfray.Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume, read from its view and projection matrices (row
/// vectors, depth 0 to 1 as <see cref="Camera.ProjectionMatrix"/> makes it),
/// each facing inwards; what lies wholly outside one of them cannot be seen.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Plane left;
    private readonly Plane right;
    private readonly Plane bottom;
    private readonly Plane top;
    private readonly Plane near;
    private readonly Plane far;

    /// <summary>The view volume of a camera drawing on a screen of this size.</summary>
    public static ViewFrustum Of(Camera camera, int screenWidth, int screenHeight) =>
        new(camera.ViewMatrix * camera.ProjectionMatrix(screenWidth, screenHeight));

    public ViewFrustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalised(w + x);
        right = Normalised(w - x);
        bottom = Normalised(w + y);
        top = Normalised(w - y);
        near = Normalised(z);
        far = Normalised(w - z);
    }

    /// <summary>Whether any part of a sphere may be in view.</summary>
    public bool MayContain(Vector3 centre, float radius) =>
        Inside(left, centre, radius) && Inside(right, centre, radius) && Inside(bottom, centre, radius)
        && Inside(top, centre, radius) && Inside(near, centre, radius) && Inside(far, centre, radius);

    private static bool Inside(Plane plane, Vector3 centre, float radius) => Plane.DotCoordinate(plane, centre) >= -radius;

    private static Plane Normalised(Vector4 p) => Plane.Normalize(new Plane(p.X, p.Y, p.Z, p.W));
}
