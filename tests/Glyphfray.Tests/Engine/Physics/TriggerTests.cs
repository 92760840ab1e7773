/*
 * Runs small scenes in a TestWorld and checks which contact callbacks each side gets and how the
 * bodies move meanwhile. Objects come from the PhysicsScene helpers, and a ContactLog on an object
 * records its events as text such as "enter Shot" along with their steps. Logs and velocities are
 * set before RunFor advances the simulation, and the assertions read the logs afterwards. The
 * cases cover flying and static triggers, geometry moved by code, inherited handlers, destruction
 * inside a callback and switching a trigger off and on.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Engine.Physics.PhysicsScene;

namespace Glyphfray.Tests.Engine.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void A_flying_trigger_enters_a_fighter_once_and_stays_while_it_overlaps()
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var fighter = Fighter("Fighter", Vector3.Zero);
        var shot = Ball("Shot", new Vector3(-3f, 1f, 0f), 0.2f, trigger: true, rigidbody: true);
        shot.Body().Velocity = new Vector3(5f, 0f, 0f);
        var fighterLog = fighter.Add<ContactLog>();
        var shotLog = shot.Add<ContactLog>();

        // At 5 m/s the shot travels 6 m in this time, from x = -3 to x = 3, so it has entered and
        // left the fighter at x = 0 before the logs are read.
        t.RunFor(1.2);

        Assert.Equal(new[] { "enter Shot" }, fighterLog.Of("enter"));
        Assert.Equal(new[] { "enter Fighter" }, shotLog.Of("enter"));
        // Overlapping while the shot's centre is within 0.7 m of the capsule's axis: 1.4 m at 5 m/s.
        var stays = fighterLog.StepsOf("stay");
        // 1.4 m at 5 m/s takes 0.28 s, or 14 steps of 0.02 s; one step either way allows for where
        // the steps fall against the edges.
        Assert.InRange(stays.Length, 13, 15);
        // The step numbers must be consecutive: a gap would mean the overlap was lost and found
        // again.
        Assert.Equal(Enumerable.Range(stays[0], stays.Length), stays);
        // The step that reports the entry reports a stay as well, so handlers get both in the same
        // step.
        Assert.Equal(stays[0], fighterLog.StepsOf("enter")[0]);
        Assert.Equal(stays, shotLog.StepsOf("stay"));
        // A trigger pushes nothing and is pushed by nothing.
        Assert.Equal(3f, shot.Transform.Position.X, 0.02f);
        Assert.Equal(new Vector3(5f, 0f, 0f), shot.Body().Velocity);
        Assert.Equal(0f, fighter.Transform.Position.X, 0.001f);
        // The fighter stands on the floor, so touches are expected, but a touch naming the shot
        // would mean the trigger was treated as solid.
        Assert.All(fighterLog.Of("touch"), e => Assert.Equal("touch Floor/Untagged", e));
    }

    /// <summary>Contact handlers declared by a base class of the behaviour, not by its own type.</summary>
    private class ContactCounter : Behaviour
    {
        public int Enters { get; private set; }

        public int Stays { get; private set; }

        public int Touches { get; private set; }

        protected override void OnTriggerEnter(Collider other) => Enters++;

        protected override void OnTriggerStay(Collider other) => Stays++;

        protected override void OnCollisionStay(Collision collision) => Touches++;
    }

    /// <summary>
    /// Declares no handlers itself, so its counters move only if the lookup of callbacks goes up to
    /// the base class.
    /// </summary>
    private sealed class InheritedCounter : ContactCounter
    {
    }

    [Fact]
    public void Contacts_reach_handlers_a_behaviour_inherits()
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var fighter = Fighter("Fighter", Vector3.Zero);
        var shot = Ball("Shot", new Vector3(-3f, 1f, 0f), 0.2f, trigger: true, rigidbody: true);
        shot.Body().Velocity = new Vector3(5f, 0f, 0f);
        var inherited = fighter.Add<InheritedCounter>();
        var log = fighter.Add<ContactLog>();

        t.RunFor(1.2);

        // The log sits on the same fighter and overrides nothing through inheritance from
        // ContactCounter, so its counts serve as the expected values.
        Assert.Equal((1, log.Of("stay").Count(), log.Of("touch").Count()), (inherited.Enters, inherited.Stays, inherited.Touches));
        Assert.True(inherited.Stays > 10 && inherited.Touches > 10);
    }

    [Fact]
    public void A_static_power_up_reports_a_fighter_walking_into_it_but_not_the_wall_it_stands_in()
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var powerUp = Box("PowerUp", new Vector3(3f, 0.5f, 0f), Vector3.One, trigger: true);
        // The wall's near face is at z = 0.75. The fighter walks along z = 0 with a radius of 0.5,
        // so it passes without touching the wall, and any event in the wall's log would have to
        // come from another object.
        var wall = Box("Wall", new Vector3(3f, 0.5f, 1f), new Vector3(4f, 1f, 0.5f));
        var fighter = Fighter("Fighter", Vector3.Zero);
        fighter.Add<Walker>().Velocity = new Vector3(2f, 0f, 0f);
        var powerUpLog = powerUp.Add<ContactLog>();
        var fighterLog = fighter.Add<ContactLog>();
        var wallLog = wall.Add<ContactLog>();

        // One second at 2 m/s brings the fighter to about x = 2, where its front only just reaches
        // the power-up's near face at x = 2.5. Nothing may be reported yet.
        t.RunFor(1.0);
        Assert.Empty(powerUpLog.Events);

        t.RunFor(2.0);
        Assert.Equal(new[] { "enter Fighter" }, powerUpLog.Of("enter"));
        Assert.Equal(new[] { "enter PowerUp" }, fighterLog.Of("enter"));
        Assert.NotEmpty(powerUpLog.Of("stay"));
        Assert.Empty(wallLog.Events);
        // It walked straight through.
        Assert.Equal(6f, fighter.Transform.Position.X, 0.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Level_geometry_moved_by_code_takes_its_collider_along(bool trigger)
    {
        using var t = new TestWorld();
        var floor = Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var fighter = Fighter("Fighter", Vector3.Zero);
        // Sunk a little into the floor, which must not hear about it: neither side has a Rigidbody.
        var trap = Box("Trap", new Vector3(-4f, 0.7f, 0f), new Vector3(1f, 1.5f, 1f), tag: "Trap", trigger: trigger);
        trap.Add<Mover>().Velocity = new Vector3(2f, 0f, 0f);
        var fighterLog = fighter.Add<ContactLog>();
        var floorLog = floor.Add<ContactLog>();

        // At 2 m/s the trap goes from x = -4 to x = 4, sweeping across the fighter's starting
        // place at x = 0.
        t.RunFor(4.0);

        // The query sees the trap where its transform is now, not where it started.
        var found = PhysicsWorld.Of(t.World).OverlapSphere(trap.Transform.Position, 0.1f, LayerMask.AllLayers);
        Assert.Contains(trap, found);
        Assert.DoesNotContain(floorLog.Events, e => e.Event.Contains("Trap", StringComparison.Ordinal));
        if (trigger)
        {
            Assert.Equal(new[] { "enter Trap" }, fighterLog.Of("enter"));
            Assert.Equal(0f, fighter.Transform.Position.X, 0.001f);
        }
        else
        {
            // The fighter is shoved ahead of the trap.
            Assert.Empty(fighterLog.Of("enter"));
            Assert.Contains("touch Trap/Trap", fighterLog.Of("touch"));
            // Half the trap's width plus the fighter's radius is 0.5 + 0.5 = 1 m between centres;
            // 0.9 leaves room for slight penetration.
            Assert.True(fighter.Transform.Position.X > trap.Transform.Position.X + 0.9f);
            Assert.Equal(4f, trap.Transform.Position.X, 0.05f);
        }
    }

    /// <summary>
    /// Names the side whose enter handler does the destroying; the object destroyed is the shot in
    /// both cases.
    /// </summary>
    public enum Destroyer
    {
        TheShot,
        TheFighterItHits,
    }

    [Theory]
    [InlineData(Destroyer.TheShot, false)]
    [InlineData(Destroyer.TheShot, true)]
    [InlineData(Destroyer.TheFighterItHits, false)]
    [InlineData(Destroyer.TheFighterItHits, true)]
    public void Destroying_an_object_from_a_trigger_callback_is_safe(Destroyer destroyer, bool immediately)
    {
        using var t = new TestWorld();
        t.World.RethrowCallbackExceptions = true;
        var left = Fighter("Left", new Vector3(-0.8f, 0f, 0f), gravity: false);
        var right = Fighter("Right", new Vector3(0.8f, 0f, 0f), gravity: false);
        // Overlaps both fighters from its first step.
        var shot = Ball("Shot", new Vector3(0f, 1f, 0f), 1f, trigger: true, rigidbody: true);
        var leftLog = left.Add<ContactLog>();
        var rightLog = right.Add<ContactLog>();
        var shotLog = shot.Add<ContactLog>();
        void Destroy(Collider other)
        {
            // On the shot's own log the other collider is a fighter, so the second test lets it
            // through. On a fighter's log only an entry of the shot counts. Either way the shot is
            // what goes.
            if (other == shot || destroyer == Destroyer.TheShot)
            {
                if (immediately)
                {
                    Component.DestroyImmediate(shot.GameObject);
                }
                else
                {
                    Component.Destroy(shot.GameObject);
                }
            }
        }

        (destroyer == Destroyer.TheShot ? shotLog : leftLog).Entered = Destroy;
        if (destroyer == Destroyer.TheFighterItHits)
        {
            // Both fighters would destroy the shot, so the result depends on which pair is
            // reported first, and the assertions below pin that to the left one.
            rightLog.Entered = Destroy;
        }

        t.RunFor(0.2);

        Assert.Empty(t.Errors);
        Assert.True(shot.GameObject.IsDestroyed);
        // Pairs are reported by age: the left fighter's comes first and the shot is gone after it.
        Assert.Equal(new[] { "enter Shot" }, leftLog.Of("enter"));
        // The right fighter overlaps the shot in the same step, yet its pair must be dropped once
        // the shot is destroyed, even with the deferred Destroy. The scene has no floor, so no
        // touches would fill this log either.
        Assert.Empty(rightLog.Events);
        // Within a pair the fighter hears first. If its handler destroys the shot, the shot's own
        // entry is never delivered; if the shot destroys itself, it has by then heard of the left
        // fighter.
        Assert.Equal(destroyer == Destroyer.TheShot ? new[] { "enter Left" } : Array.Empty<string>(), shotLog.Of("enter"));
        Assert.Empty(PhysicsWorld.Of(t.World).OverlapSphere(new Vector3(0f, 1f, 0f), 0.1f, LayerMask.AllLayers));
    }

    [Fact]
    public void A_trigger_switched_off_and_on_again_reports_a_new_entry()
    {
        using var t = new TestWorld();
        var zone = Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var fighter = Fighter("Fighter", Vector3.Zero, gravity: false);
        var log = fighter.Add<ContactLog>();

        t.RunFor(0.1);
        zone.Enabled = false;
        t.RunFor(0.1);
        Assert.Single(log.Of("enter"));
        // Taken after the zone has been off for a while, this is the baseline for the two later
        // periods in which it is on.
        var staysWhileOff = log.StepsOf("stay").Length;

        zone.Enabled = true;
        t.RunFor(0.1);
        zone.GameObject.SetActive(false);
        t.RunFor(0.1);
        zone.GameObject.SetActive(true);
        t.RunFor(0.1);

        Assert.Equal(3, log.Of("enter").Count());
        // Each later period of 0.1 s with the zone on gives 5 stays, 10 in all. A stay reported
        // while the object was inactive would push the total higher.
        Assert.Equal(staysWhileOff + 10, log.StepsOf("stay").Length);
    }
}
