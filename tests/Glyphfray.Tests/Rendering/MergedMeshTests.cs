/*
 * Checks the merging of placed shapes into one vertex and index array, with runs of equal shading
 * to draw them by. The first test compares positions, normals, packed colours and indices with
 * values worked out from the source mesh. The second checks how neighbouring shapes are grouped
 * into runs. The third keeps one MergedMesh over several frames, and Clear, Add, IndicesKeptUpTo
 * and MarkSent must come in that order, because the kept count is measured against the indices
 * last marked as sent.
 */
using System.Numerics;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Tests.Rendering;

public class MergedMeshTests
{
    /// <summary>
    /// The stretched case has unequal scales, where turning a normal by the world matrix alone
    /// would tilt it wrongly; the mirrored one has a negative determinant, which could flip normals
    /// inwards.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "in place", Matrix4x4.Identity },
        { "turned, stretched and moved", Matrix4x4.CreateScale(0.3f, 2f, 0.7f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f) * Matrix4x4.CreateTranslation(4f, -1f, 9f) },
        { "mirrored", Matrix4x4.CreateScale(-1f, 1.5f, 1f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(0f, 2f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_merged_shape_has_the_world_positions_and_normals_an_effect_would_give_its_mesh(string placement, Matrix4x4 world)
    {
        var mesh = ProceduralMesh.Capsule(2f, 12);
        var merged = new MergedMesh();
        // A box goes in first so that the capsule starts at a vertex and index offset above zero;
        // otherwise a missing offset would go unnoticed.
        merged.Add(ProceduralMesh.Box(), Matrix4x4.CreateTranslation(100f, 0f, 0f), Color.White, MergedShading.Flat);
        var colour = new Color(0.2f, 0.6f, 1f);
        merged.Add(mesh, world, colour, MergedShading.Smooth);

        // What an effect does with a world matrix: positions through it, normals through its inverse transpose.
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var first = ProceduralMesh.Box().Positions.Count;
        for (var i = 0; i < mesh.Positions.Count; i++)
        {
            var v = merged.VertexArray[first + i];
            Assert.True(Vector3.Distance(Vector3.Transform(mesh.Positions[i], world), v.Position) < 1e-4f, $"{placement}: vertex {i} at {v.Position}");
            var expected = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
            Assert.True(Vector3.Dot(expected, v.Normal) > 0.9999f, $"{placement}: normal {i} is {v.Normal}, expected {expected}");
            // Packed with alpha in the top byte, then blue, green and red: 1 gives FF, 0.6 gives
            // 99 and 0.2 gives 33.
            Assert.Equal(0xFFFF9933u, v.Color);
        }

        for (var i = 0; i < mesh.Indices.Count; i++)
        {
            // Indices are shifted by the box's vertex count but keep their order, in the mirrored
            // placement too.
            Assert.Equal(first + mesh.Indices[i], merged.IndexArray[ProceduralMesh.Box().Indices.Count + i]);
        }
    }

    [Fact]
    public void Shapes_of_one_shading_in_a_row_share_a_run_and_the_runs_cover_every_index_in_order()
    {
        var merged = new MergedMesh();
        // Six shapes make four runs: the last Flat is not joined to the first two, since a run
        // must be one unbroken stretch of indices.
        var shadings = new[] { MergedShading.Flat, MergedShading.Flat, MergedShading.Smooth, MergedShading.Unlit, MergedShading.Unlit, MergedShading.Flat };
        foreach (var shading in shadings)
        {
            merged.Add(ProceduralMesh.Sphere(8), Matrix4x4.Identity, Color.White, shading);
        }

        Assert.Equal(new[] { MergedShading.Flat, MergedShading.Smooth, MergedShading.Unlit, MergedShading.Flat }, merged.Runs.Select(r => r.Shading));
        // With n indices a sphere the runs must start at 0, 2n, 3n and 5n and end at 6n, without
        // gap or overlap.
        var next = 0;
        foreach (var run in merged.Runs)
        {
            Assert.Equal(next, run.StartIndex);
            next += run.IndexCount;
        }

        Assert.Equal(merged.IndexCount, next);
        Assert.Equal(6 * ProceduralMesh.Sphere(8).Indices.Count, merged.IndexCount);
    }

    [Fact]
    public void Indices_sent_for_a_frame_are_kept_only_as_far_as_the_next_frame_repeats_it()
    {
        var (a, b, c) = (ProceduralMesh.Box(), ProceduralMesh.Sphere(8), ProceduralMesh.Cylinder(12));
        var merged = new MergedMesh();

        // Each frame: the shapes, how many indices may be kept from what was last sent, and whether it is sent.
        var frames = new (ProceduralMesh[] Shapes, int Kept, bool Sent)[]
        {
            (new[] { a, b }, 0, true),
            (new[] { a, b }, a.Indices.Count + b.Indices.Count, true),
            (new[] { a, c, b }, a.Indices.Count, false),
            // The frame before was never sent: only the start it shares with the sent one holds.
            (new[] { a, c, b }, a.Indices.Count, true),
            (new[] { a, b }, a.Indices.Count, true),
            (new[] { a }, a.Indices.Count, true),
            (new[] { b, a }, 0, true),
        };
        foreach (var (shapes, kept, sent) in frames)
        {
            // Clear empties the shapes but must not forget what was last sent, or the kept count
            // would be 0 in each frame.
            merged.Clear();
            // A mesh without history shows what the reused one must hold, so stale indices left
            // behind by the keeping are found.
            var fresh = new MergedMesh();
            foreach (var shape in shapes)
            {
                merged.Add(shape, Matrix4x4.CreateTranslation(1f, 2f, 3f), Color.White, MergedShading.Smooth);
                fresh.Add(shape, Matrix4x4.CreateTranslation(1f, 2f, 3f), Color.White, MergedShading.Smooth);
            }

            var what = string.Join(", ", shapes.Select(s => s.Indices.Count));
            Assert.True(kept == merged.IndicesKeptUpTo, $"[{what}]: kept {merged.IndicesKeptUpTo}, expected {kept}");
            // Only the first IndexCount entries are compared, so whatever the arrays hold beyond
            // them does not matter.
            Assert.Equal(fresh.IndexArray.Take(fresh.IndexCount), merged.IndexArray.Take(merged.IndexCount));
            if (sent)
            {
                merged.MarkSent();
            }
        }
    }
}
