/*
 * Exercises a NavMeshAgent in the shared navigation test scene: walking, turning, warping,
 * stopping, disabling and being moved from outside. Apart from the test comparing worlds, each
 * test makes its own TestWorld, bakes the scene and only then places agents, because they stand
 * and plan on the baked grid. Setting a destination plans the path at once, while movement comes
 * with the steps that follow, so tests check HasPath or SteeringTarget straight away and positions
 * after Step or RunFor. The last two tests use Walkers, which sets up the same crowd in whichever
 * world it is given, to check repeatability and allocation.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Navigation;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Engine.Navigation.NavTestScene;

namespace Glyphfray.Tests.Engine.Navigation;

/// <summary>
/// The numbers below rest on a step of 0.02 s: step counts are multiplied by it, and turn limits
/// are worked out per step. Changing the step length means working them out again.
/// </summary>
public sealed class NavMeshAgentTests
{
    /// <summary>
    /// Speed, track and stopping point are checked together on the way round the wall. With a
    /// stopping distance of 0 the trip must take 2.85 to 3.3 s; with 1.5 it must take 2.475 to
    /// 2.925 s, since the agent has that much less path to cover.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_through_the_gap_at_its_speed_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);
        var agent = Agent(t.World, West, speed: 4f, acceleration: 20f, stoppingDistance: stoppingDistance);

        Assert.True(agent.SetDestination(East));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        var topSpeed = 0f;
        var steps = 0;
        while (agent.HasPath)
        {
            // The limit of 250 steps is 5 s, well over the longest time allowed below, so an agent
            // that gets stuck fails the test instead of looping forever.
            Assert.True(++steps < 250, "the agent did not arrive");
            t.Step();
            topSpeed = MathF.Max(topSpeed, agent.Velocity.Length());
            // Checked after each step, not just at the end, since an agent could clip the wall's
            // corner and still arrive.
            Assert.True(NavAssert.Walkable(mesh, agent.Transform.Position), $"the agent left the walkable ground at {agent.Transform.Position}");
        }

        // About 11.7 along the path at 4 per second, a fifth of a second to get up to speed.
        Assert.InRange(steps * 0.02f, (11.4f - stoppingDistance) / 4f, (12f - stoppingDistance) / 4f + 0.3f);
        Assert.Equal(4f, topSpeed, 0.01f);
        // The remaining distance is still readable once the path has ended, and it must equal the
        // stopping distance almost exactly: 1.49 to 1.501 for 1.5. Braking too late or giving up
        // too early both fall outside.
        Assert.InRange(agent.RemainingDistance, stoppingDistance - 0.01f, stoppingDistance + 1e-3f);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, East), 0f, stoppingDistance + 0.01f);
        // The loop ends as soon as HasPath turns false; the velocity is only required to be zero
        // one step later. From then on the position must not change at all, so it is compared
        // without a tolerance.
        t.Step();
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var stood = agent.Transform.Position;
        t.RunFor(0.5);
        Assert.Equal(stood, agent.Transform.Position);
    }

    /// <summary>
    /// Covers both sides of replanning: reusing corners while the target drifts, and dropping them
    /// when they no longer lead the right way.
    /// </summary>
    [Fact]
    public void A_target_moved_a_little_keeps_the_corners_before_it_and_one_moved_far_gets_a_path_of_its_own()
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);
        var agent = Agent(t.World, West);
        Assert.True(agent.SetDestination(East));
        // The steering target is the next corner. The wall stands at x = 0 and the agent starts
        // west of it, so a negative X means the corner lies before the wall.
        var gap = agent.SteeringTarget;
        Assert.True(gap.X < 0f, $"the first corner {gap} is not on the way to the gap");
        var length = agent.RemainingDistance;

        // A chased target stepping on: the way round the wall stays, the last leg ends at it.
        var stepped = East + new Vector3(0f, 0f, 1f);
        Assert.True(agent.SetDestination(stepped));
        Assert.Equal(gap, agent.SteeringTarget);
        // Moving only the end of the last leg by 1 can change the path's length by at most 1
        // either way, by the triangle inequality.
        Assert.InRange(agent.RemainingDistance, length - 1f, length + 1f);
        var steps = 0;
        while (agent.HasPath)
        {
            Assert.True(++steps < 250, "the agent did not arrive");
            t.Step();
        }

        Assert.True(Vector3.Distance(agent.Transform.Position, stepped) < 0.05f, $"the agent stopped at {agent.Transform.Position}");

        // On the way to the gap, a target moved far off on this side of the wall: straight there,
        // not through the gap first (the old corners would still lead there and back).
        var other = Agent(t.World, West);
        Assert.True(other.SetDestination(East));
        var north = West + new Vector3(0f, 0f, 3f);
        Assert.True(other.SetDestination(north));
        Assert.True(Vector3.Distance(other.SteeringTarget, north) < 0.3f, $"the agent heads for {other.SteeringTarget}");
    }

    /// <summary>
    /// Follows the agent's height step by step, so that neither a jump onto the platform nor feet
    /// sinking into the ramp can pass.
    /// </summary>
    [Fact]
    public void An_agent_climbs_the_ramp_keeping_its_feet_on_the_grid()
    {
        using var t = new TestWorld();
        var mesh = Build(t.World);
        var agent = Agent(t.World, East);
        agent.Destination = OnPlatform;

        var heights = new List<float>();
        // HasPath ends the loop on arrival, and 300 steps cap it; the check after the loop tells
        // the two apart.
        for (var i = 0; i < 300 && agent.HasPath; i++)
        {
            t.Step();
            var p = agent.Transform.Position;
            // The sampled ground serves as the reference: the nearest walkable point within 0.5 of
            // the agent must be at its own height, to a millimetre.
            Assert.True(mesh.SamplePosition(p, out var ground, 0.5f, 1));
            Assert.Equal(ground.position.Y, p.Y, 1e-3f);
            heights.Add(p.Y);
        }

        Assert.False(agent.HasPath);
        NavAssert.Near(OnPlatform, agent.Transform.Position, 0.01f);
        // The platform is 1 high, so a height between 0.3 and 0.7 can only come from the middle of
        // the ramp.
        Assert.Contains(heights, y => y is > 0.3f and < 0.7f);
        // One step of 8 cm on a 1-in-3 ramp rises under 3 cm.
        Assert.All(heights.Zip(heights.Skip(1)), pair => Assert.InRange(MathF.Abs(pair.Second - pair.First), 0f, 0.03f));
    }

    /// <summary>
    /// The agent starts facing +Z and walks toward +X, a quarter turn that takes a full second at
    /// 90 degrees per second.
    /// </summary>
    [Fact]
    public void An_agent_turns_toward_where_it_walks_no_faster_than_its_angular_speed()
    {
        using var t = new TestWorld();
        Build(t.World);
        var agent = Agent(t.World, new Vector3(-8f, 0f, 0f));
        agent.AngularSpeed = 90f;
        agent.Destination = new Vector3(-2f, 0f, 0f);

        t.Step();
        // One step may turn it by 90 × 0.02 = 1.8 degrees. After 1.2 s more it has had time for
        // the whole turn and must stop at 90 without overshooting.
        Assert.Equal(90f * 0.02f, Yaw(agent.Transform), 0.01f);
        t.RunFor(1.2);
        Assert.Equal(90f, Yaw(agent.Transform), 0.01f);

        // With UpdateRotation off the agent walks back toward -X but keeps facing +X; otherwise
        // its yaw would have begun to leave 90.
        agent.UpdateRotation = false;
        agent.Destination = new Vector3(-8f, 0f, 0f);
        t.RunFor(0.5);
        Assert.Equal(90f, Yaw(agent.Transform), 0.01f);
    }

    /// <summary>
    /// SetDestination returns true here although the goal cannot be reached: true means there is a
    /// path to walk, and PathStatus tells whether it goes all the way. CalculatePath, by contrast,
    /// returns false for such a goal.
    /// </summary>
    [Fact]
    public void An_unreachable_destination_takes_the_agent_to_the_nearest_point_it_can_reach()
    {
        using var t = new TestWorld();
        Build(t.World);
        var agent = Agent(t.World, East);

        // The high platform's west side is nearest: the walkable floor there ends at x = 3.5.
        Assert.True(agent.SetDestination(new Vector3(5f, 2f, 5.5f)));

        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        t.RunFor(3);
        Assert.False(agent.HasPath);
        NavAssert.Near(new Vector3(3.5f, 0f, 5.5f), agent.Transform.Position, 0.01f);
    }

    [Theory]
    [InlineData(3f, 1f, 3f, true, 3f, 0f, 3f)] // a metre above the floor: onto it
    [InlineData(0.2f, 0f, -5f, true, 1f, 0f, -5f)] // inside the wall: out to the walkable ground beside it
    [InlineData(3f, 10f, 3f, false, 0f, 0f, 0f)] // far above the floor
    [InlineData(40f, 0f, 3f, false, 0f, 0f, 0f)] // off the grid's end
    public void Warp_puts_the_agent_on_the_nearest_walkable_point_when_there_is_one_close_enough(
        float x, float y, float z, bool lands, float ex, float ey, float ez)
    {
        using var t = new TestWorld();
        Build(t.World);
        var start = new Vector3(-8f, 0f, 8f);
        var agent = Agent(t.World, start);
        // The agent is already walking when it is warped, so the test can tell a warp that drops
        // path and velocity from one that leaves them alone.
        agent.Destination = West;
        t.RunFor(0.2);
        var before = agent.Transform.Position;

        Assert.Equal(lands, agent.Warp(new Vector3(x, y, z)));

        if (lands)
        {
            NavAssert.Near(new Vector3(ex, ey, ez), agent.Transform.Position);
            Assert.False(agent.HasPath);
            Assert.Equal(Vector3.Zero, agent.Velocity);
            // Running on after the warp shows that nothing of the old walk toward West pulls the
            // agent away again.
            t.RunFor(0.2);
            NavAssert.Near(new Vector3(ex, ey, ez), agent.Transform.Position);
        }
        else
        {
            // A refused warp must change nothing: same position to the last bit, and the old path
            // still being walked.
            Assert.Equal(before, agent.Transform.Position);
            Assert.True(agent.HasPath);
        }

        Assert.True(agent.IsOnNavMesh);
    }

    /// <summary>
    /// One expected value drives the checks: off the grid, the agent refuses a destination, has no
    /// path and stays exactly where it was put; on it, all of these turn round.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 3f, true)]
    [InlineData(3f, 1.5f, 3f, true)] // within the agent's height of the floor
    [InlineData(3f, 2.5f, 3f, false)]
    [InlineData(3f, -20f, 3f, false)] // fallen through
    [InlineData(50f, 0f, 3f, false)] // off the grid's end
    public void An_agent_is_on_the_grid_only_within_its_height_of_walkable_ground(float x, float y, float z, bool on)
    {
        using var t = new TestWorld();
        Build(t.World);
        var agent = Agent(t.World, new Vector3(x, y, z));

        Assert.Equal(on, agent.IsOnNavMesh);
        Assert.Equal(on, agent.SetDestination(new Vector3(-8f, 0f, 8f)));
        Assert.Equal(on, agent.HasPath);
        t.RunFor(0.5);
        Assert.Equal(on, agent.Transform.Position != new Vector3(x, y, z));
    }

    [Fact]
    public void An_object_moved_from_outside_takes_its_agent_along()
    {
        using var t = new TestWorld();
        Build(t.World);
        var agent = Agent(t.World, new Vector3(-8f, 0f, 8f));
        agent.Destination = new Vector3(-2f, 0f, 8f);
        t.RunFor(0.3);

        // A respawn or a shove: the agent walks on from where its object now is.
        agent.Transform.Position = new Vector3(-2f, 0f, -8f);
        t.Step();
        Assert.True(agent.IsOnNavMesh);
        // One step after the move the agent may have gone at most 0.2 north from z = -8. Snapping
        // back to its old track at z = 8 would fail here.
        Assert.InRange(agent.Transform.Position.Z, -8f, -7.8f);
        t.RunFor(5);
        NavAssert.Near(new Vector3(-2f, 0f, 8f), agent.Transform.Position, 0.01f);

        agent.Transform.Position = new Vector3(-2f, -30f, 8f);
        // Thirty below the floor there is no ground in reach, so the agent must leave the object
        // there and not lift it back up.
        t.Step();
        Assert.False(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(-2f, -30f, 8f), agent.Transform.Position);
    }

    /// <summary>
    /// IsStopped holds the agent without ending its path: HasPath stays true, and clearing the flag
    /// is enough to finish the walk without setting the destination again.
    /// </summary>
    [Fact]
    public void A_stopped_agent_brakes_on_its_path_and_walks_on_when_let_go()
    {
        using var t = new TestWorld();
        Build(t.World);
        var agent = Agent(t.World, new Vector3(-8f, 0f, 8f), speed: 4f, acceleration: 10f);
        agent.Destination = new Vector3(-8f, 0f, -2f);
        t.RunFor(1);

        agent.IsStopped = true;
        t.RunFor(0.5); // 4 per second less 10 per second squared: still in 0.4 s
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        var held = agent.Transform.Position;
        t.RunFor(0.5);
        Assert.Equal(held, agent.Transform.Position);

        agent.IsStopped = false;
        t.RunFor(4);
        NavAssert.Near(new Vector3(-8f, 0f, -2f), agent.Transform.Position, 0.01f);
    }

    /// <summary>
    /// Disabling drops the path, unlike IsStopped, and SetDestination and Warp then return false.
    /// Enabling puts the agent back on the grid before any step has run, but the destination has to
    /// be given anew.
    /// </summary>
    [Fact]
    public void A_disabled_agent_does_nothing_until_it_is_enabled_again()
    {
        using var t = new TestWorld();
        Build(t.World);
        var agent = Agent(t.World, new Vector3(-8f, 0f, 8f));
        agent.Destination = new Vector3(-2f, 0f, 8f);
        t.RunFor(0.3);
        var stopped = agent.Transform.Position;

        agent.Enabled = false;
        Assert.False(agent.HasPath);
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(-8f, 0f, -2f)));
        Assert.False(agent.Warp(new Vector3(-5f, 0f, 5f)));
        t.RunFor(1);
        Assert.Equal(stopped, agent.Transform.Position);

        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(-2f, 0f, 8f)));
        t.RunFor(3);
        NavAssert.Near(new Vector3(-2f, 0f, 8f), agent.Transform.Position, 0.01f);
    }

    /// <summary>
    /// Runs the same crowd in two worlds, stepped in turn with a third, and compares positions and
    /// rotations exactly. A tolerance would hide small differences that grow over a longer run.
    /// </summary>
    [Fact]
    public void Two_worlds_walking_the_same_agents_end_in_the_same_places()
    {
        var first = new TestWorld(name: "first");
        var other = new TestWorld(name: "other");
        var second = new TestWorld(name: "second");
        try
        {
            var a = Walkers(first.World);
            // Another world's objects in between, so that nothing can lean on numbering.
            Build(other.World);
            Agent(other.World, East).Destination = West;
            var b = Walkers(second.World);

            for (var i = 0; i < 200; i++)
            {
                first.Step();
                other.Step();
                second.Step();
            }

            Assert.Equal(a.Select(x => (x.Transform.Position, x.Transform.Rotation)), b.Select(x => (x.Transform.Position, x.Transform.Rotation)));
            // Guards against an empty success: agents that never moved would match as well, so
            // each must have ended more than 2 from its start.
            Assert.All(a.Zip(Starts), pair => Assert.True(Vector3.Distance(pair.First.Transform.Position, pair.Second) > 2f));
        }
        finally
        {
            first.Dispose();
            other.Dispose();
            second.Dispose();
        }
    }

    /// <summary>
    /// The first pass lets buffers grow to the size they need; the second goes through the same
    /// goals and must allocate nothing on this thread. Walkers are stepped directly, not through
    /// the world, so that only setting destinations and walking are measured.
    /// </summary>
    [Fact]
    public void Walking_and_chasing_allocate_nothing_once_warmed_up()
    {
        using var t = new TestWorld();
        Build(t.World);
        var walkers = Walkers(t.World);
        var goals = new[] { West, East, OnPlatform, new Vector3(5f, 2f, 5.5f), new Vector3(-8f, 0f, 8f), new Vector3(9f, 0f, -9f) };

        void Walk(int steps)
        {
            for (var s = 0; s < steps; s++)
            {
                for (var i = 0; i < walkers.Length; i++)
                {
                    // Chasing a target that moves a little every step, and now and then a new one.
                    var goal = goals[(i + s / 60) % goals.Length] + new Vector3(0.01f * (s % 60), 0f, 0f);
                    // Each walker's goal drifts by 0.01 per step and changes every 60 steps.
                    // Walker 0 heads for West in steps 0 to 59, up to 0.59 off it, then for East.
                    // The 720 steps take each walker through the six goals twice, including the
                    // high platform that can only be approached.
                    walkers[i].Destination = goal;
                    walkers[i].Step(0.02f);
                }
            }
        }

        Walk(720);
        Assert.Equal(0, Allocations.OnThisThread(() => Walk(720)));
    }

    private static Vector3[] Starts =>
        new[] { West, East, new Vector3(-8f, 0f, -8f), new Vector3(8f, 0f, 8.5f), new Vector3(2f, 0f, -9f), new Vector3(-2f, 0f, 9f) };

    /// <summary>
    /// Bakes the given world and places one agent per start, always in the same order. Starts and
    /// goals are paired by index, so both lists must keep the same length. Speeds run from 3 to
    /// 4.25, so the walkers do not move in lockstep.
    /// </summary>
    private static NavMeshAgent[] Walkers(World world)
    {
        Build(world);
        var starts = Starts;
        var goals = new[] { East, OnPlatform, new Vector3(-2f, 0f, -2f), West, new Vector3(5f, 2f, 5.5f), new Vector3(9f, 0f, -8.5f) };
        var agents = new NavMeshAgent[starts.Length];
        for (var i = 0; i < starts.Length; i++)
        {
            agents[i] = Agent(world, starts[i], speed: 3f + 0.25f * i, acceleration: 8f);
            agents[i].AngularSpeed = 180f;
            // Several worlds can be alive at once, so each destination is set while the agent's
            // own world is entered.
            using (world.Enter())
            {
                agents[i].Destination = goals[i];
            }
        }

        return agents;
    }

    /// <summary>
    /// Heading in degrees from the forward vector, with X before Z in Atan2: 0 along +Z, 90 along
    /// +X, -90 along -X.
    /// </summary>
    private static float Yaw(Transform transform)
    {
        var forward = transform.Forward;
        return MathF.Atan2(forward.X, forward.Z) * Rotation.Rad2Deg;
    }
}
