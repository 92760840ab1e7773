using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Physics;

/// <summary>
/// The shape an object has for the physics step. A collider with a <see cref="Rigidbody"/> on
/// its object or a parent moves with that body; one without is level geometry, which stays where
/// its transform puts it (and follows the transform when game code moves it, as traps do).
/// A trigger pushes nothing and reports overlaps (<see cref="Behaviour.OnTriggerEnter"/>,
/// <see cref="Behaviour.OnTriggerStay"/>); solid colliders that touch report
/// <see cref="Behaviour.OnCollisionStay"/>. Sizes scale with the object's lossy scale.
/// Enabling, disabling, deactivating or destroying the collider takes it in and out of the
/// physics world at the next step (or the next query).
/// </summary>
public abstract class Collider : Behaviour
{
    // Zero-sized shapes break the library's mass and contact maths; they shrink to this instead.
    internal const float MinimumExtent = 1e-4f;

    private Vector3 center;

    // Set by PhysicsWorld while the collider is part of it.
    internal PhysicsBody? body;
    internal int serial;
    internal bool registered;
    internal bool pending;

    private Collision? asOther;

    /// <summary>Read at every step, so switching it needs no rebuild (the body only pairs its shapes up again).</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            // Whether a trigger may report decides which of its pairs the physics keeps.
            body?.PairAgain();
        }
    }

    private bool isTrigger;

    /// <summary>Middle of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, if any: the nearest Rigidbody on its object or a parent.</summary>
    public Rigidbody? AttachedRigidbody => body is not null ? body.Rigidbody : GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>How this collider looks to the other side of a contact (one instance, reused every step).</summary>
    internal Collision AsOther => asOther ??= new Collision(this);

    /// <summary>The library shape for this collider at a world scale, centred on the shape's middle.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale);

    // The last shape made, kept for when the collider comes back at the same size (a pooled object).
    private Jitter2.Collision.Shapes.RigidBodyShape? lastShape;
    private Vector3 lastShapeScale;

    /// <summary>The last shape made when it is free and of this size; otherwise a new one.</summary>
    internal Jitter2.Collision.Shapes.RigidBodyShape ShapeFor(Vector3 scale)
    {
        if (lastShape is not null && lastShape.RigidBody is null && lastShapeScale == scale)
        {
            return lastShape;
        }

        lastShapeScale = scale;
        return lastShape = CreateShape(scale);
    }

    protected override void OnEnable() => PhysicsWorld.Of(World).Add(this);

    protected override void OnDisable() => World.GetService<PhysicsWorld>()?.Remove(this);

    /// <summary>Size fields call this: the body is rebuilt before the next step.</summary>
    private protected void ShapeChanged()
    {
        lastShape = null;
        if (registered)
        {
            World.GetService<PhysicsWorld>()?.Refresh(this);
        }
    }
}
