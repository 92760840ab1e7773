using System.Numerics;
using System.Runtime.InteropServices;

namespace Glyphfray.Engine.Rendering;

/// <summary>How a merged shape is lit, which picks the effect its run is drawn with.</summary>
public enum MergedShading
{
    /// <summary>Lit per pixel: round shapes, whose normals bend across each face.</summary>
    Smooth,

    /// <summary>
    /// Lit per vertex: flat faces under directional lights with no highlights are lit evenly,
    /// so lighting their corners gives the same picture for far less work per pixel.
    /// </summary>
    Flat,

    Unlit,
}

/// <summary>A vertex of a merged mesh: world position and normal, and its shape's colour as four bytes (red first).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct MergedVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public uint Color;

    /// <summary>A colour as the bytes red, green, blue, alpha (in memory order), each rounded to the nearest step.</summary>
    public static uint Pack(Color c) =>
        Byte(c.R) | (Byte(c.G) << 8) | (Byte(c.B) << 16) | (Byte(c.A) << 24);

    private static uint Byte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A run of a merged mesh's indices drawn with one effect: one draw call.</summary>
public readonly record struct MergedRun(MergedShading Shading, int StartIndex, int IndexCount);

/// <summary>
/// Many shapes moved into world space on the CPU and kept as one vertex and one index list, so
/// that a host draws them with a draw call per run instead of one per shape (a software GL
/// driver pays far more per call than per vertex). Shapes keep the order they were added in; a
/// change of <see cref="MergedShading"/> starts a new run. The lists grow to the largest frame
/// and are kept, so refilling them as the last frame allocates nothing; and when the same meshes
/// come in the same order, <see cref="IndicesKeptUpTo"/> tells the host which indices it need not
/// send again.
/// </summary>
public sealed class MergedMesh
{
    private readonly List<MergedRun> runs = new();
    private readonly List<ProceduralMesh> sequence = new();
    private MergedVertex[] vertices = new MergedVertex[4096];
    private int[] indices = new int[8192];
    private int indicesKept;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int ShapeCount { get; private set; }

    /// <summary>The vertex list; only the first <see cref="VertexCount"/> entries are this frame's.</summary>
    public MergedVertex[] VertexArray => vertices;

    /// <summary>The index list; only the first <see cref="IndexCount"/> entries are this frame's.</summary>
    public int[] IndexArray => indices;

    public IReadOnlyList<MergedRun> Runs => runs;

    /// <summary>
    /// Indices before this one are the same as when <see cref="MarkSent"/> was last called: what
    /// a host sent then still holds for them.
    /// </summary>
    public int IndicesKeptUpTo => Math.Min(indicesKept, IndexCount);

    /// <summary>Empties the mesh for the next frame's shapes.</summary>
    public void Clear()
    {
        runs.Clear();
        VertexCount = 0;
        IndexCount = 0;
        ShapeCount = 0;
    }

    /// <summary>Adds a mesh placed by its world matrix (row vectors), in one colour.</summary>
    public void Add(ProceduralMesh mesh, in Matrix4x4 world, Color color, MergedShading shading)
    {
        var positions = mesh.PositionSpan;
        var normals = mesh.NormalSpan;
        var meshIndices = mesh.IndexSpan;
        var first = VertexCount;
        if (first + positions.Length > vertices.Length)
        {
            Array.Resize(ref vertices, Grown(vertices.Length, first + positions.Length));
        }

        if (IndexCount + meshIndices.Length > indices.Length)
        {
            Array.Resize(ref indices, Grown(indices.Length, IndexCount + meshIndices.Length));
        }

        // Normals go through the inverse transpose of the world matrix, as an effect does with
        // its world matrix: the cofactors point the same way, flipped where the matrix mirrors.
        var r0 = new Vector3(world.M11, world.M12, world.M13);
        var r1 = new Vector3(world.M21, world.M22, world.M23);
        var r2 = new Vector3(world.M31, world.M32, world.M33);
        var c0 = Vector3.Cross(r1, r2);
        var c1 = Vector3.Cross(r2, r0);
        var c2 = Vector3.Cross(r0, r1);
        if (Vector3.Dot(r0, c0) < 0f)
        {
            (c0, c1, c2) = (-c0, -c1, -c2);
        }

        var translation = world.Translation;
        var packed = MergedVertex.Pack(color);
        var target = vertices.AsSpan(first, positions.Length);
        for (var i = 0; i < target.Length; i++)
        {
            var p = positions[i];
            var n = normals[i];
            ref var v = ref target[i];
            v.Position = p.X * r0 + p.Y * r1 + p.Z * r2 + translation;
            var normal = n.X * c0 + n.Y * c1 + n.Z * c2;
            var length = normal.Length();
            v.Normal = length > 1e-20f ? normal / length : n;
            v.Color = packed;
        }

        VertexCount += positions.Length;

        // The same meshes in the same order as the last time the list was filled have the same
        // indices, already in it. From the first that differs everything is written again, and
        // nothing from there on is what was last sent.
        var same = ShapeCount < sequence.Count && ReferenceEquals(sequence[ShapeCount], mesh);
        if (!same)
        {
            indicesKept = Math.Min(indicesKept, IndexCount);
            if (ShapeCount < sequence.Count)
            {
                sequence.RemoveRange(ShapeCount, sequence.Count - ShapeCount);
            }

            sequence.Add(mesh);
            var into = indices.AsSpan(IndexCount, meshIndices.Length);
            for (var i = 0; i < meshIndices.Length; i++)
            {
                into[i] = first + meshIndices[i];
            }
        }

        if (runs.Count == 0 || runs[^1].Shading != shading)
        {
            runs.Add(new MergedRun(shading, IndexCount, 0));
        }

        IndexCount += meshIndices.Length;
        ShapeCount++;
        var last = runs[^1];
        runs[^1] = last with { IndexCount = IndexCount - last.StartIndex };
    }

    /// <summary>The host has sent this frame's indices: the next frame may keep them where it repeats this one.</summary>
    public void MarkSent()
    {
        if (sequence.Count > ShapeCount)
        {
            sequence.RemoveRange(ShapeCount, sequence.Count - ShapeCount);
        }

        indicesKept = IndexCount;
    }

    /// <summary>Nothing sent before holds any more (the host's buffer was made anew).</summary>
    public void ForgetSent() => indicesKept = 0;

    private static int Grown(int size, int needed)
    {
        while (size < needed)
        {
            size *= 2;
        }

        return size;
    }
}
