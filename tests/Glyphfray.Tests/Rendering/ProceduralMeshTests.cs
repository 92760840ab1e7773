/*
 * Checks the geometry of the built-in meshes at full and reduced detail. The theories take a mesh
 * name, which Build turns into a mesh, and test its winding, normals and extent. The last test
 * scales a capsule as a renderer's size would and measures the result. Winding decides which side
 * of a triangle counts as its front, and the unit extent is what lets a size be applied as a plain
 * scale.
 */
using System.Numerics;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Tests.Rendering;

public class ProceduralMeshTests
{
    // The coarser versions are what small or far shapes are drawn with.
    public static TheoryData<string> Meshes => new()
    {
        "box", "plane", "sphere", "cylinder", "capsule 2:1", "capsule 3.5:1",
        "sphere/4", "sphere/12", "cylinder/4", "capsule 2:1/4", "capsule 3.5:1/8",
    };

    /// <summary>
    /// A name is a shape with an optional segment count after a slash: "capsule 3.5:1/8" is the 3.5
    /// capsule with 8 slices, and without a slash FullSlices is used. Names without an arm of their
    /// own build the 3.5 capsule, so a new shape needs one.
    /// </summary>
    private static ProceduralMesh Build(string name)
    {
        var slices = name.Contains('/') ? int.Parse(name[(name.IndexOf('/') + 1)..], System.Globalization.CultureInfo.InvariantCulture) : ProceduralMesh.FullSlices;
        return name.Split('/')[0] switch
        {
            "box" => ProceduralMesh.Box(),
            "plane" => ProceduralMesh.Plane(),
            "sphere" => ProceduralMesh.Sphere(slices),
            "cylinder" => ProceduralMesh.Cylinder(slices),
            "capsule 2:1" => ProceduralMesh.Capsule(2f, slices),
            _ => ProceduralMesh.Capsule(3.5f, slices),
        };
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_is_wound_clockwise_from_outside_and_its_normals_agree(string name)
    {
        var mesh = Build(name);
        Assert.True(mesh.TriangleCount > 0, name);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t * 3]], mesh.Positions[mesh.Indices[t * 3 + 1]], mesh.Positions[mesh.Indices[t * 3 + 2]]);
            // The cross product's length is twice the triangle's area, so one value serves both
            // the area check and the facing check.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-9f, $"{name}: triangle {t} has no area");
            var centroid = (a + b + c) / 3f;
            // All shapes are convex around the origin (a plane faces +Y), so outward is away from it.
            var outward = name == "plane" ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {t} at {centroid} faces inwards");
            foreach (var i in mesh.Indices.Skip(t * 3).Take(3))
            {
                // Only the same side is asked for, not the same direction: on round shapes the
                // vertex normals lean away from the flat face.
                Assert.True(Vector3.Dot(mesh.Normals[i], face) > 0f, $"{name}: a normal of triangle {t} points against its face");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Shapes_fill_the_unit_box(string name)
    {
        var mesh = Build(name);
        // Min and Max work per component, so a bound may combine several vertices. The coarse
        // counts 4, 8 and 12 are multiples of four, which lets a ring reach both ends of X and of
        // Z.
        var min = mesh.Positions.Aggregate(Vector3.Min);
        var max = mesh.Positions.Aggregate(Vector3.Max);
        var expectedMin = name == "plane" ? new Vector3(-0.5f, 0f, -0.5f) : new Vector3(-0.5f);
        var expectedMax = name == "plane" ? new Vector3(0.5f, 0f, 0.5f) : new Vector3(0.5f);
        Assert.True(Vector3.Distance(min, expectedMin) < 1e-4f, $"{name}: min {min}");
        Assert.True(Vector3.Distance(max, expectedMax) < 1e-4f, $"{name}: max {max}");
    }

    [Fact]
    public void A_stretched_capsule_keeps_round_ends_of_its_width()
    {
        // Size (1, 2, 1): after scaling, the round ends have radius 0.5 and the middle is straight.
        var size = new Vector3(1f, 2f, 1f);
        // The mesh itself fills the unit box, so its ends must be flattened beforehand: each is
        // 0.25 high there, and the size's 2 stretches that to 0.5.
        var mesh = ProceduralMesh.Capsule(ProceduralMesh.CapsuleProportion(size));
        var scaled = mesh.Positions.Select(p => p * size).ToArray();
        // Half the height is 1 and the ends take 0.5 of it, leaving the straight part between -0.5
        // and 0.5. The slack lets in the rings on the seam despite rounding.
        var straight = scaled.Where(p => MathF.Abs(p.Y) <= 0.5f + 1e-4f).ToArray();
        // Assert.All passes on an empty list, so the list is checked first.
        Assert.NotEmpty(straight);
        Assert.All(straight, p => Assert.Equal(0.5f, new Vector2(p.X, p.Z).Length(), 3));
        foreach (var p in scaled.Where(p => MathF.Abs(p.Y) > 0.5f))
        {
            var centre = new Vector3(0f, MathF.Sign(p.Y) * 0.5f, 0f);
            Assert.Equal(0.5f, Vector3.Distance(p, centre), 3);
        }
    }
}
