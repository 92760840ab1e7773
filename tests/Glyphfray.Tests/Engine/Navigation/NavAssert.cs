using System.Numerics;
using Glyphfray.Engine.Navigation;

namespace Glyphfray.Tests.Engine.Navigation;

internal static class NavAssert
{
    /// <summary>Every point along the legs (every 5 cm) stands on a walkable cell at the height of the grid there.</summary>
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
                Assert.True(Walkable(mesh, p), $"{p} on the leg {a} → {b} is not on walkable ground");
            }
        }
    }

    /// <summary>p is over a walkable cell (not beside one) and no farther than 0.2 above or below it.</summary>
    public static bool Walkable(NavMesh mesh, Vector3 p) =>
        mesh.SamplePosition(p, out var hit, 0.2f, 1) && new Vector2(hit.position.X - p.X, hit.position.Z - p.Z).Length() < 1e-3f;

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
