using System.Numerics;

namespace Glyphfray.Engine.Navigation;

// Point queries and straight walks over the grid.
public sealed partial class NavMesh
{
    // Keeps a point clamped into a cell inside it, so that reading its column back gives the same cell.
    private const float CellInset = 1e-4f;

    // Columns along each side of a block whose bounds let the nearest-point search pass over it
    // (a point high above the floor would otherwise look at every column of a wide disc).
    private const int NearestBlock = 8;

    private int blockColumns;
    private float[] blockLowY = Array.Empty<float>();
    private float[] blockHighY = Array.Empty<float>();

    /// <summary>Whether the nearest-point search passes over blocks of columns too far to matter (always, but for tests that compare).</summary>
    internal bool SkipFarBlocks { get; set; } = true;

    /// <summary>
    /// The walkable point in an area of areaMask nearest to sourcePosition (straight-line 3D
    /// distance) no farther than maxDistance. Returns false when there is none; hit.position is
    /// then <see cref="Vector3.PositiveInfinity"/> and hit.distance infinite.
    /// </summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        if (!Nearest(sourcePosition, maxDistance, areaMask, -1, out var node, out var point, out var distance))
        {
            hit = NavMeshHit.None;
            return false;
        }

        hit = new NavMeshHit { position = point, distance = distance, hit = true, mask = areaBits[node] };
        return true;
    }

    /// <summary>
    /// Walks the grid in a straight line (seen from above) from sourcePosition, which must be
    /// within <see cref="EndpointSnapDistance"/> of the grid, toward targetPosition. Returns true
    /// when something stops the walk first: hit.position is then where (at the edge of the last
    /// cell it could stand on), hit.distance how far it got on the ground, hit.hit true. Returns
    /// false when the walk reaches the target's column: hit.position is the target on the grid.
    /// </summary>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        if (!Nearest(sourcePosition, EndpointSnapDistance, areaMask, -1, out var start, out var from, out _)
            || !float.IsFinite(targetPosition.X) || !float.IsFinite(targetPosition.Z))
        {
            hit = new NavMeshHit { position = sourcePosition, distance = 0f, hit = true };
            return true;
        }

        var clear = Trace(start, from.X, from.Z, targetPosition.X, targetPosition.Z, areaMask, out var end, out var fraction);
        var x = from.X + (targetPosition.X - from.X) * fraction;
        var z = from.Z + (targetPosition.Z - from.Z) * fraction;
        if (!clear)
        {
            // Stay inside the last cell walked, so the point is on the grid.
            ClampIntoCell(end, ref x, ref z);
        }

        var position = new Vector3(x, SurfaceY(end, x, z), z);
        var flat = new Vector2(x - from.X, z - from.Z).Length();
        hit = new NavMeshHit { position = position, distance = flat, hit = !clear, mask = areaBits[end] };
        return !clear;
    }

    /// <summary>Surface height at the middle of the highest walkable cell of column (x, z), if it has one.</summary>
    internal float? HighestWalkable(int x, int z)
    {
        if (x < 0 || z < 0 || x >= width || z >= depth)
        {
            return null;
        }

        var column = z * width + x;
        for (var a = columnStart[column + 1] - 1; a >= columnStart[column]; a--)
        {
            if (nodeArea[a] != NotWalkable)
            {
                return nodeY[a];
            }
        }

        return null;
    }

    /// <summary>The walkable cell of areaMask in the column under p whose surface is within tolerance of p's height, or -1.</summary>
    internal int WalkableCellAt(Vector3 p, float tolerance, int areaMask)
    {
        var x = ColumnX(p.X);
        var z = ColumnZ(p.Z);
        if (!IsBaked || x < 0 || z < 0 || x >= width || z >= depth)
        {
            return -1;
        }

        var column = z * width + x;
        for (var a = columnStart[column]; a < columnStart[column + 1]; a++)
        {
            if (Passes(a, areaMask) && MathF.Abs(SurfaceY(a, p.X, p.Z) - p.Y) <= tolerance)
            {
                return a;
            }
        }

        return -1;
    }

    internal int ColumnX(float x) => (int)MathF.Floor((x - originX) / cell);

    internal int ColumnZ(float z) => (int)MathF.Floor((z - originZ) / cell);

    internal bool Passes(int node, int areaMask) => node >= 0 && (areaBits[node] & areaMask) != 0;

    /// <summary>Height of a cell's surface at (x, z), following its slope.</summary>
    internal float SurfaceY(int node, float x, float z)
    {
        var column = nodeColumn[node];
        return nodeY[node] + gradX[node] * (x - CenterX(column % width)) + gradZ[node] * (z - CenterZ(column / width));
    }

    internal Vector3 CellCenter(int node)
    {
        var column = nodeColumn[node];
        return new Vector3(CenterX(column % width), nodeY[node], CenterZ(column / width));
    }

    /// <summary>The point of a cell nearest to p (seen from above), on its surface.</summary>
    internal Vector3 ClosestPointInCell(int node, Vector3 p)
    {
        var x = p.X;
        var z = p.Z;
        ClampIntoCell(node, ref x, ref z);
        return new Vector3(x, SurfaceY(node, x, z), z);
    }

    private void ClampIntoCell(int node, ref float x, ref float z)
    {
        var column = nodeColumn[node];
        var left = originX + column % width * cell;
        var near = originZ + column / width * cell;
        var inset = cell * CellInset;
        x = Math.Clamp(x, left + inset, left + cell - inset);
        z = Math.Clamp(z, near + inset, near + cell - inset);
    }

    /// <summary>
    /// The walkable cell (of areaMask and, unless -1, of one region) whose nearest point is
    /// nearest to p and within maxDistance. Searches square rings of columns outward and stops
    /// once a ring cannot hold anything nearer.
    /// </summary>
    internal bool Nearest(Vector3 p, float maxDistance, int areaMask, int inRegion, out int best, out Vector3 bestPoint, out float bestDistance)
    {
        best = -1;
        bestPoint = Vector3.PositiveInfinity;
        bestDistance = float.PositiveInfinity;
        if (!IsBaked || nodeCount == 0 || !(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            return false;
        }

        var limit = maxDistance;
        int recentBlock = -1, otherBlock = -1;
        float recentGap = 0f, otherGap = 0f, recentRise = 0f, otherRise = 0f;
        // Far outside the grid, start from its nearest column: rings are counted from there.
        var cx = Math.Clamp((int)Math.Floor((double)(p.X - originX) / cell), -1, width);
        var cz = Math.Clamp((int)Math.Floor((double)(p.Z - originZ) / cell), -1, depth);
        var rings = Math.Max(Math.Max(cx, width - 1 - cx), Math.Max(cz, depth - 1 - cz));
        var outside = new Vector2(
            MathF.Max(0f, MathF.Max(originX - p.X, p.X - (originX + width * cell))),
            MathF.Max(0f, MathF.Max(originZ - p.Z, p.Z - (originZ + depth * cell)))).Length();
        for (var r = 0; r <= rings; r++)
        {
            // Every column of ring r is at least (r - 1) cells from p, and no column is nearer than the grid.
            if (MathF.Max(outside, (r - 1) * cell) > MathF.Min(limit, bestDistance))
            {
                break;
            }

            for (var z = cz - r; z <= cz + r; z++)
            {
                if (z < 0 || z >= depth)
                {
                    continue;
                }

                var edge = z == cz - r || z == cz + r;
                var step = edge ? 1 : 2 * r;
                for (var x = cx - r; x <= cx + r; x += Math.Max(1, step))
                {
                    if (x < 0 || x >= width)
                    {
                        continue;
                    }

                    // Rows inside a ring look at two columns each, a block's worth of rows at a
                    // time in the same two blocks: their bounds are worked out once.
                    var block = z / NearestBlock * blockColumns + x / NearestBlock;
                    float gap, rise;
                    if (block == recentBlock)
                    {
                        (gap, rise) = (recentGap, recentRise);
                    }
                    else if (block == otherBlock)
                    {
                        (gap, rise) = (otherGap, otherRise);
                    }
                    else
                    {
                        rise = BlockRise(block, p.Y);
                        gap = BlockGapSquared(block, p, rise);
                        (otherBlock, otherGap, otherRise) = (recentBlock, recentGap, recentRise);
                        (recentBlock, recentGap, recentRise) = (block, gap, rise);
                    }

                    if (SkipFarBlocks)
                    {
                        var slack = MathF.Min(limit, bestDistance) + 1e-3f;
                        if (gap > slack * slack)
                        {
                            // The rest of this row's run through the block is just as far.
                            if (step <= 1)
                            {
                                x = Math.Min(cx + r, (x / NearestBlock + 1) * NearestBlock - 1);
                            }

                            continue;
                        }

                        // The column's own square, at its block's height: a point high over a
                        // floor finds the floor below it first, and then nothing else comes near.
                        var left = originX + x * cell;
                        var near = originZ + z * cell;
                        var dx = MathF.Max(0f, MathF.Max(left - p.X, p.X - (left + cell)));
                        var dz = MathF.Max(0f, MathF.Max(near - p.Z, p.Z - (near + cell)));
                        if (dx * dx + dz * dz + rise * rise > slack * slack)
                        {
                            continue;
                        }
                    }

                    Consider(z * width + x, p, limit, areaMask, inRegion, ref best, ref bestPoint, ref bestDistance);
                }
            }
        }

        return best >= 0;
    }

    /// <summary>
    /// The square of a distance no cell of the block can be nearer to p than: every point a cell
    /// offers lies inside the block's square and between its lowest and highest surface
    /// (infinite when nothing in it may be stood on). The search adds a millimetre of slack before
    /// it passes over a block or a column, so that rounding never skips a cell that would be chosen.
    /// </summary>
    private float BlockGapSquared(int block, Vector3 p, float rise)
    {
        if (float.IsPositiveInfinity(rise))
        {
            return float.PositiveInfinity;
        }

        var side = NearestBlock * cell;
        var left = originX + block % blockColumns * side;
        var near = originZ + block / blockColumns * side;
        var dx = MathF.Max(0f, MathF.Max(left - p.X, p.X - (left + side)));
        var dz = MathF.Max(0f, MathF.Max(near - p.Z, p.Z - (near + side)));
        return dx * dx + rise * rise + dz * dz;
    }

    /// <summary>How far above or below a height the block's surfaces that can be stood on are, at least (infinite with none).</summary>
    private float BlockRise(int block, float y)
    {
        var low = blockLowY[block];
        var high = blockHighY[block];
        return low <= high ? MathF.Max(0f, MathF.Max(low - y, y - high)) : float.PositiveInfinity;
    }

    /// <summary>Bounds, per block of columns, of the surfaces that can be stood on, for <see cref="BlockGapSquared"/>.</summary>
    private void PrepareNearest()
    {
        blockColumns = (width + NearestBlock - 1) / NearestBlock;
        var blocks = blockColumns * ((depth + NearestBlock - 1) / NearestBlock);
        blockLowY = new float[blocks];
        blockHighY = new float[blocks];
        Array.Fill(blockLowY, float.PositiveInfinity);
        Array.Fill(blockHighY, float.NegativeInfinity);
        for (var a = 0; a < nodeCount; a++)
        {
            if (areaBits[a] == 0)
            {
                continue;
            }

            var column = nodeColumn[a];
            var block = column / width / NearestBlock * blockColumns + column % width / NearestBlock;
            // A sloped cell's surface rises and falls by its gradients over half a cell each way.
            var lean = (MathF.Abs(gradX[a]) + MathF.Abs(gradZ[a])) * cell * 0.5f;
            blockLowY[block] = MathF.Min(blockLowY[block], nodeY[a] - lean);
            blockHighY[block] = MathF.Max(blockHighY[block], nodeY[a] + lean);
        }
    }

    private void Consider(int column, Vector3 p, float limit, int areaMask, int inRegion, ref int best, ref Vector3 bestPoint, ref float bestDistance)
    {
        for (var a = columnStart[column]; a < columnStart[column + 1]; a++)
        {
            if (!Passes(a, areaMask) || (inRegion >= 0 && region[a] != inRegion))
            {
                continue;
            }

            var q = ClosestPointInCell(a, p);
            var d = Vector3.Distance(p, q);
            if (d <= limit && d < bestDistance)
            {
                best = a;
                bestPoint = q;
                bestDistance = d;
            }
        }
    }

    /// <summary>
    /// Walks from a cell in a straight line (seen from above) from (sx, sz) toward (ex, ez),
    /// cell by cell through every column the line crosses, stepping only where cells link and
    /// pass the mask. A line through a corner needs both cells beside it. Returns true with the
    /// cell of the end's column; false with the last cell reached and the fraction of the line
    /// where it was stopped.
    /// </summary>
    internal bool Trace(int node, float sx, float sz, float ex, float ez, int areaMask, out int end, out float fraction)
    {
        end = node;
        fraction = 0f;
        var column = nodeColumn[node];
        var x = column % width;
        var z = column / width;
        var targetX = ColumnX(ex);
        var targetZ = ColumnZ(ez);
        var dx = ex - sx;
        var dz = ez - sz;
        var stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        var stepZ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        var nextX = stepX == 0 ? float.PositiveInfinity : (originX + (x + (stepX > 0 ? 1 : 0)) * cell - sx) / dx;
        var nextZ = stepZ == 0 ? float.PositiveInfinity : (originZ + (z + (stepZ > 0 ? 1 : 0)) * cell - sz) / dz;
        var deltaX = stepX == 0 ? float.PositiveInfinity : cell / MathF.Abs(dx);
        var deltaZ = stepZ == 0 ? float.PositiveInfinity : cell / MathF.Abs(dz);
        var dirX = stepX > 0 ? 0 : 2;
        var dirZ = stepZ > 0 ? 1 : 3;
        var diagonal = stepX > 0 ? (stepZ > 0 ? 4 : 7) : (stepZ > 0 ? 5 : 6);
        const float cornerTolerance = 1e-5f;
        while (x != targetX || z != targetZ)
        {
            var t = MathF.Min(nextX, nextZ);
            if (t > 1f + cornerTolerance)
            {
                // The end sits on the boundary of its column: close enough.
                break;
            }

            int next;
            if (MathF.Abs(nextX - nextZ) <= cornerTolerance)
            {
                next = links[end * 8 + diagonal];
                if (!Passes(links[end * 8 + dirX], areaMask) || !Passes(links[end * 8 + dirZ], areaMask))
                {
                    next = -1;
                }

                x += stepX;
                z += stepZ;
                nextX += deltaX;
                nextZ += deltaZ;
            }
            else if (nextX < nextZ)
            {
                next = links[end * 8 + dirX];
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                next = links[end * 8 + dirZ];
                z += stepZ;
                nextZ += deltaZ;
            }

            if (!Passes(next, areaMask))
            {
                fraction = Math.Clamp(t, 0f, 1f);
                return false;
            }

            end = next;
        }

        fraction = 1f;
        return true;
    }
}
