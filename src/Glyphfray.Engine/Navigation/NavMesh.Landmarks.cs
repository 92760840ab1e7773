namespace Glyphfray.Engine.Navigation;

// The A* estimate: the larger of the octile distance over the ground and what walking distances
// from a few landmark cells prove. A cell n is at least |d(L, goal) - d(L, n)| from the goal
// for any landmark L (triangle inequality), which sees round walls where the octile distance
// cannot: a search across a level with cover in the way then opens a thin band of cells
// instead of everything that is nearer as the crow flies. Landmarks are spread over the
// largest region when the grid is baked; smaller regions fall back to the octile distance.
public sealed partial class NavMesh
{
    private const int MaxLandmarks = 8;

    private readonly float[] goalLandmark = new float[MaxLandmarks];
    private int landmarkCount;
    // Walking distance from landmark k to cell n at [n * MaxLandmarks + k]; infinite where it cannot walk.
    private float[] landmarkDistance = Array.Empty<float>();
    private int goalX;
    private int goalZ;
    private int goalLandmarks;

    private void ChooseLandmarks()
    {
        landmarkCount = 0;
        landmarkDistance = new float[nodeCount * MaxLandmarks];
        Array.Fill(landmarkDistance, float.PositiveInfinity);
        var largest = LargestRegion();
        if (largest < 0)
        {
            return;
        }

        var seed = Array.IndexOf(region, largest);
        // The first landmark is the cell farthest from anywhere in the region, each next one the
        // cell farthest from all landmarks so far: they end up round the edge, facing each other.
        Explore(seed);
        var next = Farthest(largest, null);
        var nearestLandmark = new float[nodeCount];
        Array.Fill(nearestLandmark, float.PositiveInfinity);
        while (landmarkCount < MaxLandmarks && next >= 0)
        {
            Explore(next);
            var k = landmarkCount++;
            for (var n = 0; n < nodeCount; n++)
            {
                if (search[n].Visit == done)
                {
                    landmarkDistance[n * MaxLandmarks + k] = search[n].Cost;
                    nearestLandmark[n] = MathF.Min(nearestLandmark[n], search[n].Cost);
                }
            }

            next = Farthest(largest, nearestLandmark);
        }
    }

    private int LargestRegion()
    {
        var sizes = new Dictionary<int, int>();
        var largest = -1;
        for (var n = 0; n < nodeCount; n++)
        {
            var r = region[n];
            if (r < 0)
            {
                continue;
            }

            sizes[r] = sizes.GetValueOrDefault(r) + 1;
            if (largest < 0 || sizes[r] > sizes[largest])
            {
                largest = r;
            }
        }

        return largest;
    }

    /// <summary>The cell of a region farthest from the last exploration's source, or (with nearest) from every landmark.</summary>
    private int Farthest(int inRegion, float[]? nearest)
    {
        var best = -1;
        var bestDistance = 0f;
        for (var n = 0; n < nodeCount; n++)
        {
            if (region[n] != inRegion)
            {
                continue;
            }

            var d = nearest is null ? (search[n].Visit == done ? search[n].Cost : 0f) : nearest[n];
            if (float.IsFinite(d) && d > bestDistance)
            {
                best = n;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>Walking distances from source to every cell it reaches (Dijkstra), left in the search state of the cells it closed.</summary>
    private void Explore(int source)
    {
        NextStamp();
        search[source] = new SearchCell { Visit = open, Cost = 0f, CameFrom = -1 };
        Insert(source, 0f, 0f);
        while (heapCount > 0)
        {
            var a = Pop();
            search[a].Visit = done;
            for (var dir = 0; dir < 8; dir++)
            {
                var b = links[a * 8 + dir];
                if (b < 0 || areaBits[b] == 0 || search[b].Visit == done)
                {
                    continue;
                }

                if (dir >= 4 && (!Passes(links[a * 8 + dir - 4], AllAreas) || !Passes(links[a * 8 + ((dir - 3) & 3)], AllAreas)))
                {
                    continue;
                }

                var cost = search[a].Cost + linkCost[a * 8 + dir];
                ref var state = ref search[b];
                if (state.Visit != open)
                {
                    state.Visit = open;
                    state.Cost = cost;
                    Insert(b, cost, 0f);
                }
                else if (cost < state.Cost)
                {
                    state.Cost = cost;
                    Improve(b, cost);
                }
            }
        }
    }

    private void BeginEstimates(int goal)
    {
        goalX = cellX[goal];
        goalZ = cellZ[goal];
        goalLandmarks = 0;
        if (landmarkCount > 0 && float.IsFinite(landmarkDistance[goal * MaxLandmarks]))
        {
            goalLandmarks = landmarkCount;
            Array.Copy(landmarkDistance, goal * MaxLandmarks, goalLandmark, 0, landmarkCount);
        }
    }

    private float Estimate(int node)
    {
        var dx = Math.Abs(cellX[node] - goalX);
        var dz = Math.Abs(cellZ[node] - goalZ);
        var diagonal = Math.Min(dx, dz);
        var estimate = (Math.Max(dx, dz) - diagonal + Sqrt2 * diagonal) * cell;
        var row = node * MaxLandmarks;
        for (var k = 0; k < goalLandmarks; k++)
        {
            var proven = MathF.Abs(goalLandmark[k] - landmarkDistance[row + k]);
            if (proven > estimate)
            {
                estimate = proven;
            }
        }

        return estimate;
    }
}
