using System.Numerics;

namespace Glyphfray.Engine.Navigation;

// Paths: A* over the cells (eight neighbours, no corner cutting, costs by distance), then the
// cell chain pulled straight wherever the grid walk between two points is clear.
public sealed partial class NavMesh
{
    private const float Sqrt2 = 1.41421356f;

    private readonly List<int> cellChain = new(1024);
    private readonly List<int> scratchCornerCells = new(32);
    // Per cell: the mask bit of its area (0 when it may not be stood on), its column's x and z.
    private int[] areaBits = Array.Empty<int>();
    private int[] cellX = Array.Empty<int>();
    private int[] cellZ = Array.Empty<int>();
    // Per link: the length of the step.
    private float[] linkCost = Array.Empty<float>();
    private float[] costSoFar = Array.Empty<float>();
    private int[] cameFrom = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private int stamp;
    private int[] heapCells = new int[256];
    private float[] heapTotal = new float[256];
    private float[] heapEstimate = new float[256];
    private int heapCount;

    /// <summary>
    /// A path from sourcePosition to targetPosition over cells of areaMask. Both points are first
    /// put on the grid (the nearest walkable point within <see cref="EndpointSnapDistance"/>).
    /// Returns true with a complete path; false, with an invalid and empty one, when a point is
    /// off the grid or nothing walkable joins them.
    /// </summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!Nearest(sourcePosition, EndpointSnapDistance, areaMask, -1, out var start, out var from, out _)
            || !Nearest(targetPosition, EndpointSnapDistance, areaMask, -1, out var goal, out var to, out _))
        {
            return false;
        }

        path.status = FindPath(start, from, goal, to, areaMask, allowPartial: false, path.points, scratchCornerCells);
        return path.status == NavMeshPathStatus.PathComplete;
    }

    /// <summary>
    /// Fills corners (and the cell of each) with the pulled path from a point in cell start to
    /// a point in cell goal. With allowPartial, an unreachable goal gives the path to the
    /// reachable point nearest to it instead of none.
    /// </summary>
    internal NavMeshPathStatus FindPath(int start, Vector3 from, int goal, Vector3 to, int areaMask, bool allowPartial,
        List<Vector3> corners, List<int> cornerCells)
    {
        corners.Clear();
        cornerCells.Clear();
        var status = NavMeshPathStatus.PathComplete;
        if (region[start] != region[goal])
        {
            // Different regions never join: aim for the nearest point that can be reached at all.
            if (!allowPartial || !Nearest(to, float.PositiveInfinity, areaMask, region[start], out goal, out to, out _))
            {
                return NavMeshPathStatus.PathInvalid;
            }

            status = NavMeshPathStatus.PathPartial;
        }

        var reached = Search(start, goal, areaMask, allowPartial);
        if (reached < 0)
        {
            return NavMeshPathStatus.PathInvalid;
        }

        if (reached != goal)
        {
            status = NavMeshPathStatus.PathPartial;
            to = CellCenter(reached);
        }

        cellChain.Clear();
        for (var c = reached; c >= 0; c = cameFrom[c])
        {
            cellChain.Add(c);
        }

        cellChain.Reverse();
        Pull(from, to, areaMask, corners, cornerCells);
        return status;
    }

    /// <summary>Whether the straight walk from a point in cell from to a point in cell to stays on walkable cells and ends in to.</summary>
    internal bool CanWalkStraight(int from, Vector3 a, int to, Vector3 b, int areaMask) =>
        Trace(from, a.X, a.Z, b.X, b.Z, areaMask, out var end, out _) && end == to;

    private void PrepareSearch()
    {
        areaBits = new int[nodeCount];
        cellX = new int[nodeCount];
        cellZ = new int[nodeCount];
        linkCost = new float[nodeCount * 8];
        for (var a = 0; a < nodeCount; a++)
        {
            areaBits[a] = nodeArea[a] == NotWalkable || nodeArea[a] > 31 ? 0 : 1 << nodeArea[a];
            cellX[a] = nodeColumn[a] % width;
            cellZ[a] = nodeColumn[a] / width;
            for (var dir = 0; dir < 8; dir++)
            {
                var b = links[a * 8 + dir];
                if (b >= 0)
                {
                    var flat = dir < 4 ? cell : cell * Sqrt2;
                    var rise = nodeY[b] - nodeY[a];
                    linkCost[a * 8 + dir] = MathF.Sqrt(flat * flat + rise * rise);
                }
            }
        }

        costSoFar = new float[nodeCount];
        cameFrom = new int[nodeCount];
        seen = new int[nodeCount];
        closed = new int[nodeCount];
        stamp = 0;
        // Room for every cell once: searches seldom push more, so they seldom have to grow it.
        if (heapCells.Length < nodeCount)
        {
            heapCells = new int[nodeCount];
            heapTotal = new float[nodeCount];
            heapEstimate = new float[nodeCount];
        }

        ChooseLandmarks();
    }

    private void NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }

        heapCount = 0;
    }

    private int Search(int start, int goal, int areaMask, bool allowPartial)
    {
        NextStamp();
        BeginEstimates(goal);
        var links = this.links;
        var linkCost = this.linkCost;
        var areaBits = this.areaBits;
        var costSoFar = this.costSoFar;
        var startEstimate = Estimate(start);
        costSoFar[start] = 0f;
        cameFrom[start] = -1;
        seen[start] = stamp;
        Push(start, startEstimate, startEstimate);
        var nearest = start;
        var nearestEstimate = startEstimate;
        while (heapCount > 0)
        {
            var a = Pop();
            if (closed[a] == stamp)
            {
                continue;
            }

            closed[a] = stamp;
            if (a == goal)
            {
                return a;
            }

            var baseLink = a * 8;
            for (var dir = 0; dir < 8; dir++)
            {
                var b = links[baseLink + dir];
                if (b < 0 || (areaBits[b] & areaMask) == 0 || closed[b] == stamp)
                {
                    continue;
                }

                // A diagonal step needs both cells beside it: no cutting round a wall's corner.
                if (dir >= 4 && (!Passes(links[baseLink + dir - 4], areaMask) || !Passes(links[baseLink + ((dir - 3) & 3)], areaMask)))
                {
                    continue;
                }

                var cost = costSoFar[a] + linkCost[baseLink + dir];
                if (seen[b] == stamp && cost >= costSoFar[b])
                {
                    continue;
                }

                seen[b] = stamp;
                costSoFar[b] = cost;
                cameFrom[b] = a;
                var estimate = Estimate(b);
                Push(b, cost + estimate, estimate);
                if (estimate < nearestEstimate)
                {
                    nearest = b;
                    nearestEstimate = estimate;
                }
            }
        }

        return allowPartial ? nearest : -1;
    }

    /// <summary>
    /// String pulling over the cell chain: from the last corner, the chain is followed as long as
    /// the straight walk to the next cell is clear; where it is not, the cell before becomes a corner.
    /// </summary>
    private void Pull(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners, List<int> cornerCells)
    {
        var count = cellChain.Count;
        AddCorner(from, cellChain[0], corners, cornerCells);
        var anchor = from;
        var anchorCell = cellChain[0];
        for (var i = 1; i < count; i++)
        {
            var target = i == count - 1 ? to : CellCenter(cellChain[i]);
            if (CanWalkStraight(anchorCell, anchor, cellChain[i], target, areaMask))
            {
                continue;
            }

            // Neighbouring cells always see each other, so the corner before is reachable.
            anchorCell = cellChain[i - 1];
            anchor = CellCenter(anchorCell);
            AddCorner(anchor, anchorCell, corners, cornerCells);
        }

        if (corners.Count < 2 || corners[^1] != to)
        {
            corners.Add(to);
            cornerCells.Add(cellChain[count - 1]);
        }
    }

    private static void AddCorner(Vector3 point, int cell, List<Vector3> corners, List<int> cornerCells)
    {
        if (corners.Count > 0 && corners[^1] == point)
        {
            return;
        }

        corners.Add(point);
        cornerCells.Add(cell);
    }

    private void Push(int node, float total, float estimate)
    {
        if (heapCount == heapCells.Length)
        {
            Array.Resize(ref heapCells, heapCount * 2);
            Array.Resize(ref heapTotal, heapCount * 2);
            Array.Resize(ref heapEstimate, heapCount * 2);
        }

        var i = heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Before(total, estimate, heapTotal[parent], heapEstimate[parent]))
            {
                break;
            }

            Place(i, heapCells[parent], heapTotal[parent], heapEstimate[parent]);
            i = parent;
        }

        Place(i, node, total, estimate);
    }

    private int Pop()
    {
        var top = heapCells[0];
        var last = --heapCount;
        if (last == 0)
        {
            return top;
        }

        var node = heapCells[last];
        var total = heapTotal[last];
        var estimate = heapEstimate[last];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= last)
            {
                break;
            }

            if (child + 1 < last && Before(heapTotal[child + 1], heapEstimate[child + 1], heapTotal[child], heapEstimate[child]))
            {
                child++;
            }

            if (!Before(heapTotal[child], heapEstimate[child], total, estimate))
            {
                break;
            }

            Place(i, heapCells[child], heapTotal[child], heapEstimate[child]);
            i = child;
        }

        Place(i, node, total, estimate);
        return top;
    }

    // Equal totals: the one nearer the goal first, which keeps A* from fanning out on open floor.
    private static bool Before(float total, float estimate, float otherTotal, float otherEstimate) =>
        total < otherTotal || (total == otherTotal && estimate < otherEstimate);

    private void Place(int i, int node, float total, float estimate)
    {
        heapCells[i] = node;
        heapTotal[i] = total;
        heapEstimate[i] = estimate;
    }
}
