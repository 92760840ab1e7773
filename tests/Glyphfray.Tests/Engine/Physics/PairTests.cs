/*
 * Checks that the physics finds the pairs it should when nothing moves. One test changes a layer,
 * trigger or kinematic setting under two resting, overlapping shapes and expects a callback on the
 * next step. Another overfills the pair table, and the last keeps a fighter in a zone long enough
 * to show that its stay callbacks do not stop. All of them read the results from ContactLogs.
 */
using System.Numerics;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Engine.Physics.PhysicsScene;

namespace Glyphfray.Tests.Engine.Physics;

/// <summary>
/// The physics pairs shapes up when their boxes come near and leaves out pairs that cannot meet.
/// A pair that becomes able to meet while neither shape moves must still be found.
/// </summary>
public sealed class PairTests
{
    public enum Change
    {
        ObjectLeavesAnIgnoredLayer,
        LayersStopIgnoringEachOther,
        LevelGeometryBecomesATrigger,
        KinematicBodyBecomesDynamic,
    }

    [Theory]
    [InlineData(Change.ObjectLeavesAnIgnoredLayer, "enter Crate")]
    [InlineData(Change.LayersStopIgnoringEachOther, "enter Crate")]
    [InlineData(Change.LevelGeometryBecomesATrigger, "enter Crate")]
    [InlineData(Change.KinematicBodyBecomesDynamic, "touch Crate/Untagged")]
    public void A_resting_body_inside_a_crate_meets_it_once_the_change_lets_it(Change change, string expected)
    {
        using var t = new TestWorld();
        const int OtherLayer = 9;
        // The layer cases use a dynamic trigger fighter and a crate on the ignored layer, so only
        // the layers keep them apart. The other cases use a solid kinematic fighter and a crate on
        // layer 0, which have nothing to report until one of them changes.
        var layered = change is Change.ObjectLeavesAnIgnoredLayer or Change.LayersStopIgnoringEachOther;
        Glyphfray.Engine.Physics.Physics.IgnoreLayerCollision(FighterLayer, OtherLayer);
        var fighter = Fighter("Fighter", Vector3.Zero, layer: FighterLayer, gravity: false);
        fighter.Body().IsKinematic = !layered;
        fighter.IsTrigger = layered;
        // It stands inside the crate, and neither moves out of the box the pairing keeps for it.
        var crate = Box("Crate", new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 2f), layer: layered ? OtherLayer : 0);
        var log = fighter.Add<ContactLog>();

        t.RunFor(0.2);
        // Must be empty: an event logged before the change would be the first one below and hide a
        // pair that was never found again.
        Assert.Empty(log.Events);

        switch (change)
        {
            case Change.ObjectLeavesAnIgnoredLayer:
                crate.GameObject.Layer = 0;
                break;
            case Change.LayersStopIgnoringEachOther:
                Glyphfray.Engine.Physics.Physics.IgnoreLayerCollision(FighterLayer, OtherLayer, ignore: false);
                break;
            case Change.LevelGeometryBecomesATrigger:
                crate.IsTrigger = true;
                break;
            case Change.KinematicBodyBecomesDynamic:
                fighter.Body().IsKinematic = false;
                break;
        }

        t.Step();
        Assert.Equal(expected, log.Events.Select(e => e.Event).First());
    }

    [Fact]
    public void A_crowd_with_more_pairs_than_a_new_world_keeps_room_for_reports_every_pair()
    {
        using var t = new TestWorld();
        var pairs = PhysicsWorld.Of(t.World).Jitter.DynamicTree;
        Assert.Equal(PairTable.Slots, pairs.HashSetInfo.TotalSize);
        // 40 resting shots in 40 crates, all in one place: 1,600 shot-crate and 780 shot-shot pairs.
        const int Count = 40;
        var logs = new List<ContactLog>();
        for (var i = 0; i < Count; i++)
        {
            Box("Crate" + i, new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
            logs.Add(Ball("Shot" + i, new Vector3(0f, 1f, 0f), 0.3f, trigger: true, rigidbody: true).Add<ContactLog>());
        }

        t.Step();

        // The table has to have grown, or the crowd would not have tested more pairs than it had
        // room for at the start.
        Assert.True(pairs.HashSetInfo.TotalSize > PairTable.Slots);
        // Each shot meets 40 crates and the 39 other shots, 79 in all. Names are unique, so
        // Distinct counts objects, not callbacks.
        Assert.All(logs, log => Assert.Equal(2 * Count - 1, log.Of("enter").Distinct().Count()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fighter_standing_still_in_a_trigger_zone_stays_in_it(bool kinematic)
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var zone = Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var fighter = Fighter("Fighter", Vector3.Zero);
        fighter.Body().IsKinematic = kinematic;
        var log = zone.Add<ContactLog>();

        // Long past the library's time for a resting body to fall asleep.
        t.RunFor(5.0);

        Assert.Equal(new[] { "enter Fighter" }, log.Of("enter"));
        var stays = log.StepsOf("stay");
        // The step numbers must run on without a gap or a repeat, so a single missed stay fails
        // here.
        Assert.Equal(Enumerable.Range(stays[0], stays.Length), stays);
        // 5 s at 50 fixed steps a second: the zone still reports in the very last step.
        Assert.Equal(250, stays[^1]);
    }
}
