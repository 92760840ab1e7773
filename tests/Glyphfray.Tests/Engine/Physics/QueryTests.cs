/*
 * Checks what overlap and ray queries return: which colliders, in what order, at what distance,
 * and that removed ones are no longer found. Each test builds a small scene around the origin and
 * queries it through PhysicsWorld, the static Physics class or both. The removal test repeats one
 * ray before a removal, after it and after everything is switched on again.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Engine.Physics.PhysicsScene;

namespace Glyphfray.Tests.Engine.Physics;

public sealed class QueryTests
{
    [Fact]
    public void An_overlap_sphere_returns_the_masked_colliders_it_touches_in_creation_order()
    {
        using var t = new TestWorld();
        var physics = PhysicsWorld.Of(t.World);
        // The first of three decoys: this one is on a wanted layer but too far away, Zero is
        // within reach but on layer 0, and Corner8 overlaps by its bounds only.
        Box("Far9", new Vector3(10f, 0f, 0f), Vector3.One, layer: 9);
        // Reaches from x = 1 to 2, so its near face lies inside the 2 m sphere.
        var near9 = Box("Near9", new Vector3(1.5f, 0f, 0f), Vector3.One, layer: 9);
        Ball("Zero", new Vector3(0f, 0f, 1f), 0.5f, trigger: false, rigidbody: false, layer: 0);
        var trigger8 = Ball("Trigger8", new Vector3(-1f, 0f, 0f), 0.5f, trigger: true, rigidbody: false, layer: 8);
        // Its bounds reach into the sphere's bounds; the ball itself stays 0.19 m outside.
        Ball("Corner8", new Vector3(1.9f, 1.9f, 0f), 0.5f, trigger: false, rigidbody: false, layer: 8);
        var moving8 = Fighter("Moving8", new Vector3(0f, -2.5f, 0f), layer: 8, gravity: false);
        var mask = LayerMask.GetMask(8, 9);

        // Before any step: colliders made this frame are already there.
        Assert.Equal(new Collider[] { near9, trigger8, moving8 }, physics.OverlapSphere(Vector3.Zero, 2f, mask));
        t.Step();
        Assert.Equal(new Collider[] { near9, trigger8, moving8 }, Glyphfray.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 2f, mask));
        Assert.Equal(new Collider[] { near9, moving8 }, physics.OverlapSphere(Vector3.Zero, 2f, mask, QueryTriggerInteraction.Ignore));

        // Room for two of the three matches: the call fills the array, returns 2 and leaves out
        // moving8, the last one created.
        var results = new Collider[2];
        Assert.Equal(2, physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, results, mask));
        Assert.Equal(new Collider[] { near9, trigger8 }, results);
    }

    /// <summary>
    /// The boxes are 1 m wide, so Near at x = 3 is met at 2.5 and Middle at x = 6 at 5.5. A mask
    /// without layer 9 looks past Near, a reach of 2.4 ends just before it, and layer 5 holds
    /// nothing.
    /// </summary>
    public static TheoryData<int, float, string?, float> Rays => new()
    {
        // mask, max distance, collider hit (none: null), distance
        { LayerMask.AllLayers, float.PositiveInfinity, "Near", 2.5f },
        { LayerMask.GetMask(0), float.PositiveInfinity, "Middle", 5.5f },
        { LayerMask.GetMask(0, 9), 100f, "Near", 2.5f },
        { LayerMask.AllLayers, 2.4f, null, 0f },
        { LayerMask.GetMask(5), 100f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_hits_the_nearest_masked_collider_within_reach(int mask, float maxDistance, string? expected, float distance)
    {
        using var t = new TestWorld();
        Box("Far", new Vector3(9f, 0f, 0f), Vector3.One);
        Box("Middle", new Vector3(6f, 0f, 0f), Vector3.One);
        Box("Near", new Vector3(3f, 0f, 0f), Vector3.One, layer: 9);
        // The ray starts inside this one, which does not count as a hit.
        Fighter("Self", new Vector3(0f, -1f, 0f), gravity: false);
        t.Step();

        // The direction is 2 long on purpose: distances must still come out in metres, 2.5 for
        // Near and not 1.25.
        var any = Glyphfray.Engine.Physics.Physics.Raycast(Vector3.Zero, new Vector3(2f, 0f, 0f), maxDistance, mask, out var hit);

        Assert.Equal(expected is not null, any);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.Collider.Name);
            Assert.Equal(distance, hit.Distance, 1e-3f);
            Assert.Equal(new Vector3(distance, 0f, 0f), hit.Point);
            // The normal points back at the ray's origin, out of the face that was hit.
            Assert.Equal(-1f, hit.Normal.X, 1e-3f);
        }
    }

    public enum Removal
    {
        ColliderDisabled,
        ObjectDeactivated,
        ParentDeactivated,
        ObjectDestroyed,
        ColliderDestroyed,
    }

    [Theory]
    [InlineData(Removal.ColliderDisabled)]
    [InlineData(Removal.ObjectDeactivated)]
    [InlineData(Removal.ParentDeactivated)]
    [InlineData(Removal.ObjectDestroyed)]
    [InlineData(Removal.ColliderDestroyed)]
    public void Colliders_leave_with_their_object_and_come_back_when_enabled(Removal removal)
    {
        using var t = new TestWorld();
        var parent = new GameObject("Parent");
        var box = Box("Box", new Vector3(3f, 0f, 0f), Vector3.One);
        box.Transform.SetParent(parent.Transform);
        // Asks the world afresh on each call, so the same ray can be compared before and after the
        // removal.
        bool Hits() => PhysicsWorld.Of(t.World).Raycast(Vector3.Zero, Vector3.UnitX, 10f, LayerMask.AllLayers, out _);
        t.Step();
        Assert.True(Hits());

        switch (removal)
        {
            case Removal.ColliderDisabled:
                box.Enabled = false;
                break;
            case Removal.ObjectDeactivated:
                box.GameObject.SetActive(false);
                break;
            case Removal.ParentDeactivated:
                parent.SetActive(false);
                break;
            case Removal.ObjectDestroyed:
                Component.Destroy(box.GameObject);
                break;
            case Removal.ColliderDestroyed:
                Component.Destroy(box);
                break;
        }

        t.Step();
        Assert.False(Hits());
        // No body may stay behind either, even where the object lives on and only its collider is
        // gone.
        Assert.Equal(0, PhysicsWorld.Of(t.World).BodyCount);

        // Everything is switched on whichever case ran. That undoes the first three removals,
        // while a destroyed box or collider must stay gone despite these calls.
        box.Enabled = true;
        box.GameObject.SetActive(true);
        parent.SetActive(true);
        t.Step();
        Assert.Equal(removal is not (Removal.ObjectDestroyed or Removal.ColliderDestroyed), Hits());
    }
}
