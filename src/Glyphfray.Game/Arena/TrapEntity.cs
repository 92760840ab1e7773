using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Combat;

namespace Glyphfray.Game.Arena;

/// <summary>
/// A patrolling hazard: it walks its route back and forth on the server and takes hp from every
/// fighter inside it at most once per interval, whatever its armour or invincibility.
/// Life cycle: created (trigger, route); every frame on the server, never on a client's copy (patrol); every physics step
/// a fighter stays inside (hit).
/// </summary>
public sealed class TrapEntity : NetworkBehaviour, ITrapEffects
{
    public const float ReachedTargetDistance = 0.1f;

    public float triggerableDuration = 2f;
    public int triggeredDamage = 5;
    public Template? hitEffectPrefab;

    /// <summary>Tenths of a world unit per second.</summary>
    public float moveSpeed = 10f;

    public float turnSpeed = 5f;
    public List<Transform?> moveWaypoints = new();
    public List<Transform> MoveWaypoints { get; } = new();
    public Dictionary<uint, float> TriggerredTime { get; } = new();
    public Vector3 targetPosition;
    public int currentWaypoint;
    public bool isReversing;

    private Rigidbody? body;

    public Template? HitEffectPrefab => hitEffectPrefab;

    // The patrol is the server's: a client's copy moves as the server's transform updates say.
    protected override FrameCalls ServerOnlyFrameCalls => FrameCalls.Update;

    protected override void Awake()
    {
        foreach (var collider in GetComponents<Collider>())
        {
            collider.IsTrigger = true;
        }

        body = GetComponent<Rigidbody>();
        MoveWaypoints.Clear();
        foreach (var point in moveWaypoints)
        {
            if (point is not null)
            {
                MoveWaypoints.Add(point);
            }
        }

        currentWaypoint = 0;
        if (MoveWaypoints.Count > 0)
        {
            targetPosition = MoveWaypoints[0].Position;
        }
    }

    protected override void Update()
    {
        if (!IsServer || MoveWaypoints.Count < 2)
        {
            return;
        }

        if (Vector3.Distance(Transform.Position, targetPosition) < ReachedTargetDistance)
        {
            NextWaypoint();
        }

        var d = targetPosition - Transform.Position;
        var length = d.Length();
        if (length > 0f)
        {
            var speed = moveSpeed * 0.1f;
            var vertical = body?.Velocity.Y ?? 0f;
            var velocity = new Vector3(d.X / length * speed, vertical, d.Z / length * speed);
            if (body is { IsKinematic: false })
            {
                body.Velocity = velocity;
            }
            else
            {
                // Kinematic or bodiless: the physics follows the transform. A slow frame must not
                // carry the trap past its waypoint, or it would swing back and forth around it.
                var step = new Vector3(velocity.X, 0f, velocity.Z) * Time.DeltaTime;
                var flat = new Vector3(d.X, 0f, d.Z);
                Transform.Position += step.LengthSquared() > flat.LengthSquared() ? flat : step;
            }

            if (d.X != 0f || d.Z != 0f)
            {
                var heading = Rotation.LookRotation(new Vector3(d.X, 0f, d.Z));
                Transform.Rotation = Quaternion.Lerp(Transform.Rotation, heading, Math.Clamp(Time.DeltaTime * turnSpeed, 0f, 1f));
            }
        }
    }

    /// <summary>Forward to the last waypoint, aiming once more at it, then back to the first, and so on.</summary>
    public void NextWaypoint()
    {
        if (!isReversing)
        {
            currentWaypoint++;
            if (currentWaypoint == MoveWaypoints.Count)
            {
                currentWaypoint = MoveWaypoints.Count - 1;
                isReversing = true;
            }
        }
        else
        {
            if (currentWaypoint == 0)
            {
                isReversing = false;
            }
            else
            {
                currentWaypoint--;
            }
        }

        targetPosition = MoveWaypoints[currentWaypoint].Position;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsServer)
        {
            return;
        }

        var fighter = other.GameObject.GetComponentInParent<CharacterEntity>();
        if (fighter is null)
        {
            return;
        }

        var now = Time.RealtimeSinceStartup;
        if (TriggerredTime.TryGetValue(fighter.NetId, out var last) && now - last < triggerableDuration)
        {
            return;
        }

        TriggerredTime[fighter.NetId] = now;
        fighter.Hp = fighter.hp - triggeredDamage;
        fighter.RpcEffect(NetId, CharacterEntity.RPC_EFFECT_TRAP_HIT);
    }
}
