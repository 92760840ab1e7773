using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Physics;

/// <summary>Where a ray met a collider; meaningful only when the ray cast returned true.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    /// <summary>The surface's outward normal at <see cref="Point"/>.</summary>
    public Vector3 Normal { get; }

    /// <summary>From the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Whether a query sees trigger colliders (by default it does).</summary>
public enum QueryTriggerInteraction
{
    Collide,
    Ignore,
}
