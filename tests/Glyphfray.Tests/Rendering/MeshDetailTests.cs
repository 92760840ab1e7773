using System.Numerics;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Tests.Rendering;

public class MeshDetailTests
{
    // A camera at the origin looking along +Z, 60° high through 720 pixels: a radius r at depth d
    // spans r / d * 623.5 pixels.
    private const float FieldOfView = 60f;
    private const float ViewHeight = 720f;

    public static TheoryData<string, MeshShape, Matrix4x4, int> Shapes => new()
    {
        // Width 0.2 at 10 m: 6 px across its round side, although 1 m long.
        { "an upright limb seen side on", MeshShape.Capsule, Matrix4x4.CreateScale(0.2f, 1f, 0.2f) * Matrix4x4.CreateTranslation(0f, 0f, 10f), 8 },
        // Its near end 0.7 m away spans 89 px; its centre, 1.2 m away, only 52.
        { "a limb pointing at the camera", MeshShape.Capsule, Matrix4x4.CreateScale(0.2f, 1f, 0.2f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0f, 0f, 1.2f), 24 },
        { "a cylinder lying across the view", MeshShape.Cylinder, Matrix4x4.CreateScale(0.3f, 2f, 0.3f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0f, 0f, 5f), 8 },
        // A stretched sphere is round along its long axis too: 0.5 at 10 m, 31 px.
        { "a sphere stretched upwards", MeshShape.Sphere, Matrix4x4.CreateScale(0.4f, 1f, 0.4f) * Matrix4x4.CreateTranslation(0f, 0f, 10f), 12 },
        { "a sphere the camera is inside", MeshShape.Sphere, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0f, 0f, 0.5f), ProceduralMesh.FullSlices },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_round_shape_gets_the_segments_of_its_round_outline_where_it_comes_nearest(string shape, MeshShape kind, Matrix4x4 world, int slices)
    {
        var pixels = MeshDetail.RoundPixelRadius(kind, world, Vector3.Zero, Vector3.UnitZ, FieldOfView, ViewHeight);

        Assert.True(MeshDetail.SlicesFor(pixels) == slices, $"{shape}: {pixels} px gave {MeshDetail.SlicesFor(pixels)} segments, expected {slices}");
    }
}
