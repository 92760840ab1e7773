using System.Numerics;

namespace Glyphfray.Engine.Navigation;

/// <summary>
/// The answer of a navigation query. When nothing was found (<see cref="hit"/> false after a
/// <see cref="NavMesh.SamplePosition"/>), <see cref="position"/> is
/// <see cref="Vector3.PositiveInfinity"/> and <see cref="distance"/> is infinite, so a caller that
/// uses the point anyway sends its walker nowhere rather than to the origin.
/// </summary>
public struct NavMeshHit
{
    /// <summary>The point found on the grid (or where a grid ray stopped).</summary>
    public Vector3 position;

    /// <summary>From the query's point to <see cref="position"/>.</summary>
    public float distance;

    /// <summary>Sampling: a point was found. Grid ray: the walk was stopped before its end.</summary>
    public bool hit;

    /// <summary>Area mask of the cell at <see cref="position"/> (0 when none).</summary>
    public int mask;

    internal static NavMeshHit None => new()
    {
        position = Vector3.PositiveInfinity,
        distance = float.PositiveInfinity,
    };
}
