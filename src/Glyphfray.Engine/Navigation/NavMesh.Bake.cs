using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;

namespace Glyphfray.Engine.Navigation;

// The bake: static colliders → solid spans per column → standable cells → links between
// neighbouring cells → erosion by the walker's radius → connected regions.
public sealed partial class NavMesh
{
    // Grids beyond this many columns are a mistake in the map (a vast ground plane, a stray object).
    private const int MaxColumns = 1 << 22;

    // Spans closer than this are one piece of ground (a rug on a floor), not a gap between two.
    private const float MergeGap = 1e-3f;

    // A hazard's top this close to the ground's top counts as on top (a flush pool is the pool).
    private const float TopTie = 1e-3f;

    // Hazards that end this close under a walker's feet are below it, not beside it.
    private const float FeetClearance = 0.01f;

    private int width;
    private int depth;
    private float cell = 1f;
    private float originX;
    private float originZ;
    private int nodeCount;
    private int[] columnStart = new int[1];
    private byte[] columnKind = Array.Empty<byte>();
    private int[] nodeColumn = Array.Empty<int>();
    private float[] nodeY = Array.Empty<float>();
    private float[] gradX = Array.Empty<float>();
    private float[] gradZ = Array.Empty<float>();
    private float[] ceiling = Array.Empty<float>();
    private byte[] nodeArea = Array.Empty<byte>();
    private int[] region = Array.Empty<int>();
    // Eight per cell: +X, +Z, -X, -Z, then the diagonals between each and the next. -1: none.
    private int[] links = Array.Empty<int>();

    /// <summary>Bakes the grid from the world's static colliders as they are now.</summary>
    public void Bake(NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        var solids = GatherSolids(settings);
        // Until this bake ends the old grid is gone; one that fails part-way leaves nothing to walk.
        Reset();
        IsBaked = false;
        Version++;
        Settings = settings;
        cell = settings.CellSize;
        LayOutGrid(solids, settings);
        BuildCells(solids, settings);
        LinkCells(settings);
        ErodeFromEdges(settings.AgentRadius);
        ErodeAroundHazards(solids, settings);
        FinishColumnsAndRegions();
        PrepareSearch();
        PrepareNearest();
        IsBaked = true;
    }

    private void Reset()
    {
        width = depth = nodeCount = 0;
        columnStart = new int[1];
        columnKind = Array.Empty<byte>();
        nodeColumn = Array.Empty<int>();
        nodeY = gradX = gradZ = ceiling = Array.Empty<float>();
        nodeArea = Array.Empty<byte>();
        region = links = areaBits = cellX = cellZ = Array.Empty<int>();
        linkCost = landmarkDistance = Array.Empty<float>();
        landmarkCount = goalLandmarks = 0;
        heap = Array.Empty<HeapEntry>();
        search = Array.Empty<SearchCell>();
        blockLowY = blockHighY = Array.Empty<float>();
        blockColumns = 0;
        WalkableCellCount = 0;
    }

    private List<NavSolid> GatherSolids(NavMeshBuildSettings settings)
    {
        var boundsMin = settings.BoundsCenter - settings.BoundsSize * 0.5f;
        var boundsMax = settings.BoundsCenter + settings.BoundsSize * 0.5f;
        var solids = new List<NavSolid>();
        foreach (var go in world.Objects)
        {
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in go.Components)
            {
                if (component is not Collider { IsActiveAndEnabled: true, IsTrigger: false } collider || MovesWithABody(collider.Transform))
                {
                    continue;
                }

                if (NavSolid.From(collider, settings) is not { } solid)
                {
                    continue;
                }

                if (settings.HasBounds && (solid.Max.X < boundsMin.X || solid.Min.X > boundsMax.X
                    || solid.Max.Y < boundsMin.Y || solid.Min.Y > boundsMax.Y
                    || solid.Max.Z < boundsMin.Z || solid.Min.Z > boundsMax.Z))
                {
                    continue;
                }

                solids.Add(solid);
            }
        }

        return solids;
    }

    // Colliders that ride a Rigidbody (fighters, crates, moving traps) are not level geometry.
    private static bool MovesWithABody(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            foreach (var component in t.GameObject.Components)
            {
                if (component is Rigidbody { IsActiveAndEnabled: true })
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void LayOutGrid(List<NavSolid> solids, NavMeshBuildSettings settings)
    {
        float minX, minZ, maxX, maxZ;
        if (settings.HasBounds)
        {
            minX = settings.BoundsCenter.X - settings.BoundsSize.X * 0.5f;
            maxX = settings.BoundsCenter.X + settings.BoundsSize.X * 0.5f;
            minZ = settings.BoundsCenter.Z - settings.BoundsSize.Z * 0.5f;
            maxZ = settings.BoundsCenter.Z + settings.BoundsSize.Z * 0.5f;
        }
        else if (solids.Count > 0)
        {
            minX = minZ = float.PositiveInfinity;
            maxX = maxZ = float.NegativeInfinity;
            foreach (var s in solids)
            {
                minX = MathF.Min(minX, s.Min.X);
                minZ = MathF.Min(minZ, s.Min.Z);
                maxX = MathF.Max(maxX, s.Max.X);
                maxZ = MathF.Max(maxZ, s.Max.Z);
            }
        }
        else
        {
            minX = minZ = maxX = maxZ = 0f;
        }

        // Whole multiples of the cell size, so that geometry on round numbers lines up with cell edges.
        originX = MathF.Floor(minX / cell) * cell;
        originZ = MathF.Floor(minZ / cell) * cell;
        var columns = Math.Max(1.0, Math.Ceiling((maxX - originX) / cell - 1e-4));
        var rows = Math.Max(1.0, Math.Ceiling((maxZ - originZ) / cell - 1e-4));
        if (!double.IsFinite(columns) || !double.IsFinite(rows) || columns * rows > MaxColumns)
        {
            throw new InvalidOperationException(
                $"A navigation grid of {columns} × {rows} cells of {cell} is too large; give the NavMeshSurface bounds or a larger cell size.");
        }

        width = (int)columns;
        depth = (int)rows;
    }

    private void BuildCells(List<NavSolid> solids, NavMeshBuildSettings settings)
    {
        var spans = new List<RawSpan>();
        for (var i = 0; i < solids.Count; i++)
        {
            var solid = solids[i];
            ColumnRange(solid.Min, solid.Max, 0f, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (solid.VerticalSpan(CenterX(x), CenterZ(z), out var lo, out var hi, out var normal))
                    {
                        spans.Add(new RawSpan(z * width + x, lo, hi, normal, solid.Kind, i));
                    }
                }
            }
        }

        spans.Sort(static (a, b) =>
        {
            var c = a.Column.CompareTo(b.Column);
            if (c == 0)
            {
                c = a.Lo.CompareTo(b.Lo);
            }

            return c != 0 ? c : a.Solid.CompareTo(b.Solid);
        });

        var minNormalY = MathF.Cos(settings.MaxSlope * Rotation.Deg2Rad) - 1e-5f;
        var cells = new List<CellBuild>();
        columnStart = new int[width * depth + 1];
        columnKind = new byte[width * depth];
        var next = 0;
        for (var column = 0; column < width * depth; column++)
        {
            columnStart[column] = cells.Count;
            if (next >= spans.Count || spans[next].Column != column)
            {
                columnKind[column] = (byte)NavCellKind.Empty;
                continue;
            }

            var top = spans[next++];
            var hi = top.Hi;
            while (next < spans.Count && spans[next].Column == column)
            {
                var s = spans[next++];
                if (s.Lo > hi + MergeGap)
                {
                    Close(top, hi, s.Lo);
                    top = s;
                    hi = s.Hi;
                    continue;
                }

                if (s.Hi > hi + TopTie || (s.Hi >= hi - TopTie && s.Kind > top.Kind))
                {
                    top = s;
                }

                hi = MathF.Max(hi, s.Hi);
            }

            Close(top, hi, float.PositiveInfinity);
        }

        columnStart[width * depth] = cells.Count;
        nodeCount = cells.Count;
        nodeColumn = new int[nodeCount];
        nodeY = new float[nodeCount];
        gradX = new float[nodeCount];
        gradZ = new float[nodeCount];
        ceiling = new float[nodeCount];
        nodeArea = new byte[nodeCount];
        for (var i = 0; i < nodeCount; i++)
        {
            var c = cells[i];
            nodeColumn[i] = c.Column;
            nodeY[i] = c.Y;
            gradX[i] = c.GradX;
            gradZ[i] = c.GradZ;
            ceiling[i] = c.Ceiling;
            nodeArea[i] = WalkableArea;
        }

        // One merged span ends: its top is a cell if it is ground, level enough and has headroom.
        void Close(RawSpan top, float y, float nextBottom)
        {
            var column = top.Column;
            var standable = top.Kind == NavSolidKind.Ground && top.Normal.Y >= minNormalY && nextBottom - y >= settings.AgentHeight;
            columnKind[column] = (byte)(top.Kind switch
            {
                NavSolidKind.Obstacle => NavCellKind.Obstacle,
                NavSolidKind.Hazard => NavCellKind.Hazard,
                _ => standable ? NavCellKind.Walkable : NavCellKind.Blocked,
            });
            if (standable)
            {
                // The surface as a plane through the cell's middle: heights between cells follow ramps.
                var n = top.Normal;
                cells.Add(new CellBuild(column, y, -n.X / n.Y, -n.Z / n.Y, nextBottom));
            }
        }
    }

    private void LinkCells(NavMeshBuildSettings settings)
    {
        links = new int[nodeCount * 8];
        Array.Fill(links, -1);
        for (var a = 0; a < nodeCount; a++)
        {
            var column = nodeColumn[a];
            var x = column % width;
            var z = column / width;
            for (var dir = 0; dir < 2; dir++)
            {
                var nx = x + (dir == 0 ? 1 : 0);
                var nz = z + (dir == 1 ? 1 : 0);
                if (nx >= width || nz >= depth || links[a * 8 + dir] >= 0)
                {
                    continue;
                }

                var best = -1;
                var bestError = float.PositiveInfinity;
                var neighbour = nz * width + nx;
                for (var b = columnStart[neighbour]; b < columnStart[neighbour + 1]; b++)
                {
                    // A step is the height change the two surfaces' own slopes do not explain:
                    // so ramps link cell by cell while a ledge of the same rise does not.
                    var rise = nodeY[b] - nodeY[a];
                    var slopeRise = 0.5f * cell * (dir == 0 ? gradX[a] + gradX[b] : gradZ[a] + gradZ[b]);
                    var error = MathF.Abs(rise - slopeRise);
                    var headroom = MathF.Min(ceiling[a], ceiling[b]) - MathF.Max(nodeY[a], nodeY[b]);
                    if (error <= settings.MaxClimb && headroom >= settings.AgentHeight && error < bestError && links[b * 8 + dir + 2] < 0)
                    {
                        best = b;
                        bestError = error;
                    }
                }

                if (best >= 0)
                {
                    links[a * 8 + dir] = best;
                    links[best * 8 + dir + 2] = a;
                }
            }
        }

        // A diagonal step exists where both ways round its corner do and meet in the same cell.
        for (var a = 0; a < nodeCount; a++)
        {
            for (var i = 0; i < 4; i++)
            {
                var j = (i + 1) & 3;
                var viaI = links[a * 8 + i];
                var viaJ = links[a * 8 + j];
                if (viaI < 0 || viaJ < 0)
                {
                    continue;
                }

                var corner = links[viaI * 8 + j];
                if (corner >= 0 && corner == links[viaJ * 8 + i])
                {
                    links[a * 8 + 4 + i] = corner;
                }
            }
        }
    }

    /// <summary>
    /// Cells nearer than the radius to a missing neighbour (a wall's column, a ledge, the grid's
    /// end) are taken out, measured from the cell's middle to the edge or corner of the gap.
    /// </summary>
    private void ErodeFromEdges(float radius)
    {
        if (radius <= 0f || nodeCount == 0)
        {
            return;
        }

        var half = cell * 0.5f;
        var diagonal = cell * MathF.Sqrt(2f);
        var distance = new float[nodeCount];
        var queue = new PriorityQueue<int, float>();
        for (var a = 0; a < nodeCount; a++)
        {
            var d = float.PositiveInfinity;
            for (var i = 0; i < 4; i++)
            {
                if (links[a * 8 + i] < 0)
                {
                    d = half;
                }
                else if (links[a * 8 + ((i + 1) & 3)] >= 0 && links[a * 8 + 4 + i] < 0)
                {
                    d = MathF.Min(d, half * MathF.Sqrt(2f));
                }
            }

            distance[a] = d;
            if (d < radius)
            {
                queue.Enqueue(a, d);
            }
        }

        while (queue.TryDequeue(out var a, out var d))
        {
            if (d > distance[a])
            {
                continue;
            }

            for (var dir = 0; dir < 8; dir++)
            {
                var b = links[a * 8 + dir];
                if (b < 0)
                {
                    continue;
                }

                var through = d + (dir < 4 ? cell : diagonal);
                if (through < distance[b] && through < radius)
                {
                    distance[b] = through;
                    queue.Enqueue(b, through);
                }
            }
        }

        for (var a = 0; a < nodeCount; a++)
        {
            if (distance[a] < radius - 1e-4f)
            {
                nodeArea[a] = NotWalkable;
            }
        }
    }

    /// <summary>
    /// Cells whose walker (a vertical line from the feet up to its height) would come within the
    /// radius of an obstacle or a hazard are taken out, measured to the real shape, so that walls thinner
    /// than a cell or off the cell lines keep walkers away too.
    /// </summary>
    private void ErodeAroundHazards(List<NavSolid> solids, NavMeshBuildSettings settings)
    {
        var radius = settings.AgentRadius;
        foreach (var solid in solids)
        {
            if (solid.Kind == NavSolidKind.Ground)
            {
                continue;
            }

            ColumnRange(solid.Min, solid.Max, radius, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var column = z * width + x;
                    for (var a = columnStart[column]; a < columnStart[column + 1]; a++)
                    {
                        var feet = nodeY[a] + FeetClearance;
                        var head = nodeY[a] + settings.AgentHeight;
                        if (nodeArea[a] == NotWalkable || solid.Max.Y <= feet || solid.Min.Y - radius > head)
                        {
                            continue;
                        }

                        if (solid.VerticalSegmentDistance(CenterX(x), CenterZ(z), feet, head) < radius - 1e-4f)
                        {
                            nodeArea[a] = NotWalkable;
                        }
                    }
                }
            }
        }
    }

    private void FinishColumnsAndRegions()
    {
        region = new int[nodeCount];
        Array.Fill(region, -1);
        var stack = new Stack<int>();
        var regions = 0;
        for (var start = 0; start < nodeCount; start++)
        {
            if (nodeArea[start] == NotWalkable || region[start] >= 0)
            {
                continue;
            }

            region[start] = regions;
            stack.Push(start);
            while (stack.TryPop(out var a))
            {
                for (var dir = 0; dir < 4; dir++)
                {
                    var b = links[a * 8 + dir];
                    if (b >= 0 && nodeArea[b] != NotWalkable && region[b] < 0)
                    {
                        region[b] = regions;
                        stack.Push(b);
                    }
                }
            }

            regions++;
        }

        var walkable = 0;
        for (var column = 0; column < width * depth; column++)
        {
            var any = false;
            for (var a = columnStart[column]; a < columnStart[column + 1]; a++)
            {
                any |= nodeArea[a] != NotWalkable;
                walkable += nodeArea[a] != NotWalkable ? 1 : 0;
            }

            if (any)
            {
                columnKind[column] = (byte)NavCellKind.Walkable;
            }
            else if (columnStart[column + 1] > columnStart[column])
            {
                columnKind[column] = (byte)NavCellKind.Eroded;
            }
        }

        WalkableCellCount = walkable;
    }

    /// <summary>Columns whose middles lie within [min − margin, max + margin] on X and Z, clipped to the grid.</summary>
    private void ColumnRange(Vector3 min, Vector3 max, float margin, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Ceiling((min.X - margin - originX) / cell - 0.5f));
        z0 = Math.Max(0, (int)MathF.Ceiling((min.Z - margin - originZ) / cell - 0.5f));
        x1 = Math.Min(width - 1, (int)MathF.Floor((max.X + margin - originX) / cell - 0.5f));
        z1 = Math.Min(depth - 1, (int)MathF.Floor((max.Z + margin - originZ) / cell - 0.5f));
    }

    private float CenterX(int x) => originX + (x + 0.5f) * cell;

    private float CenterZ(int z) => originZ + (z + 0.5f) * cell;

    private readonly record struct RawSpan(int Column, float Lo, float Hi, Vector3 Normal, NavSolidKind Kind, int Solid);

    private readonly record struct CellBuild(int Column, float Y, float GradX, float GradZ, float Ceiling);
}
