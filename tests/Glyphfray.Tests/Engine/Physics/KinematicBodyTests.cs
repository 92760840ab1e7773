using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;
using Glyphfray.Tests.Support;
using static Glyphfray.Tests.Engine.Physics.PhysicsScene;

namespace Glyphfray.Tests.Engine.Physics;

public sealed class KinematicBodyTests
{
    public enum Change
    {
        MovedByCode,
        ParentMoved,
        TurnedByCode,
        MadeKinematicAgainWhileFlying,
    }

    /// <summary>
    /// A kinematic body that has stood still for a while follows whatever its transform does next,
    /// and stands still again where the transform is, whatever velocity it had. Each case names a
    /// point of the capsule's top after the change, and one where it stood or would have gone.
    /// </summary>
    [Theory]
    [InlineData(Change.MovedByCode, 3f, 2f, 0f, 2f)]
    [InlineData(Change.ParentMoved, 3f, 2f, 0f, 2f)]
    // Laid on its side about its feet: the capsule reaches from x = -2 to 0, half a metre high.
    [InlineData(Change.TurnedByCode, -1.5f, 0.5f, 0f, 2f)]
    // Left to fly at 5 m/s it would be 2 m on.
    [InlineData(Change.MadeKinematicAgainWhileFlying, 0f, 2f, 2f, 2f)]
    public void A_resting_kinematic_body_follows_its_transform(Change change, float hitX, float hitTop, float missX, float missTop)
    {
        using var t = new TestWorld();
        var holder = new GameObject("Holder");
        var fighter = Fighter("Fighter", Vector3.Zero, gravity: false);
        fighter.Transform.SetParent(holder.Transform, worldPositionStays: true);
        var body = fighter.Body();
        body.IsKinematic = true;
        t.RunFor(0.2);
        Assert.Equal(fighter, TopAt(0f, 2f));

        switch (change)
        {
            case Change.MovedByCode:
                fighter.Transform.Position = new Vector3(3f, 0f, 0f);
                break;
            case Change.ParentMoved:
                holder.Transform.Position = new Vector3(3f, 0f, 0f);
                break;
            case Change.TurnedByCode:
                fighter.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case Change.MadeKinematicAgainWhileFlying:
                // Within one frame: nothing moves, but the library body now has a velocity.
                body.IsKinematic = false;
                body.Velocity = new Vector3(5f, 0f, 0f);
                body.IsKinematic = true;
                break;
        }

        t.RunFor(0.4);
        Assert.Equal(fighter, TopAt(hitX, hitTop));
        Assert.Null(TopAt(missX, missTop));
    }

    /// <summary>The fighter's capsule, when a short ray down at x meets its top within 0.4 m of that height.</summary>
    private static Collider? TopAt(float x, float top) =>
        Glyphfray.Engine.Physics.Physics.Raycast(new Vector3(x, top + 0.4f, 0f), -Vector3.UnitY, 0.8f, LayerMask.AllLayers, out var hit) ? hit.Collider : null;
}
