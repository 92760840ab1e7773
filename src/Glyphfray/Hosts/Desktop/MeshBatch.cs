using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// A merged mesh on the GPU: its vertices sent each time it is uploaded, its indices only from
/// where they changed, both into buffers that grow to the largest frame and are kept.
/// </summary>
internal sealed class MeshBatch(GraphicsDevice device) : IDisposable
{
    private static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    private DynamicVertexBuffer? vertexBuffer;
    private DynamicIndexBuffer? indexBuffer;

    public MergedMesh Mesh { get; } = new();

    /// <summary>Sends the mesh as it stands to the GPU.</summary>
    public void Upload()
    {
        var mesh = Mesh;
        if (mesh.VertexCount == 0)
        {
            mesh.MarkSent();
            return;
        }

        if (vertexBuffer is null || vertexBuffer.VertexCount < mesh.VertexCount)
        {
            vertexBuffer?.Dispose();
            vertexBuffer = new DynamicVertexBuffer(device, Declaration, mesh.VertexArray.Length, BufferUsage.WriteOnly);
        }

        if (indexBuffer is null || indexBuffer.IndexCount < mesh.IndexCount)
        {
            indexBuffer?.Dispose();
            indexBuffer = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, mesh.IndexArray.Length, BufferUsage.WriteOnly);
            mesh.ForgetSent();
        }

        // Discard: the driver may still be drawing last frame's vertices from the old storage.
        vertexBuffer.SetData(mesh.VertexArray, 0, mesh.VertexCount, SetDataOptions.Discard);
        var kept = mesh.IndicesKeptUpTo;
        if (kept < mesh.IndexCount)
        {
            indexBuffer.SetData(kept * sizeof(int), mesh.IndexArray, kept, mesh.IndexCount - kept, SetDataOptions.None);
        }

        mesh.MarkSent();
    }

    /// <summary>Draws what was uploaded, each run with the effect of its shading (all three take vertex colours).</summary>
    public void Draw(BasicEffect smooth, BasicEffect flat, BasicEffect unlit)
    {
        if (Mesh.VertexCount == 0 || vertexBuffer is null || indexBuffer is null)
        {
            return;
        }

        device.SetVertexBuffer(vertexBuffer);
        device.Indices = indexBuffer;
        var runs = Mesh.Runs;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var effect = run.Shading switch { MergedShading.Smooth => smooth, MergedShading.Flat => flat, _ => unlit };
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, run.StartIndex, run.IndexCount / 3);
            }
        }
    }

    public void Dispose()
    {
        vertexBuffer?.Dispose();
        indexBuffer?.Dispose();
    }
}
