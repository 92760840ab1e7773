using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Network;
using Glyphfray.Game.Arena;

namespace Glyphfray.Game.Combat;

/// <summary>
/// A fighter: a player's or, through <c>BotEntity</c>, a bot's. The server owns it and every client
/// mirrors it. This file holds its state and stats (the replicated variables' setters and wire
/// form are generated from its [SyncVar] fields); the other parts live beside it by concern:
/// .Replication (calls by id), .Damage (hp, death, respawn), .Weapons (slots and pickups),
/// .Attack (attack and reload routines), .Lifecycle (start steps, models, overhead display),
/// .Movement (animation parameters, contacts).
/// Life cycle: created (<see cref="Awake"/>), started on the server, on clients and as the local
/// player (.Lifecycle); every frame (<see cref="Update"/>): server checks, overhead display,
/// animation, local reload; every physics step: movement; on contact: ground and lava.
/// Virtual where a bot does it differently (<c>BotEntity</c> overrides them): <c>UpdateMovements</c>
/// and <c>GetMoveSpeed</c> (it walks by its agent, at a speed of its own if it has one),
/// <c>OnCollisionStay</c> (it also notes walls), <c>OnCharacterChanged</c> and <c>OnHeadChanged</c>
/// (it may keep a fixed model), <c>OnSpawn</c> and <c>SetNavigationAgentEnabled</c> (its agent
/// follows its life and death). Virtual too, for other kinds of fighter: <c>Move</c>,
/// <c>UpdateAnimation</c>, <c>OnWeaponChanged</c>, <c>OnWeaponsChanged</c>, and
/// <c>SetvisualsDisabled</c>, an empty hook the death animation calls.
/// </summary>
public partial class CharacterEntity : BaseNetworkGameCharacter
{
    public const int MAX_EQUIPPABLE_WEAPON_AMOUNT = 10;

    // Replicated variables, dirty bits 5 to 18 in this order (0 to 4 are the base's). An update
    // hands the four loadout values to this class's own hook bodies, not to a bot's overrides.
    [SyncVar] public int hp;
    [SyncVar] public int armor;
    [SyncVar] public int exp;
    [SyncVar] public int level = 1;
    [SyncVar] public int statPoint;
    [SyncVar] public int watchAdsCount;
    [SyncVar(Hook = nameof(OnCharacterChanged), ReceiveHook = nameof(ApplyCharacterChanged))] public string selectCharacter = string.Empty;
    [SyncVar(Hook = nameof(OnHeadChanged), ReceiveHook = nameof(ApplyHeadChanged))] public string selectHead = string.Empty;
    [SyncVar(Hook = nameof(OnWeaponsChanged), ReceiveHook = nameof(ApplyWeaponsChanged))] public string selectWeapons = string.Empty;
    [SyncVar(Hook = nameof(OnWeaponChanged), ReceiveHook = nameof(ApplyWeaponChanged))] public int selectWeaponIndex = -1;
    [SyncVar] public bool isInvincible;
    [SyncVar] public int attackingActionId;
    [SyncVar] public CharacterStats addStats;

    /// <summary>Travels whole in the initial state (bit 18, which nothing sets); entry changes go as list messages.</summary>
    [SyncVar] public readonly SyncListEquippedWeapon equippedWeapons = new();

    // Server and per-participant state.
    public bool isDead;

    /// <summary>Real time of the last death (server: when hp reached 0; owner: when told).</summary>
    public float deathTime;

    public float invincibleTime;
    public bool isReady;
    public bool CanDieLava { get; set; } = true;

    /// <summary>The slot selected at each revive; -1 until the loadout is applied.</summary>
    public int defaultWeaponIndex = -1;

    // Template settings.
    public Transform? damageLaunchTransform;
    public Transform? effectTransform;
    public Transform? characterModelTransform;
    public List<GameObject> localPlayerObjects = new();
    public IShowable? hpBarContainer;
    public IFillDisplay? hpFillImage;
    public ITextDisplay? hpText;
    public ITextDisplay? nameText;
    public ITextDisplay? levelText;
    public GameObject? invincibleEffect;
    public bool IsBot { get; set; }

    // Run-time references.
    public CharacterModel? characterModel;
    public CharacterData? characterData;
    public HeadData? headData;

    /// <summary>The body model's animation controller, cached by the animation update.</summary>
    public Animator? animator;

    public Camera? targetCamera;

    public CharacterEntity() => InitSyncList(equippedWeapons, LIST_EQUIPPED_WEAPONS);

    public int Hp
    {
        get => hp;
        set => SetHp(value);
    }

    public int Armor
    {
        get => armor;
        set => SetArmor(value);
    }

    /// <summary>Experience; writing it on the server levels the fighter up (several levels at once if due).</summary>
    public int Exp
    {
        get => exp;
        set
        {
            if (!IsServer)
            {
                return;
            }

            var rules = GameplayManager.Singleton;
            var v = value;
            if (rules is not null)
            {
                while (level != rules.maxLevel)
                {
                    var need = rules.GetExp(level);
                    if (v < need)
                    {
                        break;
                    }

                    Networklevel(level + 1);
                    NetworkstatPoint(statPoint + rules.addingStatPoint);
                    v -= need;
                }
            }

            Networkexp(v);
        }
    }

    public override bool IsDead => hp <= 0;

    // ---- totals: a base from the match rules plus the bonuses of the four sources ---------

    private CharacterStats SumOfBonuses()
    {
        // Added in the fixed order addStats, head, body, weapon (single-precision rates).
        var total = addStats;
        if (headData is not null)
        {
            total += headData.stats;
        }

        if (characterData is not null)
        {
            total += characterData.stats;
        }

        if (WeaponData is { } weapon)
        {
            total += weapon.stats;
        }

        return total;
    }

    public int TotalHp => (GameplayManager.Singleton?.baseMaxHp ?? 100) + SumOfBonuses().addMaxHp;

    public int TotalArmor => (GameplayManager.Singleton?.baseMaxArmor ?? 100) + SumOfBonuses().addMaxArmor;

    public int TotalMoveSpeed => (GameplayManager.Singleton?.baseMoveSpeed ?? 30) + SumOfBonuses().addMoveSpeed;

    public float TotalWeaponDamageRate => AddRates(GameplayManager.Singleton?.baseWeaponDamageRate ?? 1f, s => s.addWeaponDamageRate);

    public float TotalArmorReduceDamage => AddRates(GameplayManager.Singleton?.baseArmorReduceDamage ?? 0.3f, s => s.addArmorReduceDamage);

    public float TotalExpRate => AddRates(1f, s => s.addExpRate);

    public float TotalScoreRate => AddRates(1f, s => s.addScoreRate);

    public float TotalHpRecoveryRate => AddRates(1f, s => s.addHpRecoveryRate);

    public float TotalArmorRecoveryRate => AddRates(1f, s => s.addArmorRecoveryRate);

    public float TotalDamageRateLeechHp => AddRates(0f, s => s.addDamageRateLeechHp);

    // The base first, then each source in turn: float additions in exactly that order.
    private float AddRates(float baseValue, Func<CharacterStats, float> field)
    {
        var total = baseValue + field(addStats);
        if (headData is not null)
        {
            total += field(headData.stats);
        }

        if (characterData is not null)
        {
            total += field(characterData.stats);
        }

        if (WeaponData is { } weapon)
        {
            total += field(weapon.stats);
        }

        return total;
    }

    /// <summary>Spends a stat point on an attribute by its asset name (server).</summary>
    private void ServerAddAttribute(string name)
    {
        if (statPoint <= 0)
        {
            return;
        }

        if (GameplayManager.Singleton?.attributes.TryGetValue(name, out var attribute) != true)
        {
            return;
        }

        NetworkaddStats(addStats + attribute!.stats);
        NetworkstatPoint(statPoint - 1);
    }

    protected override void Awake()
    {
        if (GameInstance.Singleton is { } instance)
        {
            GameObject.Layer = instance.characterLayer;
        }

        damageLaunchTransform ??= Transform;
        effectTransform ??= Transform;
        characterModelTransform ??= Transform;
        foreach (var obj in localPlayerObjects)
        {
            obj.SetActive(false);
        }

        var u = GameRandom.Value;
        InvokeRepeating(CheckDist, 0f, 0.35f + 0.1f * u);
    }

    /// <summary>The fighter's own capsule (on its root object), or none.</summary>
    public Engine.Physics.CapsuleCollider? Capsule => capsule.IsAlive() ? capsule : capsule = GetComponent<Engine.Physics.CapsuleCollider>();

    private Engine.Physics.CapsuleCollider? capsule;

    protected override void OnEnable() => FighterIndex.Of(World).Add(this);

    protected override void OnDisable() => FighterIndex.Of(World).Remove(this);

    protected override void Update()
    {
        UpdateServerChecks();
        UpdateOverheadDisplay();
        UpdateAnimation();
        UpdateLocalReload();
    }

    /// <summary>Logs that a server operation was called where no server runs; answers whether it may go on.</summary>
    private bool ServerOnly(string operation)
    {
        if (Server is { Active: true })
        {
            return true;
        }

        Log.Warning($"[Server] function 'CharacterEntity.{operation}' called on client");
        return false;
    }
}
