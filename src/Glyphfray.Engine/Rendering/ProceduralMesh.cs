using System.Numerics;

namespace Glyphfray.Engine.Rendering;

/// <summary>
/// Triangles of a shape of unit size (it fits the box -0.5..0.5 on each axis, a plane lies in
/// XZ facing +Y) that a mesh renderer's <see cref="MeshRenderer.ShapeToWorld"/> scales into place.
/// Every triangle (a, b, c) is wound so that cross(b - a, c - a) points out of the shape: in our
/// left-handed frame that is clockwise as seen from outside.
/// </summary>
public sealed class ProceduralMesh
{
    /// <summary>Segments around a round shape at full detail; its rings from pole to pole are half as many.</summary>
    public const int FullSlices = 32;

    /// <summary>The coarsest round shape (a sphere of it is an octahedron): only for a part a few pixels wide.</summary>
    public const int MinSlices = 4;

    private ProceduralMesh(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        (positionArray, normalArray, indexArray) = (positions, normals, indices);
    }

    // The same arrays, for copying meshes into a merged one without going through the interface.
    private readonly Vector3[] positionArray;
    private readonly Vector3[] normalArray;
    private readonly ushort[] indexArray;

    internal ReadOnlySpan<Vector3> PositionSpan => positionArray;

    internal ReadOnlySpan<Vector3> NormalSpan => normalArray;

    internal ReadOnlySpan<ushort> IndexSpan => indexArray;

    public IReadOnlyList<Vector3> Positions { get; }

    public IReadOnlyList<Vector3> Normals { get; }

    /// <summary>Three per triangle.</summary>
    public IReadOnlyList<ushort> Indices { get; }

    public int TriangleCount => Indices.Count / 3;

    /// <summary>
    /// The shape's mesh; a capsule's depends on its proportions (see <see cref="CapsuleProportion"/>).
    /// Round shapes have <paramref name="slices"/> segments around (rounded down to a multiple of
    /// four, from <see cref="MinSlices"/> up); boxes and planes are the same at any detail.
    /// </summary>
    public static ProceduralMesh For(MeshShape shape, float capsuleProportion = 2f, int slices = FullSlices) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Sphere(slices),
        MeshShape.Capsule => Capsule(capsuleProportion, slices),
        MeshShape.Cylinder => Cylinder(slices),
        MeshShape.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>
    /// Height over width of a capsule of this size, rounded so that a cache holds a few meshes.
    /// A capsule keeps round ends however it is stretched, so unlike the other shapes its mesh
    /// cannot be one unit mesh scaled; below 1 it is a sphere.
    /// </summary>
    public static float CapsuleProportion(Vector3 size)
    {
        var width = Math.Max(Math.Max(MathF.Abs(size.X), MathF.Abs(size.Z)), 1e-6f);
        var proportion = MathF.Abs(size.Y) / width;
        return Math.Clamp(MathF.Round(proportion * 20f) / 20f, 1f, 50f);
    }

    public static ProceduralMesh Box()
    {
        var builder = new Builder();
        // Each face: its outward normal and two axes along it chosen so (u, v, n) keeps the winding rule.
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            var centre = n * 0.5f;
            builder.Quad(
                (centre - u * 0.5f - v * 0.5f, n),
                (centre - u * 0.5f + v * 0.5f, n),
                (centre + u * 0.5f + v * 0.5f, n),
                (centre + u * 0.5f - v * 0.5f, n));
        }

        return builder.Build();
    }

    public static ProceduralMesh Plane()
    {
        var builder = new Builder();
        var n = Vector3.UnitY;
        builder.Quad(
            (new Vector3(-0.5f, 0f, -0.5f), n),
            (new Vector3(-0.5f, 0f, 0.5f), n),
            (new Vector3(0.5f, 0f, 0.5f), n),
            (new Vector3(0.5f, 0f, -0.5f), n));
        return builder.Build();
    }

    public static ProceduralMesh Sphere(int slices = FullSlices) => Capsule(1f, slices);

    /// <summary>A capsule heightOverWidth times as tall as it is wide, squeezed into the unit box.</summary>
    public static ProceduralMesh Capsule(float heightOverWidth, int slices = FullSlices)
    {
        var (segments, stacks) = RoundSegments(slices);
        var proportion = Math.Max(heightOverWidth, 1f);
        // Built at its true proportions (width 1, radius 0.5), then squeezed to unit height. The
        // normals are stretched the opposite way, so scaling by the renderer's size restores them.
        var squeeze = new Vector3(1f, 1f / proportion, 1f);
        var halfStraight = (proportion - 1f) * 0.5f;
        var builder = new Builder();
        var rings = new List<(float Y, float Radius, float NormalY, float NormalRadius)>();
        for (var i = 0; i <= stacks; i++)
        {
            // Latitude from the top pole (+90°) to the bottom one (-90°); the straight middle of a
            // capsule sits between the two middle rings, which share the equator's latitude.
            var latitude = MathF.PI * 0.5f - MathF.PI * i / stacks;
            var offset = i <= stacks / 2 ? halfStraight : -halfStraight;
            rings.Add((MathF.Sin(latitude) * 0.5f + offset, MathF.Cos(latitude) * 0.5f, MathF.Sin(latitude), MathF.Cos(latitude)));
            if (i == stacks / 2 && halfStraight > 0f)
            {
                rings.Add((-halfStraight, 0.5f, 0f, 1f));
            }
        }

        var ringStart = new List<int>();
        foreach (var ring in rings)
        {
            ringStart.Add(builder.VertexCount);
            for (var s = 0; s <= segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                var around = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                var position = around * ring.Radius + Vector3.UnitY * ring.Y;
                var normal = around * ring.NormalRadius + Vector3.UnitY * ring.NormalY;
                builder.Vertex(position * squeeze, Vector3.Normalize(normal / squeeze));
            }
        }

        for (var r = 0; r < rings.Count - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var top = ringStart[r] + s;
                var bottom = ringStart[r + 1] + s;
                // Down first, then round towards +angle (from +Z towards +X): clockwise from
                // outside. Triangles that collapse at a pole are skipped.
                if (r > 0)
                {
                    builder.Triangle(top, bottom, top + 1);
                }

                if (r < rings.Count - 2)
                {
                    builder.Triangle(top + 1, bottom, bottom + 1);
                }
            }
        }

        return builder.Build();
    }

    public static ProceduralMesh Cylinder(int slices = FullSlices)
    {
        var (segments, _) = RoundSegments(slices);
        var builder = new Builder();
        var side = builder.VertexCount;
        for (var s = 0; s <= segments; s++)
        {
            var angle = MathF.Tau * s / segments;
            var around = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            builder.Vertex(around * 0.5f + Vector3.UnitY * 0.5f, around);
            builder.Vertex(around * 0.5f - Vector3.UnitY * 0.5f, around);
        }

        for (var s = 0; s < segments; s++)
        {
            var top = side + s * 2;
            builder.Triangle(top, top + 1, top + 2);
            builder.Triangle(top + 2, top + 1, top + 3);
        }

        foreach (var sign in new[] { 1f, -1f })
        {
            var normal = Vector3.UnitY * sign;
            var centre = builder.Vertex(normal * 0.5f, normal);
            var rim = builder.VertexCount;
            for (var s = 0; s <= segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                builder.Vertex(new Vector3(MathF.Sin(angle) * 0.5f, sign * 0.5f, MathF.Cos(angle) * 0.5f), normal);
            }

            for (var s = 0; s < segments; s++)
            {
                if (sign > 0f)
                {
                    builder.Triangle(centre, rim + s, rim + s + 1);
                }
                else
                {
                    builder.Triangle(centre, rim + s + 1, rim + s);
                }
            }
        }

        return builder.Build();
    }

    private static (int Segments, int Stacks) RoundSegments(int slices)
    {
        // A multiple of four, so that the rings (half as many) are even and a capsule's two middle
        // rings meet at the equator.
        var segments = Math.Max(MinSlices, slices) & ~3;
        return (segments, segments / 2);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<ushort> indices = new();

        public int VertexCount => positions.Count;

        public int Vertex(Vector3 position, Vector3 normal)
        {
            positions.Add(position);
            normals.Add(normal);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(checked((ushort)a));
            indices.Add(checked((ushort)b));
            indices.Add(checked((ushort)c));
        }

        /// <summary>Four corners in clockwise order as seen from outside.</summary>
        public void Quad((Vector3 P, Vector3 N) a, (Vector3 P, Vector3 N) b, (Vector3 P, Vector3 N) c, (Vector3 P, Vector3 N) d)
        {
            var ia = Vertex(a.P, a.N);
            var ib = Vertex(b.P, b.N);
            var ic = Vertex(c.P, c.N);
            var id = Vertex(d.P, d.N);
            Triangle(ia, ib, ic);
            Triangle(ia, ic, id);
        }

        public ProceduralMesh Build() => new(positions.ToArray(), normals.ToArray(), indices.ToArray());
    }
}
