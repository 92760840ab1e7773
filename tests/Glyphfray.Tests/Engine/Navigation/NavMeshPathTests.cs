/*
 * Checks the paths that NavMesh.CalculatePath writes into a NavMeshPath: its result, status,
 * corners and length. Most tests bake the shared test scene, ask for one path and compare its
 * corners with distances known from the layout; one builds its own floor with a thin post, and one
 * loads the game's arena. The mesh has to be baked before a path is asked for, and the corners
 * include both the start and the end.
 */
using System.Numerics;
using Glyphfray.Engine.Navigation;
using Glyphfray.Tests.Support;
using Xunit.Abstractions;
using static Glyphfray.Tests.Engine.Navigation.NavTestScene;

namespace Glyphfray.Tests.Engine.Navigation;

/// <summary>
/// The output helper is used only by the arena test, to print the grid and the paths it found.
/// </summary>
public sealed class NavMeshPathTests(ITestOutputHelper output)
{
    [Fact]
    public void A_path_across_the_wall_goes_through_the_gap_in_a_few_straight_legs()
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(West, East, 1, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var corners = path.Corners;
        NavAssert.Near(West, corners[0]);
        NavAssert.Near(East, corners[^1]);
        NavAssert.OnWalkableCells(mesh, corners);
        // Round the gap's near corners (x ±0.5, z 2.5 where the walkable ground begins) is the shortest way.
        var taut = 2f * Vector2.Distance(new Vector2(-5f, 0f), new Vector2(-0.5f, 2.5f)) + 1f;
        // The shortest way is 2 × 5.15 + 1, about 11.3, and the path may be at most 5 percent
        // longer, about 11.86. The lower bound matters too: a shorter path would have cut through
        // the eroded ground beside the wall.
        Assert.InRange(NavAssert.Length(corners), taut, taut * 1.05f);
        // Start and end plus one or two bends at the gap. More would mean that steps from cell to
        // cell were left in the path.
        Assert.InRange(corners.Length, 3, 4);
    }

    public static TheoryData<Vector3, Vector3> ClearWalks => new()
    {
        { new Vector3(-8f, 0f, 8f), new Vector3(-2f, 0f, 5f) },
        { new Vector3(-8f, 0f, -1f), new Vector3(-1f, 0f, 8f) },
        { new Vector3(2f, 0f, -8f), new Vector3(2f, 0f, 8f) },
        // Straight through the gap in the wall.
        { new Vector3(-3f, 0f, 3f), new Vector3(3f, 0f, 3f) },
    };

    /// <summary>
    /// Two corners are expected whatever the angle to the grid, so a route found over cells has to
    /// be straightened completely when nothing stands between its ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClearWalks))]
    public void A_clear_straight_walk_is_the_path_itself(Vector3 from, Vector3 to)
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(from, to, 1, path));

        Assert.Equal(2, path.CornerCount);
        NavAssert.Near(from, path.Corners[0]);
        NavAssert.Near(to, path.Corners[1]);
        NavAssert.OnWalkableCells(mesh, path.Corners);
    }

    /// <summary>
    /// The line from (-8, -8) to (-2, -2) passes through (-5, -5), which is lava, so at least one
    /// bend is needed, and two are enough.
    /// </summary>
    [Fact]
    public void A_path_goes_round_the_lava_not_through_it()
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);
        var path = new NavMeshPath();

        // The straight line runs over the middle of the pool.
        Assert.True(mesh.CalculatePath(new Vector3(-8f, 0f, -8f), new Vector3(-2f, 0f, -2f), 1, path));

        NavAssert.OnWalkableCells(mesh, path.Corners);
        Assert.InRange(path.CornerCount, 3, 4);
    }

    [Fact]
    public void A_path_onto_the_platform_climbs_the_ramp()
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(West, OnPlatform, 1, path));

        var corners = path.Corners;
        NavAssert.Near(OnPlatform, corners[^1]);
        NavAssert.OnWalkableCells(mesh, corners);
        // Onto the platform from the floor means over the ramp: x 4.5..7.5, z -3..0.
        var ramp = corners.Where(c => c.X is > 4.5f and < 7.5f && c.Z is > -3f and < 0f);
        // Needs a corner strictly inside the ramp's footprint; a path that only touched its edges
        // would not count.
        Assert.NotEmpty(ramp);
    }

    [Fact]
    public void There_is_no_path_to_a_platform_nothing_leads_up_to()
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);
        var path = new NavMeshPath();
        // Fills the path with a good result first, so the failed call below has to clear it. With
        // a fresh path, leftover corners would go unnoticed.
        mesh.CalculatePath(West, East, 1, path);

        Assert.False(mesh.CalculatePath(West, OnHighPlatform, 1, path));

        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        // From up there, the way down does not exist either.
        Assert.False(mesh.CalculatePath(OnHighPlatform, West, 1, path));
    }

    [Fact]
    public void A_path_does_not_cut_the_corner_of_a_cell_it_may_not_stand_on()
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(8f, 1f, 8f));
        // A thin post just off a cell corner on the diagonal below: it takes out the cell north-east
        // of that corner, while the cells north-west and south-east of it stay walkable.
        Box("Post", new Vector3(0.15f, 1f, 0.15f), new Vector3(0.1f, 2f, 0.1f), "Wall");
        var mesh = NavMesh.Of(t.World);
        // With half-metre cells and a radius of 0.3, the cell centred on (0.25, 0.25) is about
        // 0.07 from the post and drops out, while those centred on (-0.25, 0.25) and (0.25, -0.25)
        // are 0.35 away and stay. The diagonal between those two is the tempting shortcut.
        mesh.Bake(Settings with { AgentRadius = 0.3f });
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(-1.25f, 0f, 1.25f), new Vector3(1.25f, 0f, -1.25f), 1, path));

        // Straight down the diagonal would pass 0.16 from the post.
        var post = new Vector2(0.15f, 0.15f);
        var corners = path.Corners;
        for (var i = 1; i < corners.Length; i++)
        {
            var a = new Vector2(corners[i - 1].X, corners[i - 1].Z);
            var b = new Vector2(corners[i].X, corners[i].Z);
            // Finds the point of the leg nearest the post, as a share of the leg from 0 to 1; the
            // clamp keeps it between the two corners. The 0.05 taken off below is half the post's
            // thickness. The straight diagonal would leave 0.16 and fail, and so would a leg of
            // zero length, whose share is not a number.
            var along = Math.Clamp(Vector2.Dot(post - a, b - a) / Vector2.DistanceSquared(a, b), 0f, 1f);
            Assert.True(Vector2.Distance(post, a + along * (b - a)) - 0.05f >= 0.3f, $"the leg {a} → {b} passes the post too close");
        }
    }

    [Theory]
    [InlineData(-8f, 8f, -2f, -1f)]
    [InlineData(2f, -8f, 9f, -8.5f)]
    [InlineData(1.5f, 3f, 9f, 1f)]
    public void Points_in_sight_of_each_other_are_joined_by_one_straight_leg(float x0, float z0, float x1, float z1)
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1), 1, path));

        Assert.Equal(2, path.CornerCount);
    }

    /// <summary>
    /// No bake is called here: loading the scene must have done it. The two diagonals cross the
    /// whole arena, each about 56.6 long, and a path may be at most a tenth longer, about 62.2.
    /// </summary>
    [Fact]
    public void The_shipped_arena_bakes_on_load_and_joins_its_far_corners()
    {
        using var t = new TestWorld();
        Glyphfray.Game.Content.GameContent.Load(t.World);
        t.World.Scenes.LoadScene("Arena");
        var mesh = NavMesh.Of(t.World);
        Assert.True(mesh.IsBaked);
        output.WriteLine($"{mesh.Width} × {mesh.Depth} columns of {mesh.CellSize}, {mesh.WalkableCellCount} walkable");
        // Printed before the paths are checked, so a failing run still shows the grid it failed
        // on.
        output.WriteLine(NavGridPicture.Draw(mesh));
        var path = new NavMeshPath();

        foreach (var (from, to) in new[] { (new Vector3(-20f, 0f, -20f), new Vector3(20f, 0f, 20f)), (new Vector3(-20f, 0f, 20f), new Vector3(20f, 0f, -20f)) })
        {
            Assert.True(mesh.CalculatePath(from, to, 1, path));
            output.WriteLine(string.Join(" → ", path.Corners));
            NavAssert.OnWalkableCells(mesh, path.Corners);
            Assert.InRange(path.Length(), Vector3.Distance(from, to), 1.1f * Vector3.Distance(from, to));
        }
    }
}
