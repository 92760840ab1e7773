using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Physics;
using Glyphfray.Game.Arena;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Control;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Control;

/// <summary>A hosted Arena match whose host plays its own fighter from an in-memory device; shared by the rows of a table.</summary>
public sealed class HostedFighter : IDisposable
{
    // Open floor, well away from cover, traps and spawn areas.
    public static readonly Vector3 Open = new(-6f, 0f, -8f);

    public HostedFighter() => (Rig, Host, Me) = GameRig.HostedMatch();

    public GameRig Rig { get; }

    public GameRig.Peer Host { get; }

    public CharacterEntity Me { get; }

    public MemoryInputSource Device => Host.Input;

    public Rigidbody Body => Me.GetComponent<Rigidbody>()!;

    /// <summary>Lets go of everything and puts the fighter, alive and on the ground, on open floor facing +Z.</summary>
    public void Reset()
    {
        Device.ReleaseAll();
        Host.Do(() =>
        {
            InputSystem.Of(Host.World).ForceMobile = false;
            Place();
            if (Me.hp <= 0)
            {
                Me.Hp = Me.TotalHp;
            }

            Me.CanDieLava = true;
        });
        Rig.Run(0.1);
        Host.Do(Place);
    }

    private void Place()
    {
        Teleport(Open);
        Me.Transform.Rotation = Quaternion.Identity;
        Body.Velocity = Vector3.Zero;
        Me.isGround = true;
    }

    /// <summary>Moves the fighter as the server moves it (a spawn does this), so its position check expects the jump.</summary>
    public void Teleport(Vector3 to)
    {
        Me.GetComponent<TransformMotion>()!.ServerTeleport(to);
        Me.Transform.Position = to;
    }

    public void Dispose() => Rig.Dispose();
}

/// <summary>The local player's movement schemes, jumps, the attack input, ground and lava, and the remote-motion check.</summary>
public sealed class MovementTests(HostedFighter match) : IClassFixture<HostedFighter>
{
    private static CharacterEntity.MovementKeys Keys(string held)
    {
        bool Has(string k) => held.Split(' ').Contains(k);
        return new CharacterEntity.MovementKeys(
            new CharacterEntity.KeyFamily(Has("Right"), Has("Left"), Has("Up"), Has("Down")),
            new CharacterEntity.KeyFamily(Has("D"), Has("A"), Has("W"), Has("S")));
    }

    [Theory]
    [InlineData("Right Up", 45f)]
    [InlineData("Left Up", 325f)] // not 315
    [InlineData("Left Down", 230f)] // not 225
    [InlineData("Right Down", 135f)]
    [InlineData("D W", 45f)]
    [InlineData("A S", 230f)]
    [InlineData("Right S", 90f)] // no pairs across families: the arrow alone decides
    [InlineData("A Up", 270f)]
    [InlineData("Left Right Up", 45f)] // the first pair in the order wins
    [InlineData("W", 0f)]
    [InlineData("Down", 180f)]
    [InlineData("", null)] // no key: the yaw stays
    public void The_direct_scheme_faces_where_the_keys_point(string held, float? yaw) =>
        Assert.Equal(yaw, CharacterEntity.KeyboardYaw(Keys(held)));

    // Keys held, joystick deflection (x, y), then the turn in degrees and the speed along the new
    // heading, in units of the fighter's move speed s, after one step from a speed of s.
    public static TheoryData<string, float, float, float, float> TurnAndAdvance => new()
    {
        { "W", 0f, 0f, 0f, 2f },        // wish 100 × 0.02 = 2, normalised to 1: toward 2.5 s, at most s a step
        { "S", 0f, 0f, 0f, 0f },        // backwards: s - s
        { "W S", 0f, 0f, 0f, 2f },      // forward wins
        { "D", 0f, 0f, 4f, 1f },        // 200 degrees a second
        { "A D", 0f, 0f, 4f, 1f },      // right wins
        { "LeftArrow", 0f, 0f, -4f, 1f },
        { "", 0f, 0.3f, 0f, 1.5f },     // wish 0.6: 60 % of full speed (2.5 s × 0.6)
        { "", 0.5f, 0f, 1.3f, 1f },     // 130 degrees a second at full deflection
        { "", 0f, 0.008f, 0f, 1f },     // 0.01 or less counts as none: the keyboard (nothing held) is read
        { "W", 0f, 0.3f, 0f, 2f },      // the keyboard overrides the joystick
    };

    [Theory]
    [MemberData(nameof(TurnAndAdvance))]
    public void Turn_and_advance_turns_and_drives_from_the_keys_or_the_joystick(string held, float jx, float jy, float turn, float speed)
    {
        match.Reset();
        var host = match.Host;
        var device = match.Device;
        foreach (var key in held.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            device.Press(Enum.Parse<KeyCode>(key));
        }

        if (jx != 0f || jy != 0f)
        {
            // A thumb on the on-screen joystick, on a screen played with on-screen controls.
            host.Do(() => InputSystem.Of(host.World).ForceMobile = true);
            match.Rig.Step();
            var joystick = host.Do(() => MobileJoystick.Instance!.Joystick!);
            var centre = host.Do(() => joystick.background!.ScreenPosition);
            var raw = new Vector2(jx, jy).Length() is var d && d > 0f ? (d * (1f - joystick.deadZone) + joystick.deadZone) / d : 0f;
            device.MovePointerTo(centre + new Vector2(jx, jy) * raw * joystick.radius);
            device.Press(PointerButton.Left);
        }

        match.Rig.Step();
        var s = host.Do(match.Me.GetMoveSpeed);
        host.Do(() =>
        {
            match.Me.Transform.Rotation = Quaternion.Identity;
            match.Body.Velocity = new Vector3(0f, 0f, s);
            Assert.Equal(new Vector2(jx, jy).Length(), MobileJoystick.Instance!.Direction.Length(), 3);
            match.Me.UpdateMovementsCamera1();
        });

        var yaw = Rotation.DeltaAngle(0f, match.Me.Transform.EulerAngles.Y);
        Assert.Equal(turn, yaw, 2);
        var v = match.Body.Velocity;
        Assert.Equal(speed * s, new Vector2(v.X, v.Z).Length(), 2);
    }

    public static TheoryData<float, float, float, float, float> Moves => new()
    {
        // direction (x, z) and the speed along x before, then the velocity after, in units of the move speed s.
        { 2f, 0f, 0f, 1f, 0f },      // longer than 1: normalised, and a step changes a component by at most s
        { 1f, 0f, 2f, 2.5f, 0f },    // the target is 2.5 s
        { 0.2f, 0f, 2f, 1f, 0f },    // slower than that: brought down, again by at most s
        { 0.6f, 0.8f, 1.2f, 1.5f, 1f }, // each component on its own
        { 0f, 0f, 2f, 2f, 0f },      // no direction: nothing happens
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Move_aims_at_two_and_a_half_times_the_speed_and_changes_by_at_most_the_speed_a_step(float dx, float dz, float before, float afterX, float afterZ)
    {
        match.Reset();
        match.Host.Do(() =>
        {
            var s = match.Me.GetMoveSpeed();
            Assert.Equal((match.Me.TotalMoveSpeed * 0.1f), s);
            match.Body.Velocity = new Vector3(before * s, 1f, 0f);
            match.Me.Move(new Vector3(dx, 0f, dz));
            Assert.Equal(afterX * s, match.Body.Velocity.X, 4);
            Assert.Equal(afterZ * s, match.Body.Velocity.Z, 4);
            Assert.Equal(1f, match.Body.Velocity.Y); // the vertical part of a direction is ignored
        });
    }

    [Fact]
    public void Space_or_the_jump_button_jumps_from_the_ground_at_the_speed_that_reaches_the_jump_height_once_until_it_lands()
    {
        match.Reset();
        var me = match.Me;
        var expected = MathF.Sqrt(2f * me.jumpHeight * 9.81f);
        Assert.Equal(expected, match.Host.Do(me.CalculateJumpVerticalSpeed), 3);

        match.Device.Press(KeyCode.Space);
        match.Rig.Step();
        match.Host.Do(() =>
        {
            me.isGround = true;
            match.Body.Velocity = new Vector3(1f, 0f, 2f);
            me.UpdateMovementsCamera1();
            Assert.Equal(new Vector3(1f, expected, 2f), match.Body.Velocity);
            Assert.False(me.isGround);

            // Still held, in the air: no second jump.
            match.Body.Velocity = Vector3.Zero;
            me.UpdateMovementsCamera1();
            Assert.Equal(0f, match.Body.Velocity.Y);
        });

        // A real jump leaves the ground and lands again.
        match.Reset();
        match.Device.Press(PadButton.A);
        match.Device.PadConnected = true;
        var top = 0f;
        for (var i = 0; i < 30; i++)
        {
            match.Rig.Step();
            match.Device.Release(PadButton.A);
            top = MathF.Max(top, me.Transform.Position.Y);
        }

        Assert.InRange(top, 1.5f, 2.3f);
        match.Rig.Run(1);
        Assert.InRange(me.Transform.Position.Y, -0.05f, 0.1f);
        Assert.True(me.isGround);
    }

    [Fact]
    public void The_movement_step_reads_the_input_without_allocating()
    {
        match.Reset();
        match.Device.Press(KeyCode.W);
        match.Device.Press(KeyCode.D);
        match.Rig.Step();
        var allocated = match.Host.Do(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                match.Me.UpdateMovementsCamera1();
                match.Me.UpdateMovementsCamera0();
            }

            return Allocations.OnThisThread(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    match.Me.UpdateMovementsCamera1();
                    match.Me.UpdateMovementsCamera0();
                }
            });
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_dead_local_player_does_not_move_attack_or_jump()
    {
        match.Reset();
        var me = match.Me;
        match.Host.Do(() => me.Hp = 0);
        match.Device.Press(KeyCode.W);
        match.Device.Press(KeyCode.Space);
        match.Device.Press(PointerButton.Left);
        var start = me.Transform.Position;
        match.Rig.Run(0.5);
        Assert.True(new Vector2(me.Transform.Position.X - start.X, me.Transform.Position.Z - start.Z).Length() < 0.01f);
        Assert.True(me.Transform.Position.Y < 0.1f);
        Assert.Equal(-1, me.attackingActionId);
    }

    [Fact]
    public void Holding_attack_asks_for_attacks_every_step_and_letting_go_stops_them_a_tapped_attack_key_asks_once()
    {
        match.Reset();
        var me = match.Me;
        match.Host.Do(() => me.ServerChangeWeapon(1));
        match.Rig.Run(0.2);
        var ammo = me.CurrentEquippedWeapon.currentAmmo;
        match.Device.Press(PointerButton.Left);
        match.Rig.Run(1);
        match.Device.Release(PointerButton.Left);
        match.Rig.Run(0.5);
        var held = ammo - me.CurrentEquippedWeapon.currentAmmo;
        Assert.InRange(held, 3, 4); // a move every 0.3 s
        Assert.Equal(-1, me.attackingActionId);

        match.Host.Do(() => me.Reload());
        match.Rig.Run(3);
        ammo = me.CurrentEquippedWeapon.currentAmmo;
        match.Device.Press(KeyCode.Return);
        match.Rig.Run(1);
        Assert.Equal(ammo - 1, me.CurrentEquippedWeapon.currentAmmo);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lava_kills_a_fighter_that_may_die_in_it_and_sinks_it_either_way(bool canDieLava)
    {
        match.Reset();
        var me = match.Me;
        var lava = new Vector3(14f, 0.1f, -14f);
        match.Host.Do(() =>
        {
            match.Teleport(lava);
            me.CanDieLava = canDieLava;
        });
        var heights = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            match.Rig.Step();
            heights.Add(me.Transform.Position.Y);
        }

        Assert.Equal(canDieLava, me.hp <= 0);
        Assert.True(heights.Min() < -0.05f, string.Join(", ", heights)); // standing on the pool: its top is at 0.1
        match.Host.Do(() => match.Teleport(HostedFighter.Open));
    }

    [Fact]
    public void A_remote_fighter_that_moved_more_than_a_third_of_a_unit_since_the_last_check_animates_as_running()
    {
        match.Reset();
        var bot = match.Host.Spawn<BotEntity>("Characters/BotPassive", HostedFighter.Open + new Vector3(4f, 0f, 0f), b =>
        {
            b.NetworkselectCharacter("brawler");
            b.NetworkselectWeapons("pistol");
        });
        match.Rig.Step();
        match.Host.Do(() =>
        {
            foreach (var (moved, moving) in new[] { (0.29f, false), (0.31f, true) })
            {
                bot.OldPos = bot.Transform.Position - new Vector3(moved, 0f, 0f);
                bot.CheckDist();
                Assert.Equal(moving, bot.NetMoving);
                Assert.Equal(bot.Transform.Position, bot.OldPos);
            }

            bot.UpdateAnimation();
            Assert.Equal(5f, bot.animator!.GetFloat(CharacterEntity.ANIM_MOVE_SPEED));

            // The local player animates from its own body's speed whatever the check says.
            match.Me.NetMoving = true;
            match.Body.Velocity = new Vector3(0f, 0f, 2f);
            match.Me.UpdateAnimation();
            Assert.Equal(2f, match.Me.animator!.GetFloat(CharacterEntity.ANIM_MOVE_SPEED), 3);
        });
    }
}
