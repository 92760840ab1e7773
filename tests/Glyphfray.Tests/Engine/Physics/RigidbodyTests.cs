/*
 * Checks how bodies move: falling and resting, locked rotation, friction, velocity changes and
 * teleports. Each test builds a scene, runs it for a set time and compares positions and
 * velocities with values worked out by hand. Time advances in fixed steps, 50 to the second, so
 * results carry small tolerances. Walker sets the horizontal velocity anew in each step, which
 * turns a fighter into a steady push against whatever blocks it.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Engine.Physics.PhysicsScene;

namespace Glyphfray.Tests.Engine.Physics;

public sealed class RigidbodyTests
{
    public enum CapsuleSetUp
    {
        OnRoot,
        OnChild,
        ScaledRoot,
    }

    [Theory]
    [InlineData(CapsuleSetUp.OnRoot)]
    [InlineData(CapsuleSetUp.OnChild)]
    [InlineData(CapsuleSetUp.ScaledRoot)]
    public void A_capsule_falls_under_gravity_and_rests_on_the_floor_touching_its_tag(CapsuleSetUp setUp)
    {
        using var t = new TestWorld();
        var floor = Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), tag: "Lava");
        var fighter = new GameObject("Fighter");
        fighter.Transform.Position = new Vector3(0f, 3f, 0f);
        fighter.AddComponent<Rigidbody>().FreezeRotation = true;
        // Each set-up puts the bottom of a 2 m capsule at the fighter's feet.
        switch (setUp)
        {
            case CapsuleSetUp.OnRoot:
                fighter.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
                break;
            // The capsule sits on a child without a Rigidbody of its own, so it has to join the
            // body of its parent.
            case CapsuleSetUp.OnChild:
                var child = new GameObject("Body");
                child.Transform.SetParent(fighter.Transform, worldPositionStays: false);
                child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                child.AddComponent<CapsuleCollider>();
                break;
            // Half scale applies to all three values: centre 2 becomes 1, radius 1 becomes 0.5 and
            // height 4 becomes 2, the same capsule as in the other cases.
            case CapsuleSetUp.ScaledRoot:
                fighter.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                var big = fighter.AddComponent<CapsuleCollider>();
                big.Center = new Vector3(0f, 2f, 0f);
                big.Radius = 1f;
                big.Height = 4f;
                break;
        }

        var fighterLog = fighter.AddComponent<ContactLog>();
        var floorLog = floor.Add<ContactLog>();

        t.RunFor(0.4);
        // Free fall: 3 - g t²/2, give or take the integrator's half step.
        Assert.Equal(3f - 0.5f * 9.81f * 0.4f * 0.4f, fighter.Transform.Position.Y, 0.05f);
        // After 0.4 s the feet are still about 2.2 m up, so a contact here would be a false one.
        Assert.Empty(fighterLog.Events);

        t.RunFor(1.6);
        Assert.Equal(0f, fighter.Transform.Position.Y, 0.03f);
        Assert.True(fighter.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        Assert.True(Vector3.Transform(Vector3.UnitY, fighter.Transform.Rotation).Y > 0.9999f);
        // Touching every step once it has landed, on both sides.
        var touches = fighterLog.StepsOf("touch");
        // Consecutive numbers show that the resting capsule does not bounce or lose contact for a
        // step.
        Assert.Equal(Enumerable.Range(touches[0], touches.Length), touches);
        // 0.4 s and 1.6 s make 100 steps, and the contact must still be reported in the last one.
        Assert.Equal(100, touches[^1]);
        Assert.All(fighterLog.Of("touch"), e => Assert.Equal("touch Floor/Lava", e));
        // The floor is told the object that holds the collider, not the one that holds the
        // Rigidbody, hence the child's name in that case.
        var otherName = setUp == CapsuleSetUp.OnChild ? "Body" : "Fighter";
        Assert.All(floorLog.Of("touch"), e => Assert.Equal($"touch {otherName}/Untagged", e));
        Assert.Equal(touches.Length, floorLog.StepsOf("touch").Length);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rotation_locked_capsule_pushed_against_a_ledge_stays_upright(bool freezeRotation)
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // Above the capsule's round bottom, below its middle: a push there topples a free capsule.
        Box("Ledge", new Vector3(2f, 0.4f, 0f), new Vector3(1f, 0.8f, 4f));
        var fighter = Fighter("Fighter", Vector3.Zero, freezeRotation: freezeRotation);
        fighter.Add<Walker>().Velocity = new Vector3(3f, 0f, 0f);

        t.RunFor(1.5);

        var up = Vector3.Transform(Vector3.UnitY, fighter.Transform.Rotation);
        // The free capsule is the counter-check: it must tilt by more than about 2.6 degrees
        // (cosine 0.999), or the push would prove nothing about the lock.
        Assert.Equal(freezeRotation, up.Y > 0.999f);
        if (freezeRotation)
        {
            // Held at the ledge's face: 2 - 0.5 (half the ledge) - 0.5 (the capsule's radius).
            Assert.Equal(1f, fighter.Transform.Position.X, 0.05f);
            Assert.Equal(0f, fighter.Transform.Position.Y, 0.05f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void Ground_friction_stops_a_sliding_fighter_but_walls_stay_frictionless(float friction)
    {
        using var t = new TestWorld();
        // Set before any object is made, so the whole run uses the same friction.
        PhysicsWorld.Of(t.World).GroundFriction = friction;
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        Box("Wall", new Vector3(3f, 5f, 0f), new Vector3(1f, 10f, 40f));
        var sliding = Fighter("Sliding", new Vector3(-5f, 0f, 0f));
        // The wall's face is at x = 2.5 and the capsule's radius is 0.5, so it starts out touching
        // the wall at x = 2.
        var jumping = Fighter("Jumping", new Vector3(2f, 4f, 0f));
        jumping.Add<Walker>().Velocity = new Vector3(10f, 0f, 0f);
        // Lets the sliding fighter settle on the floor before it is pushed, so that friction acts
        // from the start.
        t.RunFor(0.2);
        sliding.Body().Velocity = new Vector3(0f, 0f, 5f);

        // The jumper has now fallen for 0.2 + 0.5 = 0.7 s, about 2.4 m of its 4 m, so it is
        // measured while still in the air.
        t.RunFor(0.5);
        // Pressed into the wall all the way down, and falling as if it were not there.
        Assert.Equal(4f - 0.5f * 9.81f * 0.7f * 0.7f, jumping.Transform.Position.Y, 0.1f);
        Assert.Equal(2f, jumping.Transform.Position.X, 0.05f);

        // Brings the slide to a full second. Friction 0.6 needs about 0.85 s to stop it, and
        // without friction the speed must still be 5.
        t.RunFor(0.5);
        // μg = 5.9 m/s² stops 5 m/s within the second.
        Assert.Equal(friction == 0f ? 5f : 0f, sliding.Body().Velocity.Z, 0.05f);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    [InlineData(80f)]
    public void A_velocity_change_is_the_same_whatever_the_mass(float mass)
    {
        using var t = new TestWorld();
        var ball = Ball("Ball", Vector3.Zero, 0.5f, trigger: false, rigidbody: true);
        var body = ball.Body();
        body.Mass = mass;

        // Before the first step (no simulated body yet) and after it.
        body.AddVelocityChange(new Vector3(2f, 0f, 0f));
        // The new velocity can be read back at once, without waiting for a step.
        Assert.Equal(new Vector3(2f, 0f, 0f), body.Velocity);
        t.RunFor(1.0);
        Assert.Equal(2f, ball.Transform.Position.X, 0.01f);

        body.AddVelocityChange(new Vector3(0f, 0f, -3f));
        // The change adds to the velocity and does not replace it: the 2 m/s along x are kept
        // beside the new -3 along z.
        Assert.Equal(new Vector3(2f, 0f, -3f), body.Velocity);
        // Rebuilding the body's shape on the way keeps its velocity.
        ball.Radius = 0.25f;
        t.RunFor(1.0);
        // Two seconds at 2 m/s along x, but only one at -3 m/s along z.
        Assert.Equal(4f, ball.Transform.Position.X, 0.02f);
        Assert.Equal(-3f, ball.Transform.Position.Z, 0.02f);
    }

    [Fact]
    public void Setting_the_transform_of_a_dynamic_body_teleports_it()
    {
        using var t = new TestWorld();
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var fighter = Fighter("Fighter", Vector3.Zero);
        // Lets the body come to rest first, so that the move is made on one that is already
        // simulated.
        t.RunFor(0.5);

        fighter.Transform.Position = new Vector3(10f, 0f, 5f);
        fighter.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        // A single step is enough: the body must take over the new pose at once instead of
        // drifting there or pulling the transform back.
        t.Step();

        Assert.Equal(10f, fighter.Transform.Position.X, 0.01f);
        Assert.Equal(0f, fighter.Transform.Position.Y, 0.03f);
        Assert.Equal(5f, fighter.Transform.Position.Z, 0.01f);
        Assert.Equal(90f, fighter.Transform.EulerAngles.Y, 0.1f);
        // The body is there too, not just the transform.
        Assert.True(PhysicsWorld.Of(t.World).Raycast(new Vector3(10f, 5f, 5f), -Vector3.UnitY, 10f, LayerMask.AllLayers, out var hit));
        Assert.Same(fighter, hit.Collider);
        Assert.True(PhysicsWorld.Of(t.World).Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, LayerMask.AllLayers, out hit));
        // The ray over the old place reaches the floor, so no collider was left behind there.
        Assert.Equal("Floor", hit.Collider.Name);
    }
}
