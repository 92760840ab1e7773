using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Glyphfray.Engine.Physics;

/// <summary>
/// A capsule standing along the object's Y axis: <see cref="Height"/> is its whole height, caps
/// included, so a height below twice the radius gives a ball. The radius grows with the larger of
/// the X and Z scales, the height with the Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        var r = MathF.Max(MathF.Abs(radius) * MathF.Max(a.X, a.Z), MinimumExtent);
        var h = MathF.Abs(height) * a.Y;
        return new ColliderCapsule(this, r, MathF.Max(0f, h - 2f * r));
    }
}
