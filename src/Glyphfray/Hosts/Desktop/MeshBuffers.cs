using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphfray.Hosts.Desktop;

/// <summary>GPU buffers of the procedural shapes, built on first use and kept for the process.</summary>
internal sealed class MeshBuffers(GraphicsDevice device) : IDisposable
{
    private readonly Dictionary<(MeshShape Shape, float Proportion), GpuMesh> meshes = new();

    public GpuMesh Get(MeshShape shape, System.Numerics.Vector3 size)
    {
        var proportion = shape == MeshShape.Capsule ? ProceduralMesh.CapsuleProportion(size) : 0f;
        if (!meshes.TryGetValue((shape, proportion), out var mesh))
        {
            mesh = Upload(ProceduralMesh.For(shape, proportion));
            meshes[(shape, proportion)] = mesh;
        }

        return mesh;
    }

    private GpuMesh Upload(ProceduralMesh mesh)
    {
        var vertices = new VertexPositionNormalTexture[mesh.Positions.Count];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new VertexPositionNormalTexture(mesh.Positions[i].ToXna(), mesh.Normals[i].ToXna(), default);
        }

        var vertexBuffer = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, vertices.Length, BufferUsage.WriteOnly);
        vertexBuffer.SetData(vertices);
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
