using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Glyphfray.Engine.Physics;

// Queries: overlap spheres and rays against the bodies as they are now. Colliders enabled or
// disabled since the last step are taken in first; bodies are where the last step (or a
// teleport pushed before it) left them.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> found = new();
    private readonly List<(Collider Collider, RigidBodyShape Shape)> ordered = new();
    private static readonly Comparison<(Collider Collider, RigidBodyShape Shape)> ByCreationPair = (x, y) => CompareCreation(x.Collider, y.Collider);
    private readonly DynamicTree.RayCastFilterPre rayCandidate;
    private readonly DynamicTree.RayCastFilterPost rayHit;
    private int rayMask;
    private QueryTriggerInteraction rayTriggers;

    /// <summary>
    /// Every collider on a layer in layerMask that overlaps the sphere, triggers included unless
    /// told otherwise, in the order their objects were created.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        CollectSphere(center, radius, layerMask, triggers);
        return found.Count == 0 ? Array.Empty<Collider>() : found.ToArray();
    }

    /// <summary><see cref="OverlapSphere"/> into a caller's array; returns how many it holds (at most its length).</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        CollectSphere(center, radius, layerMask, triggers);
        var count = Math.Min(found.Count, results.Length);
        found.CopyTo(0, results, 0, count);
        return count;
    }

    /// <summary>
    /// The nearest collider on a layer in layerMask that the ray meets within maxDistance
    /// (<see cref="float.PositiveInfinity"/> for no limit). Colliders the ray starts inside are
    /// not hit, so a ray from a fighter's chest does not stop at its own capsule.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            return CastRay(origin, direction, maxDistance, layerMask, out hit, triggers);
        }
        finally
        {
            queryTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggerInteraction triggers)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f))
        {
            return false;
        }

        Flush();
        var unit = direction / length;
        rayMask = layerMask;
        rayTriggers = triggers;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float distance;
        var any = maxDistance >= float.MaxValue
            ? Jitter.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), rayCandidate, rayHit, out proxy, out normal, out distance)
            : Jitter.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), maxDistance, rayCandidate, rayHit, out proxy, out normal, out distance);
        if (!any || proxy is not IColliderShape owner)
        {
            return false;
        }

        hit = new RaycastHit(origin + unit * distance, normal.ToNumerics(), distance, owner.Collider);
        return true;
    }

    private void CollectSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            CollectSphereCore(center, radius, layerMask, triggers);
        }
        finally
        {
            queryTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    private void CollectSphereCore(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        found.Clear();
        var (sphere, middle) = GatherSphereCandidates(center, radius, layerMask, triggers);
        foreach (var (collider, shape) in ordered)
        {
            var body = shape.RigidBody;
            if (NarrowPhase.Overlap(sphere, shape, body.Orientation, body.Position - middle))
            {
                found.Add(collider);
            }
        }

        ordered.Clear();
        found.Sort(ByCreation);
    }

    /// <summary>
    /// The first collider, in <see cref="OverlapSphere"/>'s order, that overlaps the sphere and
    /// that accept takes; null when none does. The same answer as walking OverlapSphere's result,
    /// but the exact overlap test runs only until the answer is found.
    /// </summary>
    public Collider? OverlapSphereFirst(Vector3 center, float radius, Predicate<Collider> accept, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            var (sphere, middle) = GatherSphereCandidates(center, radius, layerMask, triggers);
            ordered.Sort(ByCreationPair);
            foreach (var (collider, shape) in ordered)
            {
                var body = shape.RigidBody;
                if (accept(collider) && NarrowPhase.Overlap(sphere, shape, body.Orientation, body.Position - middle))
                {
                    return collider;
                }
            }

            return null;
        }
        finally
        {
            ordered.Clear();
            queryTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>
    /// Fills <see cref="ordered"/> with the colliders on the mask whose bounds meet the sphere's
    /// (in no particular order); returns the sphere to test them against and its centre.
    /// </summary>
    private (SupportPrimitives.Sphere Sphere, JVector Middle) GatherSphereCandidates(Vector3 center, float radius, int layerMask,
        QueryTriggerInteraction triggers)
    {
        if (!(radius >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "An overlap sphere needs a radius of zero or more.");
        }

        Flush();
        ordered.Clear();
        candidates.Clear();
        // A sphere of no size holds the point alone: the smallest sphere the solver accepts stands in.
        radius = float.IsFinite(radius) && radius > 1e-4f ? radius : 1e-4f;
        var middle = center.ToJitter();
        var reach = new JVector(radius);
        Jitter.DynamicTree.Query(candidates, new JBoundingBox(middle - reach, middle + reach));
        foreach (var proxy in candidates)
        {
            if (proxy is IColliderShape owner && Accepts(owner.Collider, layerMask, triggers))
            {
                ordered.Add((owner.Collider, (RigidBodyShape)proxy));
            }
        }

        candidates.Clear();
        return (SupportPrimitives.CreateSphere(radius), middle);
    }

    private static bool Accepts(Collider collider, int layerMask, QueryTriggerInteraction triggers) =>
        ((layerMask >> (collider.GameObject.Layer & 31)) & 1) != 0
        && (triggers == QueryTriggerInteraction.Collide || !collider.IsTrigger);

    private bool AcceptsRayCandidate(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape owner && Accepts(owner.Collider, rayMask, rayTriggers);

    // The library reports a ray that starts inside a shape as a hit at distance zero.
    private bool AcceptsRayHit(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private static readonly Comparison<Collider> ByCreation = CompareCreation;

    private static int CompareCreation(Collider x, Collider y)
    {
        var byObject = x.GameObject.creationIndex.CompareTo(y.GameObject.creationIndex);
        return byObject != 0 ? byObject : x.serial.CompareTo(y.serial);
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The box around every piece of level geometry (colliders without a Rigidbody that nothing
    /// moves): roughly the map. Null while the world has none. Worked out again only when level
    /// geometry comes, goes, changes or starts to move: projectiles and fighters come and go many
    /// times a second, and every position report a client sends asks for this.
    /// </summary>
    public (Vector3 Min, Vector3 Max)? LevelBounds()
    {
        Flush();
        if (levelBoundsVersion == levelVersion && levelBoundsKnown)
        {
            return levelBounds;
        }

        Vector3? min = null;
        Vector3? max = null;
        foreach (var body in bodies)
        {
            if (body.Motion != Jitter2.Dynamics.MotionType.Static || body.Body is not { } rigid)
            {
                continue;
            }

            foreach (var shape in rigid.Shapes)
            {
                var box = shape.WorldBoundingBox;
                var lo = box.Min.ToNumerics();
                var hi = box.Max.ToNumerics();
                min = min is { } m ? Vector3.Min(m, lo) : lo;
                max = max is { } x ? Vector3.Max(x, hi) : hi;
            }
        }

        levelBounds = min is { } a && max is { } b ? (a, b) : null;
        levelBoundsVersion = levelVersion;
        levelBoundsKnown = true;
        return levelBounds;
    }

    private (Vector3 Min, Vector3 Max)? levelBounds;
    private int levelBoundsVersion;

    // Goes up whenever a body without a Rigidbody is built again, joins, leaves or is first moved by code.
    private int levelVersion;

    /// <summary>A piece of level geometry started to follow its transform: it no longer counts as the map.</summary>
    internal void LevelGeometryMoved() => levelVersion++;
    private bool levelBoundsKnown;
}
