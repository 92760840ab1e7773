using System.Numerics;
using Glyphfray.Engine.Navigation;

namespace Glyphfray.Tests.Engine.Navigation;

internal static class NavAssert
{
    /// <summary>
    /// Every point along the legs (every 5 cm) is over a walkable cell. A leg joins its corners in
    /// a straight line while walkers follow the ground, so the line may be off the surface by as
    /// much as its corners' heights differ, and more over a low step (a rug, a rim) between them.
    /// </summary>
    public static void OnWalkableCells(NavMesh mesh, IReadOnlyList<Vector3> corners)
    {
        for (var i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.05f));
            for (var s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)steps);
                Assert.True(Walkable(mesh, p, MathF.Abs(b.Y - a.Y) + 0.25f), $"{p} on the leg {a} → {b} is not on walkable ground");
            }
        }
    }

    /// <summary>p is over a walkable cell (not beside one) and within tolerance of its surface.</summary>
    public static bool Walkable(NavMesh mesh, Vector3 p, float tolerance = 0.01f) => mesh.WalkableCellAt(p, tolerance, 1) >= 0;

    public static float Length(IReadOnlyList<Vector3> corners)
    {
        var length = 0f;
        for (var i = 1; i < corners.Count; i++)
        {
            length += Vector3.Distance(corners[i - 1], corners[i]);
        }

        return length;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
