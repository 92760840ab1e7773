using Glyphfray.Engine.Rendering;

namespace Glyphfray.Hosts.Desktop;

/// <summary>The shapes' meshes by shape, capsule proportion and detail, built on first use and kept for the process.</summary>
internal sealed class ShapeMeshes
{
    private readonly Dictionary<(MeshShape Shape, float Proportion, int Slices), ProceduralMesh> meshes = new();

    public ProceduralMesh Get(MeshShape shape, System.Numerics.Vector3 size, int slices)
    {
        // Boxes and planes are one mesh at any detail; only a capsule's depends on its proportions.
        var key = shape switch
        {
            MeshShape.Capsule => (shape, ProceduralMesh.CapsuleProportion(size), slices),
            MeshShape.Sphere or MeshShape.Cylinder => (shape, 0f, slices),
            _ => (shape, 0f, 0),
        };
        if (!meshes.TryGetValue(key, out var mesh))
        {
            mesh = ProceduralMesh.For(key.Item1, key.Item2, Math.Max(key.Item3, ProceduralMesh.MinSlices));
            meshes[key] = mesh;
        }

        return mesh;
    }
}
