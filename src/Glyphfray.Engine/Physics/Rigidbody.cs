using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Physics;

/// <summary>
/// Makes the colliders of its object and its children one moving body. A dynamic body is moved
/// by the physics step, which writes its pose back to the transform after each step; setting the
/// transform from code teleports it (keeping its velocity). A kinematic body follows its
/// transform instead and pushes dynamic bodies out of its way. Without a collider nothing moves.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private Vector3 velocity;
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private float drag;

    // Set by PhysicsWorld while the body is simulated.
    internal PhysicsBody? body;

    /// <summary>Metres per second, world space.</summary>
    public Vector3 Velocity
    {
        get => body?.Velocity ?? velocity;
        set
        {
            velocity = value;
            if (body is not null)
            {
                body.Velocity = value;
            }
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            }

            mass = value;
            body?.ApplySettings();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            body?.ApplySettings();
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            body?.ApplySettings();
        }
    }

    /// <summary>Locks the body's rotation: a fighter's capsule never tips over, and only game code turns it.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            body?.ApplySettings();
        }
    }

    /// <summary>Share of the velocity lost per second through the air (0: none).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = Math.Max(0f, value);
            body?.ApplySettings();
        }
    }

    /// <summary>Changes the velocity at once, whatever the mass (a jump, a knock-back).</summary>
    public void AddVelocityChange(Vector3 change) => Velocity += change;

    /// <summary>The velocity kept while no simulated body exists (before the first step, while disabled).</summary>
    internal Vector3 StoredVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    protected override void OnEnable() => PhysicsWorld.Of(World).AddRigidbody(this);

    protected override void OnDisable() => World.GetService<PhysicsWorld>()?.RemoveRigidbody(this);

    protected override void OnDestroy() => World.GetService<PhysicsWorld>()?.ForgetRigidbody(this);
}
