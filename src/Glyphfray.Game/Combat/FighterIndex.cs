using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;

namespace Glyphfray.Game.Combat;

/// <summary>
/// The world's fighters that are in play (enabled), in the order they came into play, and a grid
/// over their positions for the questions every bot asks every physics step: which fighters stand
/// within a radius. A physics overlap query answers the same, but it walks the whole collision
/// tree (walls, scenery, projectiles) and tests shapes in general; a fighter is a standing capsule,
/// so a distance to a segment settles it.
/// The grid is rebuilt at most once per physics step, when first asked; answers always test the
/// fighters' positions of the moment, so the grid only has to find the candidates: a fighter that
/// moves within a step moves less than the margin the cells leave. A question walks the fighters
/// in order and stops at the first that passes: it measures only the ones before the answer whose
/// cell it reaches, where walking cell by cell measured every cell's own first few.
/// </summary>
public sealed class FighterIndex
{
    /// <summary>Side of a grid cell, world units: bots notice fighters up to 11 units away, so a query reaches 3 × 3 cells.</summary>
    public const float CellSize = 12f;

    /// <summary>How far a fighter may move within one step and still be found from its cell.</summary>
    private const float Margin = 1f;

    /// <summary>How far sideways a fighter's capsule may reach from its object's origin (a bound, for a quick no).</summary>
    private const float RootReach = 3f;

    /// <summary>Cells along a side at most; fighters beyond share the edge cells (the answers stay exact).</summary>
    private const int MaxCells = 64;

    private const int CellBits = 8;
    private const int CellMask = (1 << CellBits) - 1;

    private static readonly WorldLocal<FighterIndex> current = new(() => new FighterIndex());

    private readonly List<CharacterEntity> fighters = new();
    // The grid: each fighter's cell (row << CellBits | column), in the order they came into play.
    private int[] cellOf = Array.Empty<int>();
    // Where each fighter stood (X, Z) when the grid was built.
    private Vector2[] spots = Array.Empty<Vector2>();
    private float originX;
    private float originZ;
    private int columns;
    private int rows;
    private double builtAt = double.NaN;
    private int builtVersion = -1;
    private int version;

    /// <summary>The running world's index.</summary>
    public static FighterIndex Current => current.Value;

    public static FighterIndex Of(World world) => current.In(world);

    /// <summary>Fighters in play, in the order they came into play.</summary>
    public IReadOnlyList<CharacterEntity> Fighters => fighters;

    internal void Add(CharacterEntity fighter)
    {
        if (!fighters.Contains(fighter))
        {
            fighters.Add(fighter);
            version++;
        }
    }

    internal void Remove(CharacterEntity fighter)
    {
        if (fighters.Remove(fighter))
        {
            version++;
        }
    }

    /// <summary>
    /// The first fighter, in the order they came into play, whose capsule reaches into the sphere
    /// and that accept takes; none when there is none. Accept is asked before the capsule is
    /// measured, so it must not depend on being asked only of fighters within reach.
    /// </summary>
    public CharacterEntity? FirstWithin(Vector3 center, float radius, Func<CharacterEntity, bool> accept)
    {
        if (!(radius >= 0f) || fighters.Count == 0)
        {
            return null;
        }

        Build();
        var reach = radius + Margin;
        var x0 = Column(center.X - reach);
        var x1 = Column(center.X + reach);
        var z0 = Row(center.Z - reach);
        var z1 = Row(center.Z + reach);
        var quick = (radius + RootReach) * (radius + RootReach);
        var columnSpan = (uint)(x1 - x0);
        var rowSpan = (uint)(z1 - z0);
        // In the order of play, so the first that passes is the answer: only fighters before it
        // are looked at, and of those only the ones whose cell the sphere reaches.
        for (var i = 0; i < fighters.Count; i++)
        {
            var cell = cellOf[i];
            if ((uint)((cell & CellMask) - x0) > columnSpan || (uint)((cell >> CellBits) - z0) > rowSpan)
            {
                continue;
            }

            var f = fighters[i];
            var d = f.Transform.Position - center;
            if (d.X * d.X + d.Z * d.Z > quick)
            {
                continue;
            }

            // The asker's test first: it is cheap and turns away the asker itself and the dead,
            // which stand nearest; the capsule's is the costly one.
            if (accept(f) && Touches(f, center, radius))
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>Whether a fighter's capsule (or, without one, its position) is within radius of center.</summary>
    public static bool Touches(CharacterEntity fighter, Vector3 center, float radius)
    {
        var capsule = fighter.Capsule;
        if (capsule is null)
        {
            return Vector3.DistanceSquared(fighter.Transform.Position, center) <= radius * radius;
        }

        var node = capsule.Transform;
        var scale = Vector3.Abs(node.LossyScale);
        var r = MathF.Abs(capsule.Radius) * MathF.Max(scale.X, scale.Z);
        var half = MathF.Max(0f, MathF.Abs(capsule.Height) * scale.Y * 0.5f - r);
        var middle = node.TransformPoint(capsule.Center);
        var up = node.Up * half;
        var along = SegmentDistanceSquared(center, middle - up, middle + up);
        var reach = radius + r;
        return along <= reach * reach;
    }

    private static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / length, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    private void Build()
    {
        var step = World.Current.Time.FixedTime;
        if (step == builtAt && version == builtVersion)
        {
            return;
        }

        builtAt = step;
        builtVersion = version;
        if (spots.Length < fighters.Count)
        {
            spots = new Vector2[Math.Max(64, fighters.Count * 2)];
            cellOf = new int[spots.Length];
        }

        // Each position is read once: a fighter moved this step works out its place from its parents.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (var i = 0; i < fighters.Count; i++)
        {
            var p = fighters[i].Transform.Position;
            spots[i] = new Vector2(p.X, p.Z);
            if (float.IsFinite(p.X) && float.IsFinite(p.Z))
            {
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxZ = MathF.Max(maxZ, p.Z);
            }
        }

        if (minX > maxX)
        {
            minX = maxX = minZ = maxZ = 0f;
        }

        originX = minX;
        originZ = minZ;
        columns = Math.Clamp((int)((maxX - minX) / CellSize) + 1, 1, MaxCells);
        rows = Math.Clamp((int)((maxZ - minZ) / CellSize) + 1, 1, MaxCells);
        for (var i = 0; i < fighters.Count; i++)
        {
            var p = spots[i];
            cellOf[i] = Row(p.Y) << CellBits | Column(p.X);
        }
    }

    private int Column(float x) => Cell(x, originX, columns);

    private int Row(float z) => Cell(z, originZ, rows);

    private static int Cell(float v, float origin, int count)
    {
        var c = (v - origin) / CellSize;
        // NaN and far-off values land in an edge cell.
        return c >= 0f ? (c < count ? (int)c : count - 1) : 0;
    }
}
