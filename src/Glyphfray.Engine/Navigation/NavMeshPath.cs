using System.Numerics;

namespace Glyphfray.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete,

    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,

    /// <summary>No path: a point was off the grid, or nothing connects them.</summary>
    PathInvalid,
}

/// <summary>
/// A walk over the grid as straight legs: the start, every turn, the end. Reused between
/// queries so that asking for paths again and again allocates nothing.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> points = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the turning points, start and end included (empty when invalid).</summary>
    public Vector3[] Corners => points.ToArray();

    public int CornerCount => points.Count;

    /// <summary>Copies as many corners as fit into results; returns how many it copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        var count = Math.Min(results.Length, points.Count);
        points.CopyTo(0, results, 0, count);
        return count;
    }

    /// <summary>Length of the walk along its legs.</summary>
    public float Length()
    {
        var length = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
        }

        return length;
    }

    public void ClearCorners()
    {
        points.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }
}
