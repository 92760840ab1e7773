using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Physics;

namespace Glyphfray.Game.Combat;

/// <summary>Animation parameters of every fighter, ground and lava contacts, and the remote-motion check.</summary>
public partial class CharacterEntity
{
    public const string ANIM_MOVE_SPEED = "MoveSpeed";
    public const string ANIM_JUMP_SPEED = "JumpSpeed";
    public const string ANIM_IS_DEAD = "IsDead";
    public const string ANIM_IS_GROUND = "IsGround";
    public const string LAVA_TAG = "Lava";

    /// <summary>Height of a jump in world units.</summary>
    public float jumpHeight = 2f;

    public bool isGround;

    /// <summary>A remote fighter moved more than 0.3 units since the last check.</summary>
    public bool NetMoving { get; set; }

    public Vector3 OldPos { get; set; }

    private Rigidbody? body;

    private Rigidbody? Body => body.IsAlive() ? body : body = GetComponent<Rigidbody>();

    /// <summary>World units per second this fighter runs at.</summary>
    public virtual float GetMoveSpeed() => TotalMoveSpeed * GameplayManager.REAL_MOVE_SPEED_RATE;

    /// <summary>Every frame on every participant: the model's animation parameters, and the start of attack moves.</summary>
    public virtual void UpdateAnimation()
    {
        var controller = characterModel?.TempAnimController;
        if (controller is null)
        {
            return;
        }

        animator = controller;
        var velocity = Body?.Velocity ?? Vector3.Zero;
        var horizontal = new Vector2(velocity.X, velocity.Z).Length();
        if (hp <= 0)
        {
            controller.SetBool(ANIM_IS_DEAD, true);
            controller.SetFloat(ANIM_JUMP_SPEED, 0f);
            controller.SetFloat(ANIM_MOVE_SPEED, 0f);
        }
        else if (IsLocalPlayer)
        {
            controller.SetBool(ANIM_IS_DEAD, false);
            controller.SetFloat(ANIM_JUMP_SPEED, velocity.Y);
            if (horizontal > 0.1f)
            {
                CanDieLava = true;
            }

            if (!IsBot)
            {
                controller.SetFloat(ANIM_MOVE_SPEED, horizontal);
            }
        }
        else
        {
            controller.SetBool(ANIM_IS_DEAD, false);
            controller.SetFloat(ANIM_JUMP_SPEED, velocity.Y);
            controller.SetFloat(ANIM_MOVE_SPEED, NetMoving ? 5f : horizontal);
        }

        controller.SetBool(ANIM_IS_GROUND, true);
        if (attackingActionId >= 0 && !isPlayingAttackAnim)
        {
            attackRoutine = StartCoroutine(AttackRoutine(attackingActionId));
        }
    }

    /// <summary>The movement scheme the local player's fighter runs every physics step (set by the input layer).</summary>
    public Action? _movementAction;

    protected override void FixedUpdate() => UpdateMovements();

    /// <summary>Every physics step on every participant: the local player's living fighter runs its movement scheme.</summary>
    public virtual void UpdateMovements()
    {
        if (IsLocalPlayer && hp > 0)
        {
            _movementAction?.Invoke();
        }
    }

    /// <summary>Moves toward a direction: the target horizontal velocity is 2.5 × speed × (d.x, d.z), reached by at most speed per step.</summary>
    public virtual void Move(Vector3 direction)
    {
        var length = direction.Length();
        if (length == 0f || Body is not { } rigidbody)
        {
            return;
        }

        if (length > 1f)
        {
            direction /= length;
        }

        var s = GetMoveSpeed();
        var u = rigidbody.Velocity;
        var change = new Vector3(
            Math.Clamp(s * direction.X * 2.5f - u.X, -s, s),
            0f,
            Math.Clamp(s * direction.Z * 2.5f - u.Z, -s, s));
        rigidbody.AddVelocityChange(change);
    }

    /// <summary>Vertical speed that lifts the fighter by <see cref="jumpHeight"/>.</summary>
    public float CalculateJumpVerticalSpeed() => MathF.Sqrt(-2f * jumpHeight * Engine.Physics.Physics.Gravity.Y);

    /// <summary>While touching anything: on the ground; on lava (when it may) the fighter dies and sinks.</summary>
    protected override void OnCollisionStay(Collision collision)
    {
        isGround = true;
        if (collision.Tag == LAVA_TAG && CanDieLava && hp > 0)
        {
            Hp = -100;
            Transform.Position += new Vector3(0f, -10f * Time.DeltaTime, 0f);
        }
    }

    /// <summary>Whether a remotely moved fighter moved since the last check (its animation uses it).</summary>
    public void CheckDist()
    {
        var position = Transform.Position;
        NetMoving = Vector3.Distance(position, OldPos) > 0.3f;
        OldPos = position;
    }
}
