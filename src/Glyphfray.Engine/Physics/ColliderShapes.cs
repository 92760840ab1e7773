using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Glyphfray.Engine.Physics;

/// <summary>
/// Library shapes that know their collider, so the pair filter and the queries get from a shape
/// to the game's object with a type test rather than a table look-up.
/// </summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBox(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderSphere(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderCapsule(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A collider that sits off the body's origin (a compound body's second shape, a child's collider).</summary>
internal sealed class ColliderOffset(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}
