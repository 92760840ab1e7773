using System.Numerics;
using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Control;

namespace Glyphfray.Game.Combat;

/// <summary>
/// The local player's movement from the input (two schemes: turn-and-advance, the one in use, and
/// direct), jumps and the attack input; animation parameters of every fighter, ground and lava
/// contacts, and the remote-motion check. The owning client moves its fighter's body here and the
/// position sync reports it; every other copy glides.
/// </summary>
public partial class CharacterEntity
{
    /// <summary>Degrees per second the keyboard turns the fighter (turn-and-advance).</summary>
    public const float KEYBOARD_TURN_RATE = 200f;

    /// <summary>Degrees per second a full joystick deflection turns the fighter.</summary>
    public const float JOYSTICK_TURN_RATE = 130f;

    /// <summary>Size of the wish vector per second at full advance; Move normalises what is longer than 1.</summary>
    public const float ADVANCE = 100f;

    /// <summary>Joystick deflections up to this count as none (the keyboard is read instead).</summary>
    public const float JOYSTICK_THRESHOLD = 0.01f;

    /// <summary>Share of the way per second that <see cref="Rotate"/> turns toward its heading.</summary>
    public const float ROTATE_RATE = 5f;

    public const string ANIM_MOVE_SPEED = "MoveSpeed";
    public const string ANIM_JUMP_SPEED = "JumpSpeed";
    public const string ANIM_IS_DEAD = "IsDead";
    public const string ANIM_IS_GROUND = "IsGround";

    /// <summary>The body controller's state that plays a death (its events are "OnDeath" and "OnDeathFinished").</summary>
    public const string ANIM_STATE_DEATH = "Death";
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
        if (AnimatorParametersUnread(controller))
        {
            // Nothing reads the parameters of a resting animator, and the frame of a death that
            // wakes it sets every one of them below before it runs again.
            StartAttackMove();
            return;
        }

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
        if (!Engine.Core.Application.HasGraphicsDevice)
        {
            RestAnimatorWhileAlive(controller);
        }

        StartAttackMove();
    }

    private void StartAttackMove()
    {
        if (attackingActionId >= 0 && !isPlayingAttackAnim)
        {
            attackRoutine = StartAttackRoutine(attackingActionId);
        }
    }

    /// <summary>The animator was switched off by <see cref="RestAnimatorWhileAlive"/> (not by the death's end).</summary>
    private bool animatorResting;

    /// <summary>
    /// A resting living fighter's animator: nothing reads its parameters until the frame of a death
    /// wakes it, and that frame sets every one of them before it runs again.
    /// </summary>
    protected bool AnimatorParametersUnread(Animator controller) => animatorResting && !controller.Enabled && hp > 0 && !IsLocalPlayer;

    /// <summary>
    /// Where nothing draws (a dedicated server, a headless client) nothing is posed, and of the state
    /// machine only the death animation's events reach the game. So a living fighter's animator
    /// rests once it is out of the death state, and wakes in the frame of a death, in time to enter
    /// the death state as it would have. Switching it on and off at a death's end and a spawn stays
    /// the fighter's own: only a rest this sets is ended here.
    /// </summary>
    private void RestAnimatorWhileAlive(Animator controller)
    {
        if (animatorResting && controller.Enabled)
        {
            // Switched on again by the fighter's own spawn step: it rests again from the next frame.
            animatorResting = false;
            return;
        }

        if (animatorResting)
        {
            if (hp <= 0)
            {
                animatorResting = false;
                controller.Enabled = true;
            }
        }
        else if (hp > 0 && controller.Enabled && controller.CurrentStateName != ANIM_STATE_DEATH)
        {
            animatorResting = true;
            controller.Enabled = false;
        }
    }

    /// <summary>The movement scheme the local player's fighter runs every physics step.</summary>
    public Action? _movementAction;

    /// <summary>Chooses the scheme for a camera mode: 1 turn-and-advance, 0 direct; any other mode keeps the scheme.</summary>
    public void OnCameraSwitched()
    {
        switch (CameraSwitcher.Mode)
        {
            case 1:
                _movementAction = UpdateMovementsCamera1;
                break;
            case 0:
                _movementAction = UpdateMovementsCamera0;
                break;
        }
    }

    /// <summary>
    /// Turn-and-advance: the on-screen joystick (or, where there is none in use, the stick of the
    /// movement axes) turns and drives; otherwise A/D or the side arrows turn and W/S or up/down
    /// advance. Keys of both directions held: right and forward win.
    /// </summary>
    public void UpdateMovementsCamera1()
    {
        var dt = Time.FixedDeltaTime;
        var j = MoveStick();
        Vector3 wish;
        if (!KeyboardInputListener.IsKeyboardKeyDown && j.Length() > JOYSTICK_THRESHOLD)
        {
            Transform.Rotate(Vector3.UnitY, j.X * JOYSTICK_TURN_RATE * dt);
            wish = Transform.Forward * (j.Y * ADVANCE);
        }
        else
        {
            var keys = HeldMovementKeys();
            var turn = keys.Right ? KEYBOARD_TURN_RATE : keys.Left ? -KEYBOARD_TURN_RATE : 0f;
            Transform.Rotate(Vector3.UnitY, turn * dt);
            var advance = keys.Up ? ADVANCE : keys.Down ? -ADVANCE : 0f;
            wish = Transform.Forward * advance;
        }

        Move(wish * dt);
        AttackAndJump();
    }

    /// <summary>
    /// Direct: the movement axes move the fighter in world axes; it faces where it moves (or where
    /// the keys point, at once), and on a phone the second stick ("Mouse X", "Mouse Y") aims.
    /// </summary>
    public void UpdateMovementsCamera0()
    {
        var h = InputManager.GetAxis(InputManager.AXIS_HORIZONTAL);
        var v = InputManager.GetAxis(InputManager.AXIS_VERTICAL);
        var direction = new Vector3(h, 0f, v);
        Move(direction);
        var keyboard = KeyboardInputListener.IsKeyboardKeyDown;
        if (!keyboard && direction.Length() > JOYSTICK_THRESHOLD)
        {
            Rotate(new Vector2(h, v));
        }
        else if (KeyboardYaw(HeldMovementKeys()) is { } yaw)
        {
            Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        }

        if (InputManager.IsMobilePlatform && !keyboard)
        {
            Rotate(new Vector2(InputManager.GetAxis(InputManager.AXIS_MOUSE_X), InputManager.GetAxis(InputManager.AXIS_MOUSE_Y)));
        }

        AttackAndJump();
    }

    /// <summary>The end of both schemes: the attack input, every step, then a jump from the ground.</summary>
    private void AttackAndJump()
    {
        var mobile = InputManager.IsMobilePlatform;
        InputManager.useMobileInputOnNonMobile = mobile;
        var keyboard = KeyboardInputListener.IsKeyboardKeyDown;
        var wanted = !mobile || keyboard
            ? AttackButton.IsPressed || InputManager.GetDeviceButton(InputManager.BUTTON_ATTACK)
            : AttackButton.IsPressed;
        wanted = wanted
            || InputManager.GetKeyDown(KeyCode.Return) || InputManager.GetKeyDown(KeyCode.E)
            || InputManager.GetKeyDown(KeyCode.LeftControl) || InputManager.GetKeyDown(KeyCode.RightControl);
        if (wanted)
        {
            Attack();
        }
        else
        {
            StopAttack();
        }

        if (isGround && (InputManager.GetButton(InputManager.BUTTON_JUMP) || InputManager.GetKeyDown(KeyCode.Space)) && Body is { } rigidbody)
        {
            var velocity = rigidbody.Velocity;
            rigidbody.Velocity = new Vector3(velocity.X, CalculateJumpVerticalSpeed(), velocity.Z);
            isGround = false;
        }
    }

    /// <summary>Turns toward a direction seen from the camera: its yaw plus the camera's, in whole degrees.</summary>
    public void Rotate(Vector2 direction)
    {
        if (direction.LengthSquared() == 0f)
        {
            return;
        }

        var cameraYaw = targetCamera.IsAlive() ? targetCamera.Transform.EulerAngles.Y : 0f;
        // Both yaws in [0, 360) before the sum is cut to whole degrees, as Euler angles read back.
        var heading = MathF.Truncate(Rotation.Wrap360(MathF.Atan2(direction.X, direction.Y) * Rotation.Rad2Deg) + cameraYaw);
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.Euler(0f, heading, 0f), Time.FixedDeltaTime * ROTATE_RATE);
    }

    /// <summary>The yaw the held movement keys point at (pairs within one family: arrows with arrows, letters with letters); none without a key.</summary>
    public static float? KeyboardYaw(MovementKeys keys)
    {
        var a = keys.Arrows;
        var l = keys.Letters;
        if ((a.Right && a.Up) || (l.Right && l.Up))
        {
            return 45f;
        }

        if ((a.Left && a.Up) || (l.Left && l.Up))
        {
            return 325f;
        }

        if ((a.Left && a.Down) || (l.Left && l.Down))
        {
            return 230f;
        }

        if ((a.Right && a.Down) || (l.Right && l.Down))
        {
            return 135f;
        }

        return keys.Right ? 90f : keys.Left ? 270f : keys.Up ? 0f : keys.Down ? 180f : null;
    }

    /// <summary>Which movement keys are held, by family.</summary>
    public readonly record struct MovementKeys(KeyFamily Arrows, KeyFamily Letters)
    {
        public bool Right => Arrows.Right || Letters.Right;

        public bool Left => Arrows.Left || Letters.Left;

        public bool Up => Arrows.Up || Letters.Up;

        public bool Down => Arrows.Down || Letters.Down;
    }

    public readonly record struct KeyFamily(bool Right, bool Left, bool Up, bool Down);

    private static MovementKeys HeldMovementKeys() => new(
        new KeyFamily(InputManager.GetKey(KeyCode.RightArrow), InputManager.GetKey(KeyCode.LeftArrow), InputManager.GetKey(KeyCode.UpArrow), InputManager.GetKey(KeyCode.DownArrow)),
        new KeyFamily(InputManager.GetKey(KeyCode.D), InputManager.GetKey(KeyCode.A), InputManager.GetKey(KeyCode.W), InputManager.GetKey(KeyCode.S)));

    /// <summary>
    /// The on-screen joystick's deflection; where it is not deflected, the movement axes unsmoothed
    /// (a pad's left stick: keys are read as keys before this matters).
    /// </summary>
    private static Vector2 MoveStick()
    {
        var j = MobileJoystick.Instance?.Direction ?? Vector2.Zero;
        if (j.Length() > JOYSTICK_THRESHOLD)
        {
            return j;
        }

        return new Vector2(InputManager.GetAxis(InputManager.AXIS_HORIZONTAL, isRaw: true), InputManager.GetAxis(InputManager.AXIS_VERTICAL, isRaw: true));
    }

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

    /// <summary>
    /// While touching anything: on the ground. A living fighter on lava sinks, and dies when it may
    /// (the kill takes effect on the server); one that may not die there still sinks.
    /// </summary>
    protected override void OnCollisionStay(Collision collision)
    {
        isGround = true;
        if (collision.Tag != LAVA_TAG || hp <= 0)
        {
            return;
        }

        if (CanDieLava)
        {
            Hp = -100;
        }

        Transform.Position += new Vector3(0f, -10f * Time.DeltaTime, 0f);
    }

    /// <summary>Whether a remotely moved fighter moved since the last check (its animation uses it).</summary>
    public void CheckDist()
    {
        var position = Transform.Position;
        NetMoving = Vector3.Distance(position, OldPos) > 0.3f;
        OldPos = position;
    }
}
