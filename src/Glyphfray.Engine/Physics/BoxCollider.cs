/*
 * Holds a box's full edge lengths and builds the physics shape from them; setting a size drops the
 * cached shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Glyphfray.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        // Mirrored scales count as positive and flat sides get the minimum: size (2, 0, 1) at
        // scale (-1, 1, 1) gives (2, 0.0001, 1).
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(MinimumExtent));
        return new ColliderBox(this, new JVector(s.X, s.Y, s.Z));
    }
}
