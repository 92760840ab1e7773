/*
 * Turns a procedural mesh into a vertex and an index buffer and hands the same pair back on later
 * requests. The cache owns these buffers: the renderers only bind them, and they stay valid until
 * Dispose.
 */
using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphfray.Hosts.Desktop;

/// <summary>GPU buffers of the procedural shapes, one per mesh, built on first use and kept for the process.</summary>
internal sealed class MeshBuffers(GraphicsDevice device) : IDisposable
{
    /// <summary>
    /// Keys compare by reference, so two meshes with equal contents get separate buffers, and a
    /// mesh altered after its first Get still draws as it was uploaded.
    /// </summary>
    private readonly Dictionary<ProceduralMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);

    public GpuMesh Get(ProceduralMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = Upload(mesh);
            meshes[mesh] = gpu;
        }

        return gpu;
    }

    private GpuMesh Upload(ProceduralMesh mesh)
    {
        var vertices = new VertexPositionNormalTexture[mesh.Positions.Count];
        for (var i = 0; i < vertices.Length; i++)
        {
            // Positions and normals are read in step, so each position needs a normal; the texture
            // coordinate stays zero.
            vertices[i] = new VertexPositionNormalTexture(mesh.Positions[i].ToXna(), mesh.Normals[i].ToXna(), default);
        }

        var vertexBuffer = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, vertices.Length, BufferUsage.WriteOnly);
        vertexBuffer.SetData(vertices);
        // Sixteen-bit indices reach vertices 0 to 65535, which limits a mesh to 65536 vertices.
        var indexBuffer = new IndexBuffer(device, IndexElementSize.SixteenBits, mesh.Indices.Count, BufferUsage.WriteOnly);
        indexBuffer.SetData(mesh.Indices.ToArray());
        return new GpuMesh(vertexBuffer, indexBuffer, mesh.TriangleCount);
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
        {
            mesh.Vertices.Dispose();
            mesh.Indices.Dispose();
        }

        meshes.Clear();
    }
}

internal sealed record GpuMesh(VertexBuffer Vertices, IndexBuffer Indices, int TriangleCount);
