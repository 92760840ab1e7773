using Glyphfray.Engine.Rendering;

namespace Glyphfray.Hosts.Desktop;

/// <summary>A procedural shape's triangles in plain arrays, for copying into merged buffers fast.</summary>
internal sealed class ShapeMesh
{
    public ShapeMesh(ProceduralMesh mesh)
    {
        Positions = mesh.Positions.ToArray();
        Normals = mesh.Normals.ToArray();
        Indices = mesh.Indices.ToArray();
    }

    public System.Numerics.Vector3[] Positions { get; }

    public System.Numerics.Vector3[] Normals { get; }

    public ushort[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;
}

/// <summary>The shapes' meshes by shape, capsule proportion and detail, built on first use and kept for the process.</summary>
internal sealed class ShapeMeshes
{
    private readonly Dictionary<(MeshShape Shape, float Proportion, int Slices), ShapeMesh> meshes = new();

    public ShapeMesh Get(MeshShape shape, System.Numerics.Vector3 size, int slices)
    {
        var key = Key(shape, size, slices);
        if (!meshes.TryGetValue(key, out var mesh))
        {
            mesh = new ShapeMesh(ProceduralMesh.For(key.Shape, key.Proportion, key.Slices));
            meshes[key] = mesh;
        }

        return mesh;
    }

    /// <summary>What tells two meshes apart: boxes and planes are one mesh at any detail.</summary>
    public static (MeshShape Shape, float Proportion, int Slices) Key(MeshShape shape, System.Numerics.Vector3 size, int slices) => shape switch
    {
        MeshShape.Capsule => (shape, ProceduralMesh.CapsuleProportion(size), slices),
        MeshShape.Sphere or MeshShape.Cylinder => (shape, 0f, slices),
        _ => (shape, 0f, 0),
    };
}
