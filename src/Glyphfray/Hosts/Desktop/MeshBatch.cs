using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Many opaque shapes moved into world space on the CPU and drawn from one vertex buffer: with a
/// software GL driver every draw call costs far more than the vertices it carries. Shapes draw in
/// the order they were added; a change of <see cref="Shading"/> starts a new run (one draw call).
/// The arrays and GPU buffers grow to the largest frame and are kept, so a frame like the last
/// one allocates nothing; when the same meshes come in the same order, the indices are not sent again.
/// </summary>
internal sealed class MeshBatch : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly List<Run> runs = new();
    private readonly List<ShapeMesh> sequence = new();
    private VertexPositionNormalColor[] vertices = new VertexPositionNormalColor[4096];
    private int[] indices = new int[8192];
    private DynamicVertexBuffer? vertexBuffer;
    private DynamicIndexBuffer? indexBuffer;
    private int vertexCount;
    private int indexCount;
    private int shapeCount;

    // Indices before this one are what the index buffer already holds.
    private int indicesSentUpTo;

    public MeshBatch(GraphicsDevice device) => this.device = device;

    /// <summary>How a shape is lit, which picks the effect its run is drawn with.</summary>
    public enum Shading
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

    public int ShapeCount => shapeCount;

    public int VertexCount => vertexCount;

    /// <summary>Empties the batch for the next frame's shapes.</summary>
    public void Clear()
    {
        runs.Clear();
        vertexCount = 0;
        indexCount = 0;
        shapeCount = 0;
    }

    /// <summary>Adds a shape's mesh placed by its world matrix, in one colour (alpha is ignored: batches are opaque).</summary>
    public void Add(ShapeMesh mesh, in Matrix4x4 world, Xna.Color color, Shading shading)
    {
        var first = vertexCount;
        var count = mesh.Positions.Length;
        if (first + count > vertices.Length)
        {
            Array.Resize(ref vertices, Grown(vertices.Length, first + count));
        }

        if (indexCount + mesh.Indices.Length > indices.Length)
        {
            Array.Resize(ref indices, Grown(indices.Length, indexCount + mesh.Indices.Length));
        }

        // Normals go through the inverse transpose of the world matrix, as BasicEffect does with
        // its World: the cofactors have its direction, and its sign where the matrix mirrors.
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
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var target = vertices.AsSpan(first, count);
        for (var i = 0; i < target.Length; i++)
        {
            var p = positions[i];
            var n = normals[i];
            ref var v = ref target[i];
            v.Position = p.X * r0 + p.Y * r1 + p.Z * r2 + translation;
            var normal = n.X * c0 + n.Y * c1 + n.Z * c2;
            var length = normal.Length();
            v.Normal = length > 1e-20f ? normal / length : n;
            v.Color = color;
        }

        vertexCount += count;
        var same = shapeCount < sequence.Count && ReferenceEquals(sequence[shapeCount], mesh) && indexCount < indicesSentUpTo;
        if (!same)
        {
            // From the first mesh that differs from last time, everything after it is rewritten and sent.
            indicesSentUpTo = Math.Min(indicesSentUpTo, indexCount);
            if (shapeCount < sequence.Count)
            {
                sequence.RemoveRange(shapeCount, sequence.Count - shapeCount);
            }

            sequence.Add(mesh);
            var meshIndices = mesh.Indices;
            var into = indices.AsSpan(indexCount, meshIndices.Length);
            for (var i = 0; i < meshIndices.Length; i++)
            {
                into[i] = first + meshIndices[i];
            }
        }

        if (runs.Count == 0 || runs[^1].Shading != shading)
        {
            runs.Add(new Run(shading, indexCount, 0));
        }

        indexCount += mesh.Indices.Length;
        shapeCount++;
        var last = runs[^1];
        runs[^1] = last with { IndexCount = indexCount - last.StartIndex };
    }

    /// <summary>Sends this frame's vertices (and any indices that changed) to the GPU.</summary>
    public void Upload()
    {
        if (vertexCount == 0)
        {
            return;
        }

        if (sequence.Count > shapeCount)
        {
            sequence.RemoveRange(shapeCount, sequence.Count - shapeCount);
        }

        if (vertexBuffer is null || vertexBuffer.VertexCount < vertexCount)
        {
            vertexBuffer?.Dispose();
            vertexBuffer = new DynamicVertexBuffer(device, VertexPositionNormalColor.VertexDeclaration, vertices.Length, BufferUsage.WriteOnly);
        }

        if (indexBuffer is null || indexBuffer.IndexCount < indexCount)
        {
            indexBuffer?.Dispose();
            indexBuffer = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, indices.Length, BufferUsage.WriteOnly);
            indicesSentUpTo = 0;
        }

        vertexBuffer.SetData(vertices, 0, vertexCount, SetDataOptions.Discard);
        if (indicesSentUpTo < indexCount)
        {
            indexBuffer.SetData(indicesSentUpTo * sizeof(int), indices, indicesSentUpTo, indexCount - indicesSentUpTo, SetDataOptions.None);
        }

        indicesSentUpTo = indexCount;
    }

    /// <summary>Draws the uploaded shapes, each run with the effect of its shading (all three take vertex colours).</summary>
    public void Draw(BasicEffect smooth, BasicEffect flat, BasicEffect unlit)
    {
        if (vertexCount == 0 || vertexBuffer is null || indexBuffer is null)
        {
            return;
        }

        device.SetVertexBuffer(vertexBuffer);
        device.Indices = indexBuffer;
        foreach (var run in runs)
        {
            var effect = run.Shading switch { Shading.Smooth => smooth, Shading.Flat => flat, _ => unlit };
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, run.StartIndex, run.IndexCount / 3);
            }
        }
    }

    private static int Grown(int size, int needed)
    {
        while (size < needed)
        {
            size *= 2;
        }

        return size;
    }

    public void Dispose()
    {
        vertexBuffer?.Dispose();
        indexBuffer?.Dispose();
    }

    private readonly record struct Run(Shading Shading, int StartIndex, int IndexCount);
}
