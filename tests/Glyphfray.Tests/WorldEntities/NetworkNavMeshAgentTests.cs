/*
 * Checks both directions of a bot's replication without a real connection: reports built by hand
 * go into NetworkNavMeshAgent.OnDeserialize, and what OnSerialize writes is read back field by
 * field. Walker supplies the bot for every test. Report writes the fields in the order the sending
 * tests read them (position, destination, speed, stopping distance, snap flag), so the two must
 * change together. The tests that watch the dirty bits open a server first, and clear the bits
 * after a send so that the next change shows.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Navigation;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Transport;
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Engine.Navigation;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.WorldEntities;

/// <summary>A client's copy of a bot following the server agent's reports.</summary>
public sealed class NetworkNavMeshAgentTests
{
    // Open floor east of the wall, with room to the north.
    private static readonly Vector3 Start = new(2.5f, 0f, -9f);

    /// <summary>
    /// The scene is built before the agent is warped onto it. Radius 0.5 and speed 3.5 are the
    /// numbers the warp cases are worked out from, so changing them here changes which offsets
    /// jump.
    /// </summary>
    private static (NavMeshAgent Agent, NetworkNavMeshAgent Sync) Walker(TestWorld world)
    {
        NavTestScene.Build(world.World);
        var go = new GameObject("Bot");
        var agent = go.AddComponent(new NavMeshAgent { Speed = 3.5f, Radius = 0.5f });
        var sync = go.AddComponent<NetworkNavMeshAgent>();
        agent.Warp(Start);
        return (agent, sync);
    }

    private static NetworkReader Report(Vector3 position, Vector3 destination, float speed, bool snap)
    {
        var writer = new NetworkWriter();
        writer.WriteVector3(position);
        writer.WriteVector3(destination);
        writer.WriteFloat(speed);
        writer.WriteFloat(0.75f);
        writer.WriteBool(snap);
        return new NetworkReader(writer.ToArray());
    }

    /// <summary>
    /// With radius 0.5 and speed 3.5, a snap jumps beyond 0.5 and a plain report beyond 2 × 3.5 =
    /// 7; so 1.0 jumps only with the flag, and 7.5 even without it.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true, false)] // a snap within the agent's radius: not worth a jump
    [InlineData(1.0f, true, true)] // a snap beyond the radius: jump
    [InlineData(1.0f, false, false)] // no snap, within twice the speed: walk on
    [InlineData(7.5f, false, true)] // beyond twice the speed: always jump
    public void A_report_moves_the_copy_only_as_far_as_the_warp_rules_say(float offset, bool snap, bool warps)
    {
        using var world = new TestWorld();
        var (agent, sync) = Walker(world);
        var reported = Start + new Vector3(0f, 0f, offset);
        var destination = new Vector3(3f, 0f, -2f);

        sync.OnDeserialize(Report(reported, destination, 3.5f, snap), initialState: false);

        // No step runs between the report and this check, so a copy told to walk still stands at
        // Start and only a warp can have moved it.
        var expected = warps ? reported : Start;
        Assert.True(Vector3.Distance(expected, agent.Transform.Position) < 0.01f, $"at {agent.Transform.Position}, expected {expected}");
        Assert.Equal(destination, agent.Destination);
        Assert.Equal(0.75f, agent.StoppingDistance);
    }

    [Fact]
    public void An_agent_off_the_mesh_takes_the_speed_but_neither_moves_nor_walks()
    {
        using var world = new TestWorld();
        var (agent, sync) = Walker(world);
        // Nine units with the snap flag would pass both warp limits, so staying at Start comes
        // from the agent being disabled. The reported speed of 2 differs from Walker's 3.5, which
        // shows that it was taken.
        agent.Enabled = false;
        sync.OnDeserialize(Report(Start + new Vector3(0f, 0f, 9f), new Vector3(3f, 0f, -2f), 2f, snap: true), initialState: true);
        Assert.Equal(2f, agent.Speed);
        Assert.True(Vector3.Distance(Start, agent.Transform.Position) < 0.01f);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void A_new_destination_without_a_path_in_between_is_sent_as_a_snap_and_only_once()
    {
        using var world = new TestWorld();
        var (agent, sync) = Walker(world);
        agent.Destination = new Vector3(3f, 0f, -2f);

        var first = new NetworkWriter();
        Assert.True(sync.OnSerialize(first, initialState: false));
        var second = new NetworkWriter();
        // The first write remembered the destination in lastDestination, so this one finds nothing
        // new and leaves the flag off.
        sync.OnSerialize(second, initialState: false);

        var a = new NetworkReader(first.ToArray());
        Assert.True(Vector3.Distance(Start, a.ReadVector3()) < 0.01f);
        Assert.Equal(new Vector3(3f, 0f, -2f), a.ReadVector3());
        Assert.Equal(3.5f, a.ReadFloat());
        // The stopping distance, read only to move the reader on to the flag.
        a.ReadFloat();
        Assert.True(a.ReadBool());
        var b = new NetworkReader(second.ToArray());
        b.ReadVector3();
        b.ReadVector3();
        b.ReadFloat();
        b.ReadFloat();
        Assert.False(b.ReadBool()); // the same destination again
        Assert.Equal(sync.lastDestination, agent.Destination);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jump_goes_out_as_a_snap_and_an_agent_held_still_there_sends_where_it_stands(bool heldStill)
    {
        using var world = new TestWorld();
        var (agent, sync) = Walker(world);
        Assert.True(NetworkServer.Of(world.World).Listen(new MemoryTransport(new MemoryNetwork()), 7770, 4));
        var destination = new Vector3(3f, 0f, -2f);
        agent.Destination = destination;
        world.Step();
        // Sends the destination beforehand, so the snap in the later report can come only from the
        // warp and not from a new destination.
        sync.OnSerialize(new NetworkWriter(), initialState: false);
        sync.ClearAllDirtyBits();

        // A respawn: put far off, and held still until the next decision.
        var spawn = Start + new Vector3(0f, 0f, 9f);
        agent.Warp(spawn);
        agent.IsStopped = heldStill;
        world.Step();
        Assert.NotEqual(0u, sync.SyncVarDirtyBits);
        var writer = new NetworkWriter();
        sync.OnSerialize(writer, initialState: false);

        var report = new NetworkReader(writer.ToArray());
        var position = report.ReadVector3();
        var sent = report.ReadVector3();
        report.ReadFloat();
        report.ReadFloat();
        Assert.True(report.ReadBool());
        // An agent that is not held may walk on within the step: 3.5 × 0.02 s = 0.07, inside the
        // 0.2 allowed.
        Assert.True(Vector3.Distance(spawn, position) < 0.2f, $"reported at {position}");
        Assert.Equal(heldStill ? position : destination, sent);
    }

    [Fact]
    public void A_small_destination_move_waits_for_its_interval_after_the_last_send_a_new_target_does_not()
    {
        using var world = new TestWorld();
        var (agent, sync) = Walker(world);
        Assert.True(NetworkServer.Of(world.World).Listen(new MemoryTransport(new MemoryNetwork()), 7770, 4));
        // Clearing the bits lets a later nonzero value mean a new change; without it the wait loop
        // below would end at once.
        void Send()
        {
            sync.OnSerialize(new NetworkWriter(), initialState: false);
            sync.ClearAllDirtyBits();
        }

        var target = new Vector3(3f, 0f, -2f);
        agent.Destination = target;
        world.Step();
        Assert.NotEqual(0u, sync.SyncVarDirtyBits);
        Send();

        // Half a metre on: it waits, then goes once the interval since the send has passed.
        agent.Destination = target + new Vector3(0.5f, 0f, 0f);
        var waited = 0.0;
        // Counts simulated time at 0.02 s a step; the one-second cap ends the loop if the bit is
        // never set.
        while (sync.SyncVarDirtyBits == 0 && waited < 1.0)
        {
            world.Step();
            waited += 0.02;
        }

        Assert.InRange(waited, NetworkNavMeshAgent.SmallMoveInterval - 0.03, NetworkNavMeshAgent.SmallMoveInterval + 0.03);
        // Restarts the interval, so the new target, about 4.03 from the destination sent here,
        // cannot owe its quick send to time already waited.
        Send();

        // A new target farther off goes with the very next send.
        agent.Destination = target + new Vector3(0f, 0f, 4f);
        world.Step();
        Assert.NotEqual(0u, sync.SyncVarDirtyBits);
    }
}
