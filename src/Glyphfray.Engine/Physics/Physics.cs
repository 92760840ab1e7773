/*
 * Forwards static calls to whichever world is current, holding no state of its own. Each call
 * looks up World.Current afresh, so the same line of game code reaches a different simulation once
 * the current world changes. Gravity and the shape queries go to that world's PhysicsWorld, while
 * the layer rules go to its LayerCollisions.
 */
using System.Numerics;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Physics;

/// <summary>The physics of the running world (<see cref="World.Current"/>); see <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    /// <summary>
    /// Belongs to the world that is current at the moment of the call. Vector3 is a struct, so one
    /// component can't be assigned through this property: read the vector, change it and assign the
    /// whole.
    /// </summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Of(World.Current).Gravity;
        set => PhysicsWorld.Of(World.Current).Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        PhysicsWorld.Of(World.Current).OverlapSphere(center, radius, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphereNonAlloc"/>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        PhysicsWorld.Of(World.Current).OverlapSphereNonAlloc(center, radius, results, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphereFirst"/>
    public static Collider? OverlapSphereFirst(Vector3 center, float radius, Predicate<Collider> accept, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        PhysicsWorld.Of(World.Current).OverlapSphereFirst(center, radius, accept, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        PhysicsWorld.Of(World.Current).Raycast(origin, direction, maxDistance, layerMask, out hit, triggers);

    /// <summary>Objects on these two layers pass through each other and report no triggers (both ways round).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        LayerCollisions.Of(World.Current).IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>
    /// The order of the layers doesn't matter, because switching a pair writes both rows: ignoring
    /// 3 and 5 sets bit 5 in row 3 and bit 3 in row 5. A layer outside 0 to 31 throws.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        LayerCollisions.Of(World.Current).GetIgnoreLayerCollision(layerA, layerB);
}
