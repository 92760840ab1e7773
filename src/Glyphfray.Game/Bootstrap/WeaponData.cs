using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Arena;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// A weapon of the catalogue: the slot it occupies, its models, attack moves, projectile and
/// ammunition. The combat rules that use these values live with the fighter.
/// </summary>
public sealed class WeaponData : ItemData
{
    public WeaponData(string name)
        : base(name)
    {
    }

    public Template? rightHandObject;
    public Template? leftHandObject;
    public Template? shieldObject;

    /// <summary>The weapon's attack moves; at least one.</summary>
    public List<AttackAnimation> attackAnimations = new();

    /// <summary>Projectile or hit volume created per shot.</summary>
    public Template? damagePrefab;

    /// <summary>Visual-only copy of the projectile (authored; not read by the rules).</summary>
    public Template? damagePrefabFake;

    /// <summary>Damage of one attack, shared among its projectiles.</summary>
    public int damage;

    /// <summary>The loadout slot, 0 to 9.</summary>
    public int equipPosition;

    public bool reloadOneAmmoAtATime;

    /// <summary>Seconds one reload takes.</summary>
    public float reloadDuration;

    public bool unlimitAmmo;

    public int maxAmmo;

    public int maxReserveAmmo;

    /// <summary>Projectiles per attack.</summary>
    public int spread = 1;

    /// <summary>Largest random deviation of each projectile's pitch, degrees.</summary>
    public float staggerX;

    /// <summary>Largest random deviation of each projectile's yaw, degrees.</summary>
    public float staggerY;

    public List<AudioClip> attackFx = new();
    public AudioClip? clipOutFx;
    public AudioClip? clipInFx;

    /// <summary>Authored with the weapon; no rule plays it.</summary>
    public AudioClip? emptyFx;

    /// <summary>The attack moves by action id, built by <see cref="SetupAnimations"/>.</summary>
    public OrderedDictionary<int, AttackAnimation> AttackAnimations { get; } = new();

    /// <summary>Builds the action-id lookup; a later move with a known id replaces it in place.</summary>
    public void SetupAnimations()
    {
        AttackAnimations.Clear();
        foreach (var move in attackAnimations)
        {
            AttackAnimations[move.actionId] = move;
        }
    }

    /// <summary>
    /// Creates one attack's projectiles at the attacker's launch point (server): spread copies of
    /// the projectile, each deviated at random by up to the stagger and given an equal share of the
    /// damage; then every participant is told to show the launch effect.
    /// </summary>
    public void Launch(CharacterEntity attacker)
    {
        if (!attacker.IsAlive())
        {
            return;
        }

        var launch = attacker.damageLaunchTransform ?? attacker.Transform;
        var server = NetworkServer.Of(attacker.World);
        var pool = TemplatePool.Of(attacker.World);
        for (var i = 0; i < spread && damagePrefab is not null; i++)
        {
            var copy = pool.Take(damagePrefab, launch.Position, launch.Rotation);
            var dx = GameRandom.Range(-staggerX, staggerX);
            var dy = GameRandom.Range(-staggerY, staggerY);
            if (copy.GetComponent<DamageEntity>() is { } projectile)
            {
                projectile.InitAttacker(attacker, dx, dy);
                projectile.weaponDamage = damage / spread;
            }

            server.Spawn(copy);
        }

        attacker.RpcEffect(attacker.NetId, CharacterEntity.RPC_EFFECT_DAMAGE_SPAWN);
    }

    // The two waits of each move, made once: a routine reads a wait's seconds when it yields it.
    private readonly Dictionary<int, (WaitForSeconds ToLaunch, WaitForSeconds AfterLaunch)> moveWaits = new();

    /// <summary>A move's wait until its launch (its launch time, at most its length) and from its launch to its end.</summary>
    public (WaitForSeconds ToLaunch, WaitForSeconds AfterLaunch) WaitsOf(AttackAnimation move)
    {
        var toLaunch = Math.Min(move.launchDuration, move.animationDuration);
        var afterLaunch = move.animationDuration - toLaunch;
        if (!moveWaits.TryGetValue(move.actionId, out var waits) || waits.ToLaunch.Seconds != toLaunch || waits.AfterLaunch.Seconds != afterLaunch)
        {
            waits = (new WaitForSeconds(toLaunch), new WaitForSeconds(afterLaunch));
            moveWaits[move.actionId] = waits;
        }

        return waits;
    }

    private WaitForSeconds? reloadWait;

    /// <summary>The wait of a reload of this many seconds, made once while the weapon's reload time stays.</summary>
    public WaitForSeconds ReloadWait(float seconds)
    {
        if (reloadWait is null || reloadWait.Seconds != seconds)
        {
            reloadWait = new WaitForSeconds(seconds);
        }

        return reloadWait;
    }

    /// <summary>One of the weapon's moves, each equally likely.</summary>
    public AttackAnimation GetRandomAttackAnimation()
    {
        if (AttackAnimations.Count == 0)
        {
            throw new InvalidOperationException($"Weapon '{GetId()}' has no attack moves.");
        }

        return AttackAnimations.GetAt(GameRandom.Range(0, AttackAnimations.Count)).Value;
    }
}
