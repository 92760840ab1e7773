using System.Numerics;
using Glyphfray.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Glyphfray.Engine.Physics;

/// <summary>
/// One simulated body: a <see cref="Physics.Rigidbody"/> with the colliders of its object tree,
/// or a single collider of level geometry. Keeps the library body and the object's transform in
/// step: before the physics step the transform wins (teleports, moving traps), after it the
/// simulation does (dynamic bodies only).
/// </summary>
internal sealed class PhysicsBody
{
    // A kinematic body that would cross this much in one step is teleported rather than swept:
    // sweeping a respawn across the map would shove everything on the way.
    private const float TeleportDistance = 5f;

    private readonly PhysicsWorld physics;
    private readonly List<RigidBodyShape> shapes = new();

    // Where the body's origin sits in the owner's local space, and that offset at world scale.
    private Vector3 anchorLocal;
    private Vector3 anchorOffset;

    // The owner's pose as this body last saw or wrote it, and the body's pose after the last step.
    private Vector3 lastPosition;
    private Quaternion lastRotation;
    private JVector lastBodyPosition;
    private JQuaternion lastBodyOrientation;

    public PhysicsBody(PhysicsWorld physics, Transform owner, Rigidbody? rigidbody)
    {
        this.physics = physics;
        Owner = owner;
        Rigidbody = rigidbody;
    }

    public Transform Owner { get; }

    /// <summary>Null for level geometry.</summary>
    public Rigidbody? Rigidbody { get; }

    public List<Collider> Colliders { get; } = new();

    public RigidBody? Body { get; private set; }

    public bool Dirty { get; set; }

    /// <summary>In its world's list of bodies (those with a library body).</summary>
    public bool Listed { get; set; }

    /// <summary>Level geometry that game code has moved: from then on it follows its transform like a kinematic body.</summary>
    public bool Driven { get; private set; }

    public MotionType Motion => Rigidbody switch
    {
        null => Driven ? MotionType.Kinematic : MotionType.Static,
        { IsKinematic: true } => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };

    public Vector3 Velocity
    {
        get => Body is null ? Rigidbody?.StoredVelocity ?? Vector3.Zero : Body.Velocity.ToNumerics();
        set
        {
            if (Body is not null && Motion == MotionType.Dynamic)
            {
                Body.Velocity = value.ToJitter();
            }
        }
    }

    /// <summary>Builds the library body from the current colliders, or removes it when none are left.</summary>
    public void Rebuild()
    {
        if (Colliders.Count == 0)
        {
            if (Rigidbody is { IsDestroyed: false })
            {
                Hibernate();
            }
            else
            {
                Release();
            }

            return;
        }

        var position = Owner.Position;
        var rotation = Owner.Rotation;
        var first = Colliders[0];
        anchorLocal = first.Transform == Owner
            ? first.Center
            : Owner.InverseTransformPoint(first.Transform.TransformPoint(first.Center));
        anchorOffset = anchorLocal * Owner.LossyScale;
        var origin = position + Vector3.Transform(anchorOffset, rotation);
        var inverse = Quaternion.Conjugate(rotation);

        var created = Body is null;
        if (Body is null && spare is not null)
        {
            // Back from being parked: the library body it had, without shapes, asleep.
            Body = spare;
            spare = null;
            Body.SetActivationState(true);
        }
        else if (Body is null)
        {
            Body = physics.Jitter.CreateRigidBody();
            Body.Tag = this;
            // No materials: contacts start frictionless and PhysicsWorld.GroundFriction decides
            // per contact (the library would take the larger of the two bodies' values).
            Body.Friction = 0f;
            Body.Restitution = 0f;
            // Before the shapes go in: they pair up by what the body is.
            Body.MotionType = Motion;
        }
        else
        {
            RemoveShapes();
        }

        foreach (var collider in Colliders)
        {
            var raw = collider.ShapeFor(collider.Transform.LossyScale);
            var offset = Vector3.Transform(collider.Transform.TransformPoint(collider.Center) - origin, inverse);
            var turn = inverse * collider.Transform.Rotation;
            var shape = offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 1f - 1e-6f
                ? raw
                : new ColliderOffset(collider, raw, offset.ToJitter(), JMatrix.CreateFromQuaternion(turn.ToJitter()));
            shapes.Add(shape);
        }

        // One by one: the library's list overload walks its argument through an allocated enumerator.
        foreach (var shape in shapes)
        {
            Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            physics.ShapeOwners[shape.ShapeId] = ((IColliderShape)shape).Collider;
        }

        Body.Position = origin.ToJitter();
        Body.Orientation = rotation.ToJitter();
        if (created && Rigidbody is not null && Motion == MotionType.Dynamic)
        {
            Body.Velocity = Rigidbody.StoredVelocity.ToJitter();
        }

        ApplySettings();
        steered = default;
        lastPosition = position;
        lastRotation = rotation;
        lastBodyPosition = Body.Position;
        lastBodyOrientation = Body.Orientation;
    }

    /// <summary>Copies the Rigidbody's settings (or level geometry's fixed ones) onto the library body.</summary>
    public void ApplySettings()
    {
        if (Body is null)
        {
            return;
        }

        var motion = Motion;
        if (Body.MotionType != motion)
        {
            if (motion == MotionType.Dynamic)
            {
                // It was following its transform: simulation takes over from where that left it.
                lastPosition = Owner.Position;
                lastRotation = Owner.Rotation;
                lastBodyPosition = Body.Position;
                lastBodyOrientation = Body.Orientation;
            }

            Body.MotionType = motion;
            PairAgain();
        }

        if (Rigidbody is null || motion != MotionType.Dynamic)
        {
            Body.AffectedByGravity = false;
            Body.AllowedMotion = MotionAxes.All;
            return;
        }

        Body.AffectedByGravity = Rigidbody.UseGravity;
        Body.AllowedMotion = Rigidbody.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        Body.SetMassInertia(Rigidbody.Mass);
        // Drag is per second; the library damps per step.
        Body.Damping = (Math.Clamp(Rigidbody.Drag * physics.StepSeconds, 0f, 1f), Math.Clamp(0.05f * physics.StepSeconds, 0f, 1f));
    }

    // The transform's change count when a static body was last found where its transform is.
    private int unchangedAt = -1;

    /// <summary>Before the step: brings the body to where game code has put the transform.</summary>
    public void PushTransform(float stepSeconds)
    {
        var body = Body!;
        var motion = Motion;
        if (motion == MotionType.Static && Owner.Changes == unchangedAt)
        {
            // Level geometry that nothing has moved since it was last found where it was.
            return;
        }

        var position = Owner.Position;
        var rotation = Owner.Rotation;
        if (motion == MotionType.Dynamic)
        {
            if (position == lastPosition && rotation == lastRotation)
            {
                return;
            }

            // Moved by code (a spawn, a teleport, a turn): jump there and keep the velocity.
            if (rotation != lastRotation)
            {
                body.Orientation = rotation.ToJitter();
            }

            var origin = (position + Vector3.Transform(anchorOffset, rotation)).ToJitter();
            if (origin != body.Position)
            {
                body.Position = origin;
            }

            lastPosition = position;
            lastRotation = rotation;
            return;
        }

        if (motion == MotionType.Static)
        {
            if (position == lastPosition && rotation == lastRotation)
            {
                unchangedAt = Owner.Changes;
                return;
            }

            Driven = true;
            body.MotionType = MotionType.Kinematic;
            physics.LevelGeometryMoved();
        }
        else if (SteeredAsBefore(body, stepSeconds))
        {
            return;
        }

        // Kinematic: move at the velocity that reaches the transform by the end of the step, so
        // that dynamic bodies in the way are pushed rather than overlapped.
        var target = position + Vector3.Transform(anchorOffset, rotation);
        var current = body.Position.ToNumerics();
        if (Vector3.DistanceSquared(target, current) > TeleportDistance * TeleportDistance)
        {
            body.Position = target.ToJitter();
            body.Orientation = rotation.ToJitter();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            steered = default;
        }
        else
        {
            body.Velocity = ((target - current) / stepSeconds).ToJitter();
            body.AngularVelocity = JitterMath.AngularVelocity(body.Orientation.ToNumerics(), rotation, stepSeconds);
            steered = new Steering(Owner.Changes, stepSeconds, body.Position, body.Orientation, body.Velocity, body.AngularVelocity);
        }

        lastPosition = position;
        lastRotation = rotation;
    }

    // What the last kinematic push started from and set. Most kinematic bodies stand still in most
    // steps (the fallen, those that arrived, parked cars): when nothing it started from has
    // changed, the push would set the very velocities the body still has, so it is left out.
    private Steering steered;

    private readonly record struct Steering(int Changes, float StepSeconds, JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity)
    {
        public bool Valid { get; } = true;
    }

    /// <summary>A kinematic body's push would start from exactly what the last one did (and leave its velocities as they are).</summary>
    private bool SteeredAsBefore(RigidBody body, float stepSeconds) =>
        steered.Valid
        && steered.Changes == Owner.Changes
        && steered.StepSeconds == stepSeconds
        && steered.Position == body.Position
        && steered.Orientation == body.Orientation
        && steered.Velocity == body.Velocity
        && steered.AngularVelocity == body.AngularVelocity;

    /// <summary>Drops the library's pairs of this body's shapes and looks for them again with the current rules.</summary>
    public void PairAgain()
    {
        foreach (var shape in shapes)
        {
            physics.Jitter.DynamicTree.Update(shape);
        }
    }

    /// <summary>After the step: writes a dynamic body's new pose to its transform.</summary>
    public void PullTransform()
    {
        // Only the simulation moves a dynamic body; every other kind follows its transform. The
        // pose last seen is taken up when a body becomes dynamic (ApplySettings).
        if (Motion != MotionType.Dynamic)
        {
            return;
        }

        var body = Body!;
        var bodyPosition = body.Position;
        var bodyOrientation = body.Orientation;
        if (bodyPosition == lastBodyPosition && bodyOrientation == lastBodyOrientation)
        {
            return;
        }

        lastBodyPosition = bodyPosition;
        lastBodyOrientation = bodyOrientation;
        var rotation = bodyOrientation.ToNumerics();
        Owner.Rotation = rotation;
        Owner.Position = bodyPosition.ToNumerics() - Vector3.Transform(anchorOffset, rotation);
        // Read back rather than keep what was written: the transform normalises and converts
        // through its parent, and the next step must not take that rounding for a teleport.
        lastPosition = Owner.Position;
        lastRotation = Owner.Rotation;
    }

    /// <summary>Takes the body out of the library world, keeping its velocity for when it comes back.</summary>
    public void Release()
    {
        if (Body is null)
        {
            return;
        }

        if (Rigidbody is not null && Motion == MotionType.Dynamic)
        {
            Rigidbody.StoredVelocity = Body.Velocity.ToNumerics();
        }

        ForgetShapes();
        physics.Jitter.Remove(Body);
        Body = null;
    }

    // The library body of a Rigidbody whose colliders all left while it lives on (its object is
    // parked for reuse, or switched off): kept without shapes, asleep, so coming back builds nothing.
    private RigidBody? spare;

    /// <summary>Like <see cref="Release"/>, but the library body stays in its world, empty and asleep, for the Rigidbody's return.</summary>
    private void Hibernate()
    {
        if (Body is null)
        {
            return;
        }

        if (Motion == MotionType.Dynamic)
        {
            Rigidbody!.StoredVelocity = Body.Velocity.ToNumerics();
        }

        RemoveShapes();
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
        spare = Body;
        Body = null;
    }

    /// <summary>The Rigidbody is gone for good: so is the body kept for its return.</summary>
    public void DropSpare()
    {
        if (spare is not null)
        {
            physics.Jitter.Remove(spare);
            spare = null;
        }
    }

    // One by one: the library's clear-all builds sets and arrays each time.
    private void RemoveShapes()
    {
        foreach (var shape in shapes)
        {
            Body!.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        ForgetShapes();
    }

    private void ForgetShapes()
    {
        foreach (var shape in shapes)
        {
            physics.ShapeOwners.Remove(shape.ShapeId);
        }

        shapes.Clear();
    }
}
