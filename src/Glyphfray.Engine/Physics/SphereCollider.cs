using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Glyphfray.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; it grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        var r = MathF.Max(MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), MinimumExtent);
        return new ColliderSphere(this, r);
    }
}
