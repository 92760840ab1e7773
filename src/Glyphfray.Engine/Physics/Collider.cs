using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Physics;

/// <summary>
/// The shape an object has for the physics step. A trigger reports overlaps
/// (<see cref="Behaviour.OnTriggerEnter"/>, <see cref="Behaviour.OnTriggerStay"/>) and pushes nothing.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    public bool Enabled { get; set; } = true;
}

/// <summary>A touch between this object's collider and another one, reported after a physics step.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public string Tag => Collider.GameObject.Tag;
}
