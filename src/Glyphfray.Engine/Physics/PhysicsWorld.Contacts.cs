using Glyphfray.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Glyphfray.Engine.Physics;

// Contacts: trigger overlaps found while the library pairs up shapes, touches read from its
// contact list after the step, both reported in a fixed order once the step is over.
public sealed partial class PhysicsWorld
{
    private readonly List<ContactPair> triggerPairs = new();
    private readonly List<ContactPair> collisionPairs = new();
    private HashSet<long> triggerKeys = new();
    private HashSet<long> previousTriggerKeys = new();

    private enum ContactKind
    {
        TriggerEnter,
        TriggerStay,
        CollisionStay,
    }

    private void BeginContacts()
    {
        triggerPairs.Clear();
        triggerKeys.Clear();
    }

    private void RecordTrigger(Collider a, Collider b)
    {
        var pair = new ContactPair(a, b);
        if (triggerKeys.Add(pair.Key))
        {
            triggerPairs.Add(pair);
        }
    }

    private void CollectCollisions()
    {
        collisionPairs.Clear();
        foreach (var body in bodies)
        {
            var own = body.Body!;
            if (own.MotionType == MotionType.Static)
            {
                continue;
            }

            foreach (var arbiter in own.Contacts)
            {
                // A touch between two moving bodies is in both lists: take it from its first body.
                if (arbiter.Body1 != own && arbiter.Body1.MotionType != MotionType.Static)
                {
                    continue;
                }

                ref var data = ref arbiter.Handle.Data;
                // Valid now or used by the last solve: a resting body flickers between the two.
                if (data.UsageMask == 0)
                {
                    continue;
                }

                // Read by the solver at the next step; a contact's first step runs frictionless.
                data.Friction = GroundFriction > 0f && IsGround(ref data) ? GroundFriction : 0f;
                if (ShapeOwners.TryGetValue(data.Key.Key1, out var a) && ShapeOwners.TryGetValue(data.Key.Key2, out var b))
                {
                    collisionPairs.Add(new ContactPair(a, b));
                }
            }
        }
    }

    /// <summary>Whether the touch is floor-like: its normal within about 45° of straight up or down.</summary>
    private static bool IsGround(ref ContactData data)
    {
        // A slot counts if it is valid now (bits 0-3) or took part in the last solve (bits 4-7):
        // a body at rest keeps breaking and remaking its contact.
        var mask = data.UsageMask | (data.UsageMask >> 4);
        var normal = (mask & ContactData.MaskContact0) != 0 ? data.Contact0.Normal
            : (mask & ContactData.MaskContact1) != 0 ? data.Contact1.Normal
            : (mask & ContactData.MaskContact2) != 0 ? data.Contact2.Normal
            : data.Contact3.Normal;
        return normal.Y * normal.Y > 0.5f;
    }

    private void DispatchContacts()
    {
        // The library finds pairs in hash order; report them in an order of our own so that
        // two worlds running the same scene call the game in the same sequence.
        triggerPairs.Sort(ByKey);
        collisionPairs.Sort(ByKey);
        try
        {
            for (var i = 0; i < triggerPairs.Count; i++)
            {
                var pair = triggerPairs[i];
                if (!previousTriggerKeys.Contains(pair.Key))
                {
                    Send(ContactKind.TriggerEnter, pair.First, pair.Second);
                    Send(ContactKind.TriggerEnter, pair.Second, pair.First);
                }

                Send(ContactKind.TriggerStay, pair.First, pair.Second);
                Send(ContactKind.TriggerStay, pair.Second, pair.First);
            }

            for (var i = 0; i < collisionPairs.Count; i++)
            {
                var pair = collisionPairs[i];
                Send(ContactKind.CollisionStay, pair.First, pair.Second);
                Send(ContactKind.CollisionStay, pair.Second, pair.First);
            }
        }
        finally
        {
            (previousTriggerKeys, triggerKeys) = (triggerKeys, previousTriggerKeys);
        }
    }

    /// <summary>Tells self's object (and its body's object, when that is a parent) about other.</summary>
    private void Send(ContactKind kind, Collider self, Collider other)
    {
        if (!IsLive(self) || !IsLive(other))
        {
            return;
        }

        SendTo(self.GameObject, kind, self, other);
        var owner = self.body?.Rigidbody?.GameObject;
        if (owner is not null && owner != self.GameObject)
        {
            SendTo(owner, kind, self, other);
        }
    }

    private void SendTo(GameObject target, ContactKind kind, Collider self, Collider other)
    {
        var components = target.Components;
        var count = components.Count;
        var wanted = kind switch
        {
            ContactKind.TriggerEnter => Lifecycle.Overrides.TriggerEnter,
            ContactKind.TriggerStay => Lifecycle.Overrides.TriggerStay,
            _ => Lifecycle.Overrides.CollisionStay,
        };
        for (var i = 0; i < count && i < components.Count; i++)
        {
            // A behaviour whose type does nothing with this kind of contact is not asked: a
            // fighter's object holds a score of behaviours and stands in triggers every step.
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } behaviour || (behaviour.overrides & wanted) == 0)
            {
                continue;
            }

            // An earlier callback may have destroyed either side: stop telling anyone about it.
            if (!IsLive(self) || !IsLive(other))
            {
                return;
            }

            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter:
                        behaviour.CallTriggerEnter(other);
                        break;
                    case ContactKind.TriggerStay:
                        behaviour.CallTriggerStay(other);
                        break;
                    default:
                        behaviour.CallCollisionStay(other.AsOther);
                        break;
                }
            }
            catch (Exception e)
            {
                world.ReportException(behaviour, NameOf(kind), e);
            }
        }
    }

    private static string NameOf(ContactKind kind) => kind switch
    {
        ContactKind.TriggerEnter => "OnTriggerEnter",
        ContactKind.TriggerStay => "OnTriggerStay",
        _ => "OnCollisionStay",
    };

    /// <summary>Still in the physics world, and neither it nor an object above it is on its way out.</summary>
    private static bool IsLive(Collider collider)
    {
        if (!collider.registered || collider.IsDestroyed)
        {
            return false;
        }

        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.IsDestroyPending)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Two colliders, the one that joined first first; the key names the pair while both stay.</summary>
    private readonly struct ContactPair
    {
        public ContactPair(Collider a, Collider b)
        {
            (First, Second) = a.serial < b.serial ? (a, b) : (b, a);
            Key = ((long)First.serial << 32) | (uint)Second.serial;
        }

        public Collider First { get; }

        public Collider Second { get; }

        public long Key { get; }
    }

    // A comparison delegate, not a comparer: sorting with a comparer makes a new delegate per call.
    private static readonly Comparison<ContactPair> ByKey = (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>
    /// Whether the library keeps a pair of shapes whose boxes meet. It asks once, when the boxes
    /// come near, and walks the pairs it kept in every step, so this leaves out the pairs that
    /// cannot touch or report: two shapes of one body; layers that pass through each other; two
    /// bodies that neither is simulated (level geometry, kinematic bodies: the library makes no
    /// contact between them), unless a trigger of theirs may report (<see cref="PairFilter"/>).
    /// A change to any of that makes the body look for its pairs again (<see cref="PhysicsBody.PairAgain"/>).
    /// </summary>
    private bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Asked in every step for every kept pair, and for every shape a moved one passes: the
        // cheapest tests first.
        if (proxyA is not IColliderShape ownerA || proxyB is not IColliderShape ownerB)
        {
            return JWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
        }

        var rigidA = ((RigidBodyShape)proxyA).RigidBody;
        var rigidB = ((RigidBodyShape)proxyB).RigidBody;
        if (rigidA == rigidB)
        {
            return false;
        }

        var a = ownerA.Collider;
        var b = ownerB.Collider;
        if (layers.Ignores(a.GameObject.Layer, b.GameObject.Layer))
        {
            return false;
        }

        if (rigidA.MotionType == MotionType.Dynamic || rigidB.MotionType == MotionType.Dynamic)
        {
            return true;
        }

        return (a.IsTrigger || b.IsTrigger) && (((PhysicsBody)rigidA.Tag!).Rigidbody is not null || ((PhysicsBody)rigidB.Tag!).Rigidbody is not null);
    }

    /// <summary>
    /// Runs inside the library's step for every pair of shapes whose bounds meet. Switched-off
    /// layer pairs go no further; a pair with a trigger is tested for overlap here, recorded, and
    /// kept away from the solver, so it pushes nothing.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape ownerA || proxyB is not IColliderShape ownerB)
            {
                return false;
            }

            var a = ownerA.Collider;
            var b = ownerB.Collider;
            if (physics.layers.Ignores(a.GameObject.Layer, b.GameObject.Layer))
            {
                return false;
            }

            if (!a.IsTrigger && !b.IsTrigger)
            {
                return true;
            }

            var shapeA = (RigidBodyShape)proxyA;
            var shapeB = (RigidBodyShape)proxyB;
            var bodyA = shapeA.RigidBody;
            var bodyB = shapeB.RigidBody;
            // Triggers need a Rigidbody on one side: level geometry never reports to level
            // geometry, even when game code moves it.
            if (((PhysicsBody)bodyA.Tag!).Rigidbody is null && ((PhysicsBody)bodyB.Tag!).Rigidbody is null)
            {
                return false;
            }

            if (NarrowPhase.Overlap(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
            {
                physics.RecordTrigger(a, b);
            }

            return false;
        }
    }
}
