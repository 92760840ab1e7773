/*
 * Checks that a physics step allocates nothing on the calling thread once the scene has warmed up.
 * Shuttles keep four fighters and four trigger balls crossing back and forth, and a Tally on the
 * floor and on the zone counts the callbacks these cause. The counts are compared around the
 * measured run, so a scene gone quiet cannot pass for one that is free of allocations.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Engine.Physics.PhysicsScene;

namespace Glyphfray.Tests.Engine.Physics;

public sealed class SteadyStepTests
{
    /// <summary>Flies back and forth across the arena by turning its velocity round at the ends.</summary>
    private sealed class Shuttle : Behaviour
    {
        protected override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            // The product is positive only while the body moves outward. At x = 4.1 with velocity
            // 3 it turns round; one step later, still beyond 4 but at velocity -3, the product is
            // negative and it is left alone instead of flipping every step.
            if (MathF.Abs(Transform.Position.X) > 4f && Transform.Position.X * body.Velocity.X > 0f)
            {
                body.Velocity = -body.Velocity;
            }
        }
    }

    /// <summary>Counts callbacks without allocating, unlike <see cref="ContactLog"/>.</summary>
    private sealed class Tally : Behaviour
    {
        public int Calls { get; private set; }

        protected override void OnTriggerEnter(Collider other) => Calls++;

        protected override void OnTriggerStay(Collider other) => Calls++;

        /// <summary>
        /// Reading the tag brings that property into the allocation measurement.
        /// </summary>
        protected override void OnCollisionStay(Collision collision) => Calls += collision.Tag.Length > 0 ? 1 : 0;
    }

    [Fact]
    public void A_busy_step_allocates_nothing_once_warm()
    {
        using var t = new TestWorld();
        var floor = Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), tag: "Lava").Add<Tally>();
        var zone = Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 8f), trigger: true).Add<Tally>();
        for (var i = 0; i < 4; i++)
        {
            var fighter = Fighter("Fighter" + i, new Vector3(-3f + 2f * i, 0f, -2f), layer: FighterLayer);
            fighter.Add<Shuttle>();
            fighter.Body().Velocity = new Vector3(i % 2 == 0 ? 3f : -3f, 0f, 0f);
            var shot = Ball("Shot" + i, new Vector3(2f * i - 3f, 1f, 1f), 0.2f, trigger: true, rigidbody: true);
            shot.Add<Shuttle>();
            shot.Body().Velocity = new Vector3(i % 2 == 0 ? -8f : 8f, 0f, 0f);
        }

        // Every pair meets and separates again within a few round trips, so every pool is full after these.
        t.RunFor(6.0);
        var callsBefore = floor.Calls + zone.Calls;
        var allocated = Allocations.OnThisThread(() => t.RunFor(4.0));

        Assert.Equal(0, allocated);
        // Four seconds are 200 steps of 0.02 s, so this asks for more than one callback per step
        // on average.
        Assert.True(floor.Calls + zone.Calls > callsBefore + 200);
    }
}
