using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Physics;

/// <summary>A touch between this object's collider and another one, reported after a physics step.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public string Tag => Collider.GameObject.Tag;
}
