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
    // Per cell, what the running search knows of it; a cell whose Visit is neither this search's
    // open nor closed mark is unseen, so nothing is cleared between searches.
    private SearchCell[] search = Array.Empty<SearchCell>();
    private int stamp;
    private int open;
    private int done;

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

        path.Status = FindPath(start, from, goal, to, areaMask, allowPartial: false, path.points, scratchCornerCells);
        return path.Status == NavMeshPathStatus.PathComplete;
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

        if (status == NavMeshPathStatus.PathComplete && CanWalkStraight(start, from, goal, to, areaMask))
        {
            // A clear straight walk is the shortest path there is: no search. Most walks are of a
            // few metres in the open (a bot's next random point, a fighter it chases).
            corners.Add(from);
            cornerCells.Add(start);
            corners.Add(to);
            cornerCells.Add(goal);
            return status;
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
        for (var c = reached; c >= 0; c = search[c].CameFrom)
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

        search = new SearchCell[nodeCount];
        stamp = 0;
        PrepareHeap();
        ChooseLandmarks();
    }

    private void NextStamp()
    {
        if (++stamp == 1 << 29)
        {
            for (var i = 0; i < search.Length; i++)
            {
                search[i].Visit = 0;
            }

            stamp = 1;
        }

        open = 2 * stamp;
        done = open + 1;
        heapCount = 0;
    }

    private int Search(int start, int goal, int areaMask, bool allowPartial)
    {
        NextStamp();
        BeginEstimates(goal);
        var links = this.links;
        var linkCost = this.linkCost;
        var areaBits = this.areaBits;
        var search = this.search;
        var startEstimate = Estimate(start);
        search[start] = new SearchCell { Visit = open, Cost = 0f, CameFrom = -1 };
        Insert(start, startEstimate, startEstimate);
        var nearest = start;
        var nearestEstimate = startEstimate;
        while (heapCount > 0)
        {
            var a = Pop();
            search[a].Visit = done;
            if (a == goal)
            {
                return a;
            }

            var baseLink = a * 8;
            var here = search[a].Cost;
            for (var dir = 0; dir < 8; dir++)
            {
                var b = links[baseLink + dir];
                if (b < 0 || (areaBits[b] & areaMask) == 0 || search[b].Visit == done)
                {
                    continue;
                }

                // A diagonal step needs both cells beside it: no cutting round a wall's corner.
                if (dir >= 4 && (!Passes(links[baseLink + dir - 4], areaMask) || !Passes(links[baseLink + ((dir - 3) & 3)], areaMask)))
                {
                    continue;
                }

                var cost = here + linkCost[baseLink + dir];
                ref var state = ref search[b];
                if (state.Visit == open)
                {
                    if (cost < state.Cost)
                    {
                        state.Cost = cost;
                        state.CameFrom = a;
                        Improve(b, cost);
                    }

                    continue;
                }

                state.Visit = open;
                state.Cost = cost;
                state.CameFrom = a;
                var estimate = Estimate(b);
                Insert(b, cost + estimate, estimate);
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

    private struct SearchCell
    {
        public int Visit;
        public float Cost;
        public int CameFrom;
        public int Slot;
    }
}
