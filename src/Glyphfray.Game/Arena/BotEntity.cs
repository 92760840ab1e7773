using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Navigation;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Combat;

namespace Glyphfray.Game.Arena;

/// <summary>
/// A fighter driven by the server: every physics step it walks with its navigation agent toward a
/// random point near it or the first living fighter it notices, and at a fixed interval fires,
/// reloads or switches weapon. Clients only follow it (<see cref="NetworkNavMeshAgent"/> and the
/// fighter's replicated state); its wire form is exactly the fighter's.
/// Life cycle: as the fighter's; started on the server (agent cached, first spawn, timers due);
/// every physics step: the decision step (server only; a client's copy is not called); on contact: the fighter's, then walls.
/// </summary>
public class BotEntity : CharacterEntity
{
    public const float ReachedTargetDistance = 0.1f;

    /// <summary>Only the walkable area of the navigation mesh.</summary>
    public const int WalkableAreaMask = 1;

    public const string WALL_TAG = "Wall";

    /// <summary>A new destination this close to the agent's own is not worth a new path.</summary>
    public const float RetargetTolerance = NetworkNavMeshAgent.DestinationTolerance;

    /// <summary>Longest time one random target is kept, in seconds.</summary>
    public float updateMovementDuration = 2f;

    /// <summary>Shortest time between two attack decisions, in seconds.</summary>
    public float attackDuration;

    /// <summary>Radius of a new random target around the bot, and of the search onto the mesh.</summary>
    public float randomMoveDistance = 5f;

    /// <summary>Radius within which the bot notices fighters.</summary>
    public float detectEnemyDistance = 2f;

    public bool useCustomMoveSpeed;
    public float customMoveSpeed;

    /// <summary>A body model already inside the template, used instead of creating one.</summary>
    public CharacterModel? fixCharacterModel;

    public CharacterData? fixCharacterData;
    public HeadData? fixHeadData;
    public Characteristic characteristic;

    /// <summary>Stat bonus added at every spawn.</summary>
    public CharacterStats startAddStats;

    public Vector3 targetPosition;
    public float lastUpdateMovementTime;
    public float lastAttackTime;
    public bool isWallHit;
    public CharacterEntity? enemy;

    private NavMeshAgent? navMeshAgent;
    private Rigidbody? botBody;

    public BotEntity() => isEnemy = IsEnemy;

    public NavMeshAgent? Agent => navMeshAgent.IsAlive() ? navMeshAgent : navMeshAgent = GetComponent<NavMeshAgent>();

    private Rigidbody? BotBody => botBody.IsAlive() ? botBody : botBody = GetComponent<Rigidbody>();

    private static float Now => Time.RealtimeSinceStartup;

    public override void OnStartServer()
    {
        base.OnStartServer();
        animator = characterModel?.TempAnimController;
        var agent = Agent;
        if (GetComponent<NetworkNavMeshAgent>() is { } sync)
        {
            sync.agent = agent;
        }

        ServerSpawn(false);
        var now = Now;
        lastUpdateMovementTime = now - updateMovementDuration;
        lastAttackTime = now - attackDuration;
    }

    protected override void Update()
    {
        base.Update();
        // The respawn that switches the agent back on runs on the server only: a client's copy
        // follows the replicated hp, or it would stand where it died while the bot runs again.
        if (!IsServer && hp > 0 && Agent is { Enabled: false } agent)
        {
            agent.Enabled = true;
        }
    }

    // The decision step is the server's: a client's copy follows what it sends.
    protected override FrameCalls ServerOnlyFrameCalls => FrameCalls.FixedUpdate;

    /// <summary>Bots have no local player.</summary>
    public override void OnStartLocalPlayer()
    {
    }

    public override float GetMoveSpeed() =>
        (useCustomMoveSpeed ? customMoveSpeed : TotalMoveSpeed) * GameplayManager.REAL_MOVE_SPEED_RATE;

    /// <summary>The decision step, every physics step; the server alone decides.</summary>
    public override void UpdateMovements()
    {
        if (!IsServer)
        {
            return;
        }

        var agent = Agent;
        if ((NetworkManager.Singleton?.NumPlayers ?? 0) <= 0)
        {
            // Nobody to play for: hold still, stop attacking.
            HoldStill(agent);
            NetworkattackingActionId(-1);
            return;
        }

        if (hp <= 0)
        {
            ServerRespawn(false);
            HoldStill(agent);
            return;
        }

        var now = Now;
        if (IsReachedTargetPosition() || isWallHit || now - lastUpdateMovementTime >= updateMovementDuration)
        {
            lastUpdateMovementTime = now;
            NewTargetPosition();
            isWallHit = false;
        }

        var found = FindEnemy(out enemy);
        if (found && characteristic == Characteristic.Normal && now - lastAttackTime >= attackDuration)
        {
            DecideAttack(now);
        }
        else if (attackingActionId >= 0)
        {
            NetworkattackingActionId(-1);
        }

        if (agent is { IsOnNavMesh: true })
        {
            agent.IsStopped = false;
            var destination = found && enemy is not null ? enemy.Transform.Position : targetPosition;
            // A chased fighter moves a little every step; planning again for each few centimetres
            // changes nothing a follower could see (they hear of quarter-metre moves only). Nor does
            // planning again every step for a bot that has arrived next to the fighter it chases:
            // without a path it plans only when it stands farther off than it would stop.
            if (Vector3.DistanceSquared(destination, agent.Destination) > RetargetTolerance * RetargetTolerance
                || (!agent.HasPath && !Arrived(agent, destination)))
            {
                agent.Destination = destination;
            }
        }
        else
        {
            // Off the walkable area (pushed into lava, fallen off the map): it dies shortly.
            Hp = hp - 100;
        }

        UpdateBotAnimation(agent);
    }

    private void DecideAttack(float now)
    {
        lastAttackTime = now;
        var current = CurrentEquippedWeapon;
        // A weapon that never runs dry (a knife, a hammer) counts as having no reserve, so the bot
        // moves on to the next slot as with an empty gun; but with nothing there it still swings
        // (the reserve rule alone would leave a melee-only bot standing idle next to its enemy).
        var unlimited = current.WeaponData is { unlimitAmmo: true };
        if (unlimited || current.currentReserveAmmo <= 0)
        {
            // Out of reserve: the next slot, if it holds a weapon; the rounds loaded are not fired.
            var next = (current.WeaponData?.equipPosition ?? selectWeaponIndex) + 1;
            if (next >= 0 && next < equippedWeapons.Count && !equippedWeapons[next].IsEmpty)
            {
                ServerChangeWeapon(next);
                return;
            }

            if (!unlimited)
            {
                return;
            }
        }
        else if (current.currentAmmo == 0)
        {
            ServerReload();
            return;
        }

        if (attackingActionId < 0 && current.WeaponData is { AttackAnimations.Count: > 0 } weapon)
        {
            NetworkattackingActionId(weapon.GetRandomAttackAnimation().actionId);
        }
    }

    /// <summary>The agent stands within its stopping distance (and the tolerance) of a destination, across the ground.</summary>
    private bool Arrived(NavMeshAgent agent, Vector3 destination)
    {
        var offset = destination - Transform.Position;
        var reach = agent.StoppingDistance + RetargetTolerance;
        return offset.X * offset.X + offset.Z * offset.Z <= reach * reach && MathF.Abs(offset.Y) <= agent.Height * 0.5f;
    }

    private void HoldStill(NavMeshAgent? agent)
    {
        if (BotBody is { } body)
        {
            body.Velocity = new Vector3(0f, body.Velocity.Y, 0f);
        }

        // The agent, not the body, walks a bot: it has to stop as well.
        if (agent is { IsOnNavMesh: true })
        {
            agent.IsStopped = true;
        }
    }

    private void UpdateBotAnimation(NavMeshAgent? agent)
    {
        animator = characterModel?.TempAnimController;
        if (animator is not null && !AnimatorParametersUnread(animator))
        {
            var velocity = agent?.Velocity ?? Vector3.Zero;
            animator.SetFloat(ANIM_MOVE_SPEED, new Vector2(velocity.X, velocity.Z).Length());
        }
    }

    /// <summary>A random point near the bot, moved onto the walkable area (kept as found, even when the search fails).</summary>
    public void NewTargetPosition()
    {
        var source = Transform.Position + GameRandom.InsideUnitSphere * randomMoveDistance;
        NavMesh.Of(World.Current).SamplePosition(source, out var hit, randomMoveDistance, WalkableAreaMask);
        targetPosition = hit.position;
    }

    public bool IsReachedTargetPosition() => Vector3.Distance(targetPosition, Transform.Position) < ReachedTargetDistance;

    /// <summary>
    /// The first living fighter other than this bot whose capsule reaches within
    /// <see cref="detectEnemyDistance"/>, bots included, in the order the fighters came into play
    /// (the order in which the physics queries list them too).
    /// </summary>
    public bool FindEnemy(out CharacterEntity? found)
    {
        found = (fighterIndex ??= FighterIndex.Of(World)).FirstWithin(Transform.Position, detectEnemyDistance, isEnemy);
        return found is not null;
    }

    private readonly Func<CharacterEntity, bool> isEnemy;

    // The bot's world's index: a bot never changes worlds, so it is looked up once.
    private FighterIndex? fighterIndex;

    private bool IsEnemy(CharacterEntity fighter) => fighter != this && fighter.hp > 0;

    protected override void OnCollisionStay(Collision collision)
    {
        base.OnCollisionStay(collision);
        if (collision.Tag == WALL_TAG)
        {
            isWallHit = true;
        }
    }

    /// <summary>Adds the bot's starting bonus, then fills hp.</summary>
    protected override void OnSpawn()
    {
        NetworkaddStats(addStats + startAddStats);
        Hp = TotalHp;
    }

    protected override void SetNavigationAgentEnabled(bool enabled)
    {
        if (Agent is { } agent)
        {
            agent.Enabled = enabled;
        }
    }

    public override void OnHeadChanged(string value)
    {
        if (fixHeadData is not null)
        {
            NetworkselectHead(fixHeadData.GetId());
            value = fixHeadData.GetId();
        }

        base.OnHeadChanged(value);
    }

    public override void OnCharacterChanged(string value)
    {
        if (fixCharacterModel is not null && fixCharacterData is not null)
        {
            NetworkselectCharacter(fixCharacterData.GetId());
            characterData = fixCharacterData;
            UseFixedModel();
        }
        else if (fixCharacterData is not null)
        {
            NetworkselectCharacter(fixCharacterData.GetId());
            base.OnCharacterChanged(fixCharacterData.GetId());
        }
        else if (fixCharacterModel is null)
        {
            base.OnCharacterChanged(value);
        }
        else
        {
            NetworkselectCharacter(value);
            characterData = GameInstance.GetCharacter(value);
            UseFixedModel();
        }
    }

    /// <summary>The model inside the template becomes the body: nothing is created or destroyed, only dressed.</summary>
    private void UseFixedModel()
    {
        characterModel = fixCharacterModel;
        if (characterModel is null)
        {
            return;
        }

        if (headData is not null)
        {
            characterModel.SetHeadModel(headData.modelObject);
        }

        if (WeaponData is { } weapon)
        {
            characterModel.SetWeaponModel(weapon.rightHandObject, weapon.leftHandObject, weapon.shieldObject);
        }
    }
}
