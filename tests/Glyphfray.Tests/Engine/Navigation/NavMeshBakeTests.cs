using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Navigation;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Engine.Navigation.NavTestScene;

namespace Glyphfray.Tests.Engine.Navigation;

public sealed class NavMeshBakeTests
{
    [Theory]
    [InlineData(0f, -5f, NavCellKind.Obstacle)]
    [InlineData(-5f, -5f, NavCellKind.Hazard)]
    [InlineData(0.75f, -5f, NavCellKind.Eroded)] // a quarter from the wall's face
    [InlineData(1.25f, -5f, NavCellKind.Walkable)] // three quarters from it
    [InlineData(-3.25f, -5f, NavCellKind.Eroded)] // beside the lava
    [InlineData(-9.75f, 0f, NavCellKind.Eroded)] // the floor's outer edge
    [InlineData(8.25f, -5f, NavCellKind.Eroded)] // at the foot of the platform
    [InlineData(7.75f, -5f, NavCellKind.Eroded)] // on the platform, at its edge
    [InlineData(0.25f, 3.25f, NavCellKind.Walkable)] // in the gap
    [InlineData(0.25f, 2.25f, NavCellKind.Eroded)] // in the gap, beside the wall's end
    [InlineData(6f, -1.5f, NavCellKind.Walkable)] // the ramp
    [InlineData(6f, -5f, NavCellKind.Walkable)] // the platform
    [InlineData(6f, 6f, NavCellKind.Walkable)] // the high platform: walkable, but nothing leads up
    public void Bake_takes_out_walls_lava_and_edges_and_keeps_floor_ramp_and_platforms(float x, float z, NavCellKind expected)
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);

        Assert.Equal(expected, mesh.KindAt(new Vector3(x, 0f, z)));
    }

    public static TheoryData<string[], string[], NavCellKind, NavCellKind> TagLists => new()
    {
        // obstacle tags, hazard tags, then what the wall's and the lava's tops become
        { new[] { "Lava" }, new[] { "Wall" }, NavCellKind.Hazard, NavCellKind.Obstacle },
        { new[] { "Wall", "Lava" }, new[] { "Lava" }, NavCellKind.Obstacle, NavCellKind.Hazard },
        { Array.Empty<string>(), Array.Empty<string>(), NavCellKind.Eroded, NavCellKind.Walkable },
    };

    [Theory]
    [MemberData(nameof(TagLists))]
    public void Only_the_settings_tag_lists_make_geometry_an_obstacle_or_a_hazard(string[] obstacles, string[] hazards, NavCellKind wall, NavCellKind lava)
    {
        using var t = new TestWorld();
        var mesh = Build(t.World, Settings with { ObstacleTags = obstacles, HazardTags = hazards });

        Assert.Equal((wall, lava), (mesh.KindAt(new Vector3(0f, 0f, -5f)), mesh.KindAt(new Vector3(-5f, 0f, -5f))));
    }

    [Theory]
    [InlineData(45f, 0.4f, true, false)] // up the ramp; the high platform has no way up
    [InlineData(15f, 0.4f, false, false)] // the ramp (18°) is too steep
    [InlineData(15f, 1.1f, true, false)] // the platform's 1 m edge is a step now
    [InlineData(15f, 2.1f, true, true)] // and so is the high platform's 2 m edge
    public void Slope_and_climb_decide_what_can_be_reached(float maxSlope, float maxClimb, bool platform, bool highPlatform)
    {
        using var t = new TestWorld();
        var mesh = Build(t.World, Settings with { MaxSlope = maxSlope, MaxClimb = maxClimb });
        var path = new NavMeshPath();

        Assert.Equal(platform, mesh.CalculatePath(East, OnPlatform, 1, path));
        Assert.Equal(highPlatform, mesh.CalculatePath(East, OnHighPlatform, 1, path));
    }

    [Fact]
    public void A_steep_ramp_links_cell_by_cell_where_a_ledge_of_the_same_rise_does_not()
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 12f));
        Box("Platform", new Vector3(0f, 0.5f, -4f), new Vector3(4f, 1f, 4f)); // z -6..-2, 1 high
        // 40°: each half-metre cell is 0.42 higher than the one before, more than the climb.
        Ramp(new Vector3(0f, 0f, 1f / MathF.Tan(40f * Rotation.Deg2Rad) - 2f), run: 1f / MathF.Tan(40f * Rotation.Deg2Rad), rise: 1f, width: 3f);
        var mesh = NavMesh.Of(t.World);
        mesh.Bake(Settings with { MaxClimb = 0.3f });
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(0f, 0f, 3f), new Vector3(0f, 1f, -4f), 1, path));
        // Straight up the platform's west side there is no way.
        Assert.True(mesh.Raycast(new Vector3(-4f, 0f, -4f), new Vector3(0f, 1f, -4f), out _, 1));
        Assert.True(mesh.CalculatePath(new Vector3(0f, 1f, -4f), new Vector3(0f, 0f, 3f), 1, path));
    }

    [Fact]
    public void A_floor_keeps_its_cells_under_a_high_bridge_and_loses_them_under_a_low_beam()
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 12f));
        Box("Bridge", new Vector3(0f, 2.6f, 0f), new Vector3(3f, 0.2f, 12f)); // 2.5 over the floor, top at 2.7
        Box("Beam", new Vector3(4f, 1.3f, 0f), new Vector3(2f, 0.2f, 12f)); // 1.2 over the floor
        var mesh = NavMesh.Of(t.World);
        mesh.Bake(Settings);

        Assert.True(mesh.SamplePosition(new Vector3(0.1f, 0.1f, 0.1f), out var under, 0.2f, 1));
        NavAssert.Near(new Vector3(0.1f, 0f, 0.1f), under.position);
        Assert.True(mesh.SamplePosition(new Vector3(0.1f, 2.8f, 0.1f), out var over, 0.2f, 1));
        NavAssert.Near(new Vector3(0.1f, 2.7f, 0.1f), over.position);
        Assert.False(mesh.SamplePosition(new Vector3(4f, 0.1f, 0.1f), out _, 0.3f, 1));
        Assert.True(mesh.SamplePosition(new Vector3(4f, 1.5f, 0.1f), out var beam, 0.2f, 1));
        NavAssert.Near(new Vector3(4f, 1.4f, 0.1f), beam.position);
    }

    [Fact]
    public void Triggers_and_colliders_riding_a_body_are_not_level_geometry()
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 12f));
        Box("Pickup", new Vector3(-2f, 0.5f, 0f), new Vector3(1f, 1f, 1f), "Wall").IsTrigger = true;
        Box("Crate", new Vector3(2f, 0.5f, 0f), new Vector3(1f, 1f, 1f), "Wall").GameObject.AddComponent<Rigidbody>();
        Box("Pillar", new Vector3(0f, 1f, 3f), new Vector3(1f, 2f, 1f)).Enabled = false;
        var mesh = NavMesh.Of(t.World);
        mesh.Bake(Settings);

        Assert.Equal(NavCellKind.Walkable, mesh.KindAt(new Vector3(-2f, 0f, 0f)));
        Assert.Equal(NavCellKind.Walkable, mesh.KindAt(new Vector3(2f, 0f, 0f)));
        Assert.Equal(NavCellKind.Walkable, mesh.KindAt(new Vector3(0f, 0f, 3f)));
    }

    [Fact]
    public void A_wall_thinner_than_a_cell_and_off_the_cell_lines_still_blocks()
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 12f));
        // 0.1 thick between the cell middles at x = 0.25 and 0.75: no column's middle is inside it.
        Box("Sheet", new Vector3(0.45f, 1f, 0f), new Vector3(0.1f, 2f, 12f), "Wall");
        var mesh = NavMesh.Of(t.World);
        mesh.Bake(Settings);
        var path = new NavMeshPath();

        Assert.False(mesh.CalculatePath(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), 1, path));
        Assert.True(mesh.Raycast(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), out var hit, 1));
        // The last cell whose middle is a radius from the sheet ends at x = 0.
        Assert.InRange(hit.position.X, -0.01f, 0.001f);
    }

    [Fact]
    public void Baking_again_follows_the_level_as_it_is_now()
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);
        var version = mesh.Version;
        var door = Box("Door", new Vector3(0f, 1.5f, 3f), new Vector3(1f, 3f, 2f), "Wall");
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(West, East, 1, path));

        mesh.Bake(Settings);
        Assert.False(mesh.CalculatePath(West, East, 1, path));
        t.World.DestroyImmediate(door.GameObject);
        mesh.Bake(Settings);
        Assert.True(mesh.CalculatePath(West, East, 1, path));
        Assert.Equal(version + 2, mesh.Version);
    }
}
