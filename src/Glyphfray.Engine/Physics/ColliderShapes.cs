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

/// <summary>
/// A shape that can tell, cheaply and for certain, that a ray in its own coordinates passes it by.
/// The library casts rays against boxes, spheres and capsules by an iterative search of their
/// support points, a microsecond or more for each shape whose bounding box a ray crosses; a ray
/// across the map crosses dozens. Shapes it plainly misses are answered here, and every other ray
/// goes to the library as before, so every hit (where, which normal) is the library's own. What the
/// library gives up on with a "hit" far from the shape (it does, now and then, for a turned shape
/// or a slanted ray: a ray parameter in the hundreds or millions) now reads as the miss it is.
/// </summary>
internal interface IRayBounded
{
    bool ClearlyMissedBy(in JVector origin, in JVector direction);

    /// <summary>The library's own cast, with no miss test before it.</summary>
    bool LibraryRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda);
}

internal sealed class ColliderBox(Collider collider, JVector size) : BoxShape(size), IColliderShape, IRayBounded
{
    public Collider Collider { get; } = collider;

    public bool ClearlyMissedBy(in JVector origin, in JVector direction) => RayBounds.MissesBox(origin, direction, Size * 0.5f);

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        ClearlyMissedBy(origin, direction) ? RayBounds.Missed(out normal, out lambda) : LibraryRayCast(origin, direction, out normal, out lambda);

    public bool LibraryRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        base.LocalRayCast(origin, direction, out normal, out lambda);
}

internal sealed class ColliderSphere(Collider collider, float radius) : SphereShape(radius), IColliderShape, IRayBounded
{
    public Collider Collider { get; } = collider;

    public bool ClearlyMissedBy(in JVector origin, in JVector direction) => RayBounds.MissesSphere(origin, direction, Radius);

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        ClearlyMissedBy(origin, direction) ? RayBounds.Missed(out normal, out lambda) : LibraryRayCast(origin, direction, out normal, out lambda);

    public bool LibraryRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        base.LocalRayCast(origin, direction, out normal, out lambda);
}

internal sealed class ColliderCapsule(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape, IRayBounded
{
    public Collider Collider { get; } = collider;

    public bool ClearlyMissedBy(in JVector origin, in JVector direction) => RayBounds.MissesCapsule(origin, direction, Radius, Length * 0.5f);

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        ClearlyMissedBy(origin, direction) ? RayBounds.Missed(out normal, out lambda) : LibraryRayCast(origin, direction, out normal, out lambda);

    public bool LibraryRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        base.LocalRayCast(origin, direction, out normal, out lambda);
}

/// <summary>A collider that sits off the body's origin (a compound body's second shape, a child's collider).</summary>
internal sealed class ColliderOffset(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape, IRayBounded
{
    public Collider Collider { get; } = collider;

    // The offset is a turn and a shift (never a scale): the ray in the inner shape's coordinates.
    public bool ClearlyMissedBy(in JVector origin, in JVector direction) =>
        OriginalShape is IRayBounded inner
        && inner.ClearlyMissedBy(JVector.TransposedTransform(origin - Translation, Transformation), JVector.TransposedTransform(direction, Transformation));

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        ClearlyMissedBy(origin, direction) ? RayBounds.Missed(out normal, out lambda) : LibraryRayCast(origin, direction, out normal, out lambda);

    public bool LibraryRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        base.LocalRayCast(origin, direction, out normal, out lambda);
}

/// <summary>
/// Exact miss tests for rays (origin + t·direction, t ≥ 0) against shapes grown by a margin well
/// above the library's own tolerance: a ray that only grazes a shape is still the library's to answer.
/// </summary>
internal static class RayBounds
{
    /// <summary>What a cast answers for a ray that misses.</summary>
    public static bool Missed(out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        return false;
    }

    private static float Margin(float size) => 1e-3f + 1e-3f * size;

    /// <summary>The slab test against the box of half extents half around the origin.</summary>
    public static bool MissesBox(in JVector origin, in JVector direction, JVector half)
    {
        var margin = Margin(MathF.Max(half.X, MathF.Max(half.Y, half.Z)));
        var near = 0f;
        var far = float.PositiveInfinity;
        return MissesSlab(origin.X, direction.X, half.X + margin, ref near, ref far)
            || MissesSlab(origin.Y, direction.Y, half.Y + margin, ref near, ref far)
            || MissesSlab(origin.Z, direction.Z, half.Z + margin, ref near, ref far);
    }

    private static bool MissesSlab(float origin, float direction, float half, ref float near, ref float far)
    {
        if (MathF.Abs(direction) < 1e-12f)
        {
            return MathF.Abs(origin) > half;
        }

        var inverse = 1f / direction;
        var a = (-half - origin) * inverse;
        var b = (half - origin) * inverse;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        near = MathF.Max(near, a);
        far = MathF.Min(far, b);
        return near > far;
    }

    public static bool MissesSphere(in JVector origin, in JVector direction, float radius)
    {
        var r = radius + Margin(radius);
        return MissesDisc(JVector.Dot(origin, origin), JVector.Dot(origin, direction), JVector.Dot(direction, direction), r);
    }

    /// <summary>A capsule along Y (half the length of its straight part, then the caps): inside both its box and its upright cylinder.</summary>
    public static bool MissesCapsule(in JVector origin, in JVector direction, float radius, float halfLength)
    {
        if (MissesBox(origin, direction, new JVector(radius, halfLength + radius, radius)))
        {
            return true;
        }

        var r = radius + Margin(halfLength + radius);
        return MissesDisc(
            origin.X * origin.X + origin.Z * origin.Z,
            origin.X * direction.X + origin.Z * direction.Z,
            direction.X * direction.X + direction.Z * direction.Z,
            r);
    }

    // The ray o + t·d against the ball |x| ≤ r, given o·o, o·d and d·d.
    private static bool MissesDisc(float oo, float od, float dd, float r)
    {
        var c = oo - r * r;
        if (dd < 1e-24f)
        {
            return c > 0f;
        }

        // Outside and heading away, or the line passes wide.
        return (c > 0f && od > 0f) || od * od - dd * c < 0f;
    }
}
