using System.Numerics;
using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Physics;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Arena;

/// <summary>
/// A projectile or a short-lived hit volume of one attack: it damages the first living fighter it
/// touches and every other living fighter within its radius, then ends with an explosion; untouched,
/// it ends when its lifetime runs out. Created and destroyed by the server; every participant moves
/// its own copy from the spawn pose. Replicated: attackerNetId (bit 0, hooked), addRotationX (1),
/// addRotationY (2).
/// Life cycle: created (its collider becomes a trigger), started on the server (the lifetime
/// routine) and on clients (the attacker is resolved), every physics step (movement), on contact
/// (damage), on network destroy (the explosion, if not shown yet).
/// </summary>
public sealed partial class DamageEntity : NetworkBehaviour, IReusable
{
    public const string RangeFakeResource = "Game/RangeFake";

    /// <summary>How many things a projectile flies through that one step's sweep looks past.</summary>
    private const int SweepLooks = 4;

    public Template? spawnEffectPrefab;
    public Template? explodeEffectPrefab;
    public Template? hitEffectPrefab;
    public List<AudioClip> hitFx = new();
    public float radius;
    public float lifeTime = 3f;
    public float spawnForwardOffset;

    /// <summary>Tenths of a world unit per second.</summary>
    public float speed;

    public bool relateToAttacker;
    public bool isDead;
    [SyncVar(Hook = nameof(OnAttackerNetIdChanged))] public uint attackerNetId;
    [SyncVar] public float addRotationX;
    [SyncVar] public float addRotationY;
    public int weaponDamage;
    public CharacterEntity? attacker;
    public TrailRenderer? Trail { get; set; }

    private Rigidbody? body;

    // Touched something that ends it, in a physics step whose touches may still include a fighter.
    private bool blocked;

    // Its shapes and whether each was drawn as built: an ended projectile hides them, a reused one shows them again.
    private MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    private bool[] renderersShown = Array.Empty<bool>();
    private bool trailShown;

    // Server: when its lifetime runs out (real time since start-up), and the frame it began in.
    private double endsAt = double.PositiveInfinity;
    private long startedInFrame;

    // Fighters within the splash radius; grows when a splash finds more.
    private Collider[] splashBuffer = new Collider[16];

    private Rigidbody? Body => body.IsAlive() ? body : body = GetComponent<Rigidbody>();

    /// <summary>The attacking fighter; a client resolves it by network id as soon as it knows it.</summary>
    public CharacterEntity? Attacker
    {
        get
        {
            if (IsServer)
            {
                return attacker;
            }

            if (attacker is null && Client?.FindLocalObject(attackerNetId) is { } identity)
            {
                attacker = identity.GetComponent<CharacterEntity>();
            }

            return attacker;
        }
    }

    protected override void Awake()
    {
        foreach (var collider in GetComponents<Collider>())
        {
            collider.IsTrigger = true;
        }

        Trail ??= GetComponentInChildren<TrailRenderer>(includeInactive: true);
        trailShown = Trail?.Enabled ?? false;
        renderers = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        renderersShown = new bool[renderers.Length];
        for (var i = 0; i < renderers.Length; i++)
        {
            renderersShown[i] = renderers[i].Enabled;
        }
    }

    void IReusable.OnParked()
    {
    }

    /// <summary>Taken again from the pool: everything one flight changed goes back to how the template built it.</summary>
    void IReusable.OnReused()
    {
        isDead = false;
        blocked = false;
        endsAt = double.PositiveInfinity;
        attacker = null;
        attackerNetId = 0;
        addRotationX = 0f;
        addRotationY = 0f;
        weaponDamage = 0;
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i].Enabled = renderersShown[i];
        }

        if (Trail is not null)
        {
            Trail.Enabled = trailShown;
            Trail.Clear();
        }

        if (Body is { } rigidbody)
        {
            rigidbody.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Server set-up of a projectile just created at the attacker's launch point, before it is spawned.</summary>
    public void InitAttacker(CharacterEntity? attackerEntity, float deviationX, float deviationY)
    {
        if (attackerEntity is null || Server is not { Active: true })
        {
            return;
        }

        attacker = attackerEntity;
        NetworkaddRotationX(deviationX);
        NetworkaddRotationY(deviationY);
        NetworkattackerNetId(attackerEntity.NetId);
        InitAttacker(attackerEntity);
        var launch = LaunchPoint(attackerEntity);
        var euler = launch.EulerAngles;
        Transform.Rotation = Rotation.Euler(euler.X + addRotationX, euler.Y + addRotationY, euler.Z);
        Transform.Position = launch.Position + Transform.Forward * spawnForwardOffset;
    }

    /// <summary>Attachment and visual set-up, on every participant.</summary>
    public void InitAttacker(CharacterEntity? attackerEntity)
    {
        if (attackerEntity is null)
        {
            return;
        }

        var launch = LaunchPoint(attackerEntity);
        if (relateToAttacker)
        {
            Transform.SetParent(launch, worldPositionStays: true);
            var euler = launch.EulerAngles;
            Transform.Rotation = Rotation.Euler(euler.X, euler.Y + addRotationY, euler.Z);
            Transform.Position = launch.Position + Transform.Forward * spawnForwardOffset;
        }

        if (attackerEntity.IsLocalPlayer)
        {
            if (Trail is not null)
            {
                Trail.Enabled = false;
            }

            if (attackerEntity.selectWeaponIndex != 2 && Resources.Load(RangeFakeResource) is { } fakeTemplate)
            {
                var fake = TemplatePool.Of(World).Take(fakeTemplate, launch.Position, launch.Rotation).GetComponent<DamageEntityFake>();
                if (fake is not null)
                {
                    fake.speed = speed;
                    fake.InitAttacker(launch, addRotationX + GameRandom.Range(-3, 3), addRotationY + GameRandom.Range(-3, 3));
                }
            }
        }
    }

    /// <summary>Change hook of attackerNetId: stores it, then attaches to the attacker.</summary>
    public void OnAttackerNetIdChanged(uint value)
    {
        NetworkattackerNetId(value);
        InitAttacker(Attacker);
    }

    public Vector3 GetForwardVelocity() => Transform.Forward * speed * 0.1f;

    public override void OnStartServer()
    {
        // Its end is the first frame, after the one it began in, that starts its lifetime (real
        // time) after its start: read in Update, without a routine object per shot.
        endsAt = Time.RealtimeSinceStartup + (double)Math.Max(0f, lifeTime);
        startedInFrame = World.Time.FrameCount;
    }

    public override void OnStartClient()
    {
        if (!IsServer)
        {
            OnAttackerNetIdChanged(attackerNetId);
        }
    }

    protected override void Update()
    {
        if (World.Time.RealtimeSinceStartupAsDouble >= endsAt && World.Time.FrameCount > startedInFrame && IsServer)
        {
            endsAt = double.PositiveInfinity;
            Server?.Destroy(GameObject);
        }
    }

    protected override void FixedUpdate()
    {
        if (blocked)
        {
            // The last step's contacts are all in, and none of them was a fighter to hurt.
            End(hit: false);
            return;
        }

        UpdateMovement();
        SweepAhead();
    }

    // A round covers more than a fighter's width in one physics step, so overlaps alone would let
    // it pass through: look along this step's path and treat the first thing on it that ends a
    // projectile as touched. Traps are trigger volumes, so triggers count; what a projectile flies
    // through (a power-up, another projectile) is looked past, a few in a row at most: beyond that
    // the overlaps of the step decide.
    private void SweepAhead()
    {
        var velocity = Body?.Velocity ?? GetForwardVelocity();
        var distance = velocity.Length() * Time.FixedDeltaTime;
        if (distance < 0.05f || isDead || GameObject.IsDestroyPending)
        {
            return;
        }

        var direction = velocity / velocity.Length();
        var origin = Transform.Position;
        for (var look = 0; look < SweepLooks && distance > 0f; look++)
        {
            if (!Engine.Physics.Physics.Raycast(origin, direction, distance, LayerMask.AllLayers, out var hit) || hit.Collider is not { } struck)
            {
                return;
            }

            if (struck.GameObject.IsDestroyPending || FliesThrough(struck.GameObject))
            {
                // On from just inside it: a ray never stops at a collider it starts in.
                origin = hit.Point + direction * 0.01f;
                distance -= hit.Distance + 0.01f;
                continue;
            }

            Transform.Position = hit.Point - direction * 0.01f;
            Touch(struck, fromSweep: true);
            return;
        }
    }

    /// <summary>Power-ups, pickups and other projectiles neither stop a projectile nor are hurt by it.</summary>
    private static bool FliesThrough(GameObject other) =>
        other.GetComponentInParent<DamageEntity>() is not null || other.GetComponentInParent<DamageEntityFake>() is not null
        || other.GetComponentInParent<IIgnoredByProjectiles>() is not null;

    private void UpdateMovement()
    {
        var rigidbody = Body;
        if (rigidbody is null)
        {
            Transform.Position += GetForwardVelocity() * Time.FixedDeltaTime;
            return;
        }

        var shooter = Attacker;
        if (shooter is not null && relateToAttacker)
        {
            var euler = LaunchPoint(shooter).EulerAngles;
            Transform.Rotation = Rotation.Euler(euler.X + addRotationX, euler.Y + addRotationY, euler.Z);
            var attackerVelocity = shooter.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
            rigidbody.Velocity = attackerVelocity + GetForwardVelocity();
        }
        else
        {
            rigidbody.Velocity = GetForwardVelocity();
        }
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other, fromSweep: false);

    /// <summary>
    /// A touch, found by the physics step or by this step's sweep. A fighter is hurt at once and
    /// ends it. Anything else ends it too, but when the physics step found the touch, only once
    /// the step has reported all of them: it reports the level's walls before any fighter, and a
    /// slash that reaches a fighter and the wall beside it in one step must still cut the
    /// fighter. What the sweep found lies first along the path and ends it at once.
    /// </summary>
    private void Touch(Collider other, bool fromSweep)
    {
        // Once it has ended (and waits for the end of the frame to go), it touches nothing more.
        if (GameObject.IsDestroyPending || (isDead && IsServer))
        {
            return;
        }

        var go = other.GameObject;
        if (FliesThrough(go))
        {
            return;
        }

        var touched = go.GetComponentInParent<CharacterEntity>();
        if (touched is not null && touched.NetId == attackerNetId)
        {
            return;
        }

        var hit = false;
        if (touched is not null && touched.hp > 0)
        {
            ApplyDamage(touched);
            hit = true;
        }

        var layer = GameInstance.Singleton?.characterLayer ?? 8;
        // A radius of 0 still takes whoever stands at the point of contact.
        var found = Engine.Physics.Physics.OverlapSphereNonAlloc(Transform.Position, Math.Max(radius, 0f), splashBuffer, 1 << layer);
        while (found == splashBuffer.Length)
        {
            splashBuffer = new Collider[splashBuffer.Length * 2];
            found = Engine.Physics.Physics.OverlapSphereNonAlloc(Transform.Position, Math.Max(radius, 0f), splashBuffer, 1 << layer);
        }

        for (var i = 0; i < found; i++)
        {
            var splashed = splashBuffer[i].GameObject.GetComponentInParent<CharacterEntity>();
            if (splashed is not null && splashed != touched && splashed.NetId != attackerNetId && splashed.hp > 0)
            {
                ApplyDamage(splashed);
                hit = true;
            }
        }

        if (touched is not null && !hit)
        {
            // A dead fighter with nobody around it: fly on.
            return;
        }

        if (!hit && !fromSweep)
        {
            blocked = true;
            return;
        }

        End(hit);
    }

    /// <summary>Ends it: the server takes it away, a client shows its end and hides it.</summary>
    private void End(bool hit)
    {
        blocked = false;
        if (hit && !isDead && hitFx.Count > 0)
        {
            GameSounds.PlayEffect(hitFx[GameRandom.Range(0, hitFx.Count)], Transform.Position);
        }

        if (IsServer)
        {
            Server!.Destroy(GameObject);
        }
        else
        {
            if (isDead)
            {
                return;
            }

            EffectEntity.PlayEffect(explodeEffectPrefab, Transform);
            foreach (var renderer in renderers)
            {
                renderer.Enabled = false;
            }

            if (Trail is not null)
            {
                Trail.Enabled = false;
            }
        }

        isDead = true;
    }

    /// <summary>Damage with the attacker's damage rate and a random variation (server).</summary>
    public void ApplyDamage(CharacterEntity target)
    {
        if (!IsServer)
        {
            return;
        }

        var shooter = Attacker;
        if (shooter is null)
        {
            return;
        }

        var rules = GameplayManager.Singleton;
        var r = shooter.TotalWeaponDamageRate;
        var v = GameRandom.Range(rules?.minAttackVaryRate ?? -0.07f, rules?.maxAttackVaryRate ?? 0.07f);
        var amount = (int)MathF.Ceiling(weaponDamage * r + weaponDamage * r * v);
        target.ReceiveDamage(shooter, amount);
    }

    public override void OnNetworkDestroy()
    {
        if (!isDead)
        {
            EffectEntity.PlayEffect(explodeEffectPrefab, Transform);
            isDead = true;
        }
    }

    private static Transform LaunchPoint(CharacterEntity fighter) => fighter.damageLaunchTransform ?? fighter.Transform;
}
