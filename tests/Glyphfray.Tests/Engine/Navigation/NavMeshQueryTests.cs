using System.Numerics;
using Glyphfray.Engine.Navigation;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Navigation;

public sealed class NavMeshQueryTests
{
    [Theory]
    [InlineData(2f, 2f, 2f, 2f, 0f, 2f)] // straight down onto the floor
    [InlineData(0.2f, 0f, -5f, 1f, 0f, -5f)] // inside the wall: out to the first cell a radius from it
    [InlineData(-4.5f, 0.1f, -5f, -3f, 0f, -5f)] // in the lava: out to the nearest floor beside it
    [InlineData(6f, 3f, -5f, 6f, 1f, -5f)] // onto the platform
    [InlineData(6f, 0.51f, -1.5f, 6f, 0.5f, -1.5f)] // onto the ramp, at its height there
    public void SamplePosition_finds_the_nearest_walkable_point(float x, float y, float z, float ex, float ey, float ez)
    {
        using var t = new TestWorld();
        var mesh = NavTestScene.Build(t.World);
        var source = new Vector3(x, y, z);

        Assert.True(mesh.SamplePosition(source, out var hit, 3f, 1));

        Assert.True(hit.hit);
        // On the ramp the nearest point is a little uphill of straight below.
        NavAssert.Near(new Vector3(ex, ey, ez), hit.position, 0.005f);
        Assert.Equal(Vector3.Distance(source, hit.position), hit.distance, 1e-4f);
        Assert.Equal(1, hit.mask);
    }

    [Theory]
    [InlineData(-8f, 5f, 8f, 4.9f, 1)] // 5 above the floor, looking 4.9 around
    [InlineData(30f, 0f, 0f, 20f, 1)] // 20.5 beyond the floor's last walkable cell
    [InlineData(2f, 0f, 2f, 1f, 2)] // on the floor, but the mask has no walkable area
    [InlineData(2f, 0f, 2f, 1f, 0)]
    public void SamplePosition_finds_nothing_beyond_the_distance_or_outside_the_mask(float x, float y, float z, float maxDistance, int mask)
    {
        using var t = new TestWorld();
        var mesh = NavTestScene.Build(t.World);

        Assert.False(mesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, mask));

        Assert.False(hit.hit);
        Assert.Equal(Vector3.PositiveInfinity, hit.position);
        Assert.Equal(float.PositiveInfinity, hit.distance);
    }

    /// <summary>
    /// The search passes over blocks of columns that cannot hold a nearer point; whatever it
    /// passes over, it must find the very cell (ties included) and point the full search finds.
    /// Points above, below, beside and far off the shipped maps and the test scene's ramps.
    /// </summary>
    [Theory]
    [InlineData("Arena")]
    [InlineData("Foundry")]
    [InlineData(null)]
    public void SamplePosition_finds_the_same_point_with_or_without_passing_over_far_blocks(string? scene)
    {
        using var t = new TestWorld();
        NavMesh mesh;
        if (scene is null)
        {
            mesh = NavTestScene.Build(t.World);
        }
        else
        {
            Glyphfray.Game.Content.GameContent.Load(t.World);
            t.World.Scenes.LoadScene(scene);
            mesh = NavMesh.Of(t.World);
        }

        var random = new Random(14);
        var origin = mesh.Origin;
        var size = new Vector3(mesh.Width, 0f, mesh.Depth) * mesh.CellSize;
        var found = 0;
        for (var i = 0; i < 4000; i++)
        {
            // Mostly over the grid, some well beyond it; heights from under the floor to high above.
            var p = origin + new Vector3(
                (float)(random.NextDouble() * 1.4 - 0.2) * size.X,
                (float)(random.NextDouble() * 16.0 - 4.0),
                (float)(random.NextDouble() * 1.4 - 0.2) * size.Z);
            var radius = i % 3 == 0 ? 2f : i % 3 == 1 ? 5f : 40f;
            var hit = Both(p, radius);
            found += hit.hit ? 1 : 0;
            if (hit.hit)
            {
                // And just off what it found: beside a ledge, a wall or the next level the nearest
                // cell is often one column over.
                var offset = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() * 0.6f - 0.3f, (float)random.NextDouble() - 0.5f);
                Both(hit.position + offset * 1.5f, 1f + i % 4);
            }
        }

        NavMeshHit Both(Vector3 p, float radius)
        {
            mesh.SkipFarBlocks = true;
            var fast = mesh.SamplePosition(p, out var fastHit, radius, NavMesh.AllAreas);
            mesh.SkipFarBlocks = false;
            var full = mesh.SamplePosition(p, out var fullHit, radius, NavMesh.AllAreas);
            mesh.SkipFarBlocks = true;
            Assert.Equal((full, fullHit.position, fullHit.distance), (fast, fastHit.position, fastHit.distance));
            return fullHit;
        }

        // The cases found something often enough, and missed sometimes.
        Assert.InRange(found, 400, 3900);
    }

    [Fact]
    public void Nothing_is_walkable_before_a_bake_or_after_a_clear()
    {
        using var t = new TestWorld();
        var mesh = NavMesh.Of(t.World);
        Assert.False(mesh.SamplePosition(Vector3.Zero, out _, 100f, NavMesh.AllAreas));

        NavTestScene.Build(t.World);
        Assert.True(mesh.SamplePosition(Vector3.Zero, out _, 100f, NavMesh.AllAreas));
        mesh.Clear();
        Assert.False(mesh.IsBaked);
        Assert.False(mesh.SamplePosition(Vector3.Zero, out _, 100f, NavMesh.AllAreas));
        Assert.False(mesh.CalculatePath(NavTestScene.West, NavTestScene.East, 1, new NavMeshPath()));
    }

    [Theory]
    [InlineData(-3f, -8f, 3f, -8f, true, -1f)] // into the wall: stops where walkable ground ends
    [InlineData(-8f, -5f, -2f, -5f, true, -7f)] // into the lava pool
    [InlineData(-2f, 3.1f, 2f, 3.1f, false, 2f)] // through the gap
    [InlineData(-8f, 8f, -2f, 0f, false, -2f)] // over open floor
    public void Raycast_walks_the_ground_until_it_leaves_the_walkable_cells(float x0, float z0, float x1, float z1, bool blocked, float stopX)
    {
        using var t = new TestWorld();
        var mesh = NavTestScene.Build(t.World);
        var from = new Vector3(x0, 0f, z0);

        Assert.Equal(blocked, mesh.Raycast(from, new Vector3(x1, 0f, z1), out var hit, 1));

        Assert.Equal(blocked, hit.hit);
        Assert.Equal(stopX, hit.position.X, 1e-2f);
        Assert.Equal(0f, hit.position.Y);
        Assert.Equal(new Vector2(hit.position.X - x0, hit.position.Z - z0).Length(), hit.distance, 1e-3f);
    }
}
