/*
 * Runs the camera classes inside a TestWorld and compares the poses they reach with numbers worked
 * out beforehand. Tests that need input put a MemoryInputSource in place of the world's source,
 * queue presses, movement or scrolling, and then step the world so that it is read. The glide,
 * zoom and letterbox calculations are called directly with given times and sizes.
 * CameraSwitcher.Mode, GameModel.LocalPlayer and ControlSettings are static, and the tests touch
 * them only after their TestWorld exists.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Combat;
using Glyphfray.Game.Control;
using Glyphfray.Game.Settings;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Control;

/// <summary>The match camera's modes, the follow camera and its controls, letterboxing, and labels that face the camera.</summary>
public sealed class CameraTests
{
    /// <summary>
    /// All three components sit on one object with the main camera tag. The switcher's reference to
    /// the follow camera is filled in by hand, before the first step runs.
    /// </summary>
    private static (Camera Camera, FollowCamera Follow, CameraSwitcher Switcher) MatchCamera()
    {
        var go = new GameObject("Match Camera") { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        var follow = go.AddComponent<FollowCamera>();
        var switcher = go.AddComponent<CameraSwitcher>();
        switcher._followCamera = follow;
        return (camera, follow, switcher);
    }

    /// <summary>
    /// The identity and the pose are in place before CharacterEntity is added, so it finds them
    /// from the start. A yaw of 90 degrees makes the fighter face +X.
    /// </summary>
    private static CharacterEntity Fighter(Vector3 at, float yaw = 0f)
    {
        var go = new GameObject("fighter");
        go.AddComponent<NetworkIdentity>();
        go.Transform.Position = at;
        go.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        return go.AddComponent<CharacterEntity>();
    }

    /// <summary>
    /// Compares local position and rotation, so the same check serves with and without a parent.
    /// The follow camera must be off, or it would go on moving the camera itself, yet its settings
    /// still have to hold the values of mode 1.
    /// </summary>
    private static void AssertMode1Pose(FollowCamera follow, Transform camera)
    {
        Assert.False(follow.Enabled);
        Assert.Equal((new Vector3(0f, 0.37f, 3.21f), 65f, 16.49f, 0f, 10f), (follow.targetOffset, follow.damping, follow.xRotation, follow.yRotation, follow.zoomDistance));
        Assert.True(Vector3.Distance(new Vector3(-0.319999f, 2.76f, -4f), camera.LocalPosition) < 1e-4f);
        Assert.True(Rotation.Angle(Rotation.Euler(12.703f, 3f, 0f), camera.LocalRotation) < 0.01f);
    }

    [Fact]
    public void The_switcher_starts_over_the_shoulder_after_0_44_s_and_the_mode_button_cycles_overhead_and_back()
    {
        using var test = new TestWorld();
        var device = new MemoryInputSource();
        InputSystem.Of(test.World).Source = device;
        var (camera, follow, switcher) = MatchCamera();
        var raised = 0;
        CameraSwitcher.OnCameraActionSwitched += () => raised++;
        // The checks at 0.42 s and at 0.46 s bracket the 0.44 s delay; before it the mode reads 0
        // and nothing has been announced.
        test.RunFor(0.42);
        Assert.Equal((0, 0), (CameraSwitcher.Mode, raised));
        test.RunFor(0.04);
        Assert.Equal((1, 1), (CameraSwitcher.Mode, raised));

        // No local player yet: the pose is set, but there is nothing to ride on.
        Assert.Null(camera.Transform.Parent);
        AssertMode1Pose(follow, camera.Transform);

        // The local player appears: the camera rides on it, behind and above.
        var me = Fighter(new Vector3(5f, 0f, 5f), yaw: 90f);
        // The player arrives after the switch has already happened, so the switcher has to attach
        // the camera later, within one step.
        GameModel.LocalPlayer = me;
        test.Step();
        Assert.Same(me.Transform, camera.Transform.Parent);
        AssertMode1Pose(follow, camera.Transform);
        // The local offset of -4 along Z becomes -4 along world X under the fighter's yaw of 90,
        // so the camera stands at 5 - 4 = 1, just below the limit of 1.1.
        Assert.True(camera.Transform.Position.X < 5f - 3.9f, "the camera is behind a fighter facing +X");

        // The button: overhead, free, following; then over the shoulder again.
        switcher.OnButtonSwitchMode();
        Assert.Equal(0, CameraSwitcher.Mode);
        Assert.Null(camera.Transform.Parent);
        Assert.True(follow.Enabled);
        Assert.Equal((new Vector3(0f, 5.6f, -5.46f), 65f, 50.5f, 0f, 10f), (follow.targetOffset, follow.damping, follow.xRotation, follow.yRotation, follow.zoomDistance));
        device.Press(KeyCode.C); // the same button on the keyboard
        test.Step();
        Assert.Equal(1, CameraSwitcher.Mode);
        Assert.Same(me.Transform, camera.Transform.Parent);

        // Re-applying mode 1 keeps the mode; an unknown mode changes nothing but is still announced.
        switcher.OnButtonSwitchMode();
        switcher.UpdateMode1();
        Assert.Equal(0, CameraSwitcher.Mode);
        Assert.Same(me.Transform, camera.Transform.Parent);
        var before = (raised, follow.Enabled, camera.Transform.LocalPosition);
        switcher.SetMode(7);
        Assert.Equal((before.raised + 1, before.Enabled, before.LocalPosition), (raised, follow.Enabled, camera.Transform.LocalPosition));
    }

    [Fact]
    public void The_camera_mode_flag_starts_the_switcher_overhead()
    {
        using var test = new TestWorld(args: new[] { CameraSwitcher.ARG_CAMERA_MODE, "0" });
        var (camera, follow, _) = MatchCamera();
        GameModel.LocalPlayer = Fighter(Vector3.Zero);
        // Half a second runs past the 0.44 s after which the switcher would otherwise go to mode
        // 1, so a mode of 0 here comes from the flag and not from checking too early.
        test.RunFor(0.5);
        Assert.Equal(0, CameraSwitcher.Mode);
        Assert.True(follow.Enabled);
        Assert.Null(camera.Transform.Parent);
    }

    /// <summary>
    /// The share is damping times the 0.02 s step, held at 1: 25 gives 0.5, and 65 would give 1.3.
    /// </summary>
    public static TheoryData<float, float> Dampings => new()
    {
        { 2f, 0.04f },  // 2 × 0.02 of the way
        { 25f, 0.5f },
        { 65f, 1f },    // capped: all of it in one step
    };

    [Theory]
    [MemberData(nameof(Dampings))]
    public void The_follow_camera_glides_a_share_of_the_way_each_step_and_looks_at_the_anchor(float damping, float share)
    {
        using var test = new TestWorld();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(3f, 0f, 4f);
        var camera = new GameObject("camera");
        var follow = camera.AddComponent<FollowCamera>();
        (follow.target, follow.damping, follow.xRotation, follow.targetOffset, follow.zoomDistance) = (target.Transform, damping, 50.5f, new Vector3(0f, 5.6f, -5.46f), 10f);
        follow.Follow(0.02f);

        // The anchor is the target's position plus the offset: 0 + 5.6 in Y and 4 - 5.46 = -1.46
        // in Z.
        var anchor = new Vector3(3f, 5.6f, -1.46f);
        // Steps back 10 units from the anchor against the view direction. At a pitch of 50.5
        // degrees that is about 7.72 up and 6.36 back, so the goal lies near (3, 13.32, -7.82).
        var wanted = anchor - new Vector3(0f, -MathF.Sin(50.5f * Rotation.Deg2Rad), MathF.Cos(50.5f * Rotation.Deg2Rad)) * 10f;
        // The camera starts at the origin, so its share of the way is simply the goal times the
        // share.
        Assert.True(Vector3.Distance(wanted * share, camera.Transform.Position) < 1e-3f, $"{camera.Transform.Position} vs {wanted * share}");
        // A dot product near 1 means the camera already faces the anchor, even after 4 % of the
        // way: the glide slows the position, not the aim.
        Assert.True(Vector3.Dot(Vector3.Normalize(anchor - camera.Transform.Position), camera.Transform.Forward) > 0.9999f);

        // Taking the target's yaw: a target facing +X gets the camera on its -X side.
        follow.useTargetYRotation = true;
        // Damping 65 covers the whole way in one step, so a single call is enough to reach the new
        // side.
        follow.damping = 65f;
        target.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        follow.Follow(0.02f);
        // The zoom distance alone puts the camera 10 × cos 50.5° ≈ 6.4 behind the target along X,
        // well past the limit of 3 - 5 = -2.
        Assert.True(camera.Transform.Position.X < 3f - 5f);
    }

    /// <summary>
    /// Zoom is 20 times the larger of the minimum and 1 - screen ratio / reference ratio. In the
    /// first row 1 - 1.7778 / 1.3333 is about -0.33, so the minimum of 0.1 wins and gives 2.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 4f, 3f, 0.1f, 2f)]    // wider than the reference: the minimum, × 20
    [InlineData(1080, 1920, 16f, 9f, 0.1f, 13.6719f)] // a tall screen pulls back: (1 - 0.5625 / 1.7778) × 20
    [InlineData(1280, 720, 16f, 9f, 0.25f, 5f)]   // the same shape: the minimum
    [InlineData(1280, 720, 0f, 9f, 0.25f, 5f)]    // no reference: the minimum, never a division by zero
    public void Zoom_by_aspect_ratio_pulls_back_on_narrow_screens(int width, int height, float refWidth, float refHeight, float minimum, float zoom) =>
        Assert.Equal(zoom, FollowCamera.ZoomForAspectRatio(width, height, refWidth, refHeight, minimum), 3);

    /// <summary>
    /// The rectangle is in fractions of the screen, with the bars split evenly. For 2:1 the width
    /// is 1.7778 / 2 = 0.8889, which leaves (1 - 0.8889) / 2 = 0.0556 on each side.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 0.0556f, 0f, 0.8889f, 1f)] // 2:1 on 16:9: bars left and right
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]      // 4:3 on 16:9: bars above and below
    [InlineData(1280, 720, 0f, 0f, 1f, 1f)]
    public void The_responsive_camera_letterboxes_to_its_shape(int width, int height, float x, float y, float w, float h)
    {
        var rect = ResponsiveCamera.Letterbox(width, height, 16f, 9f);
        Assert.Equal(x, rect.X, 3);
        Assert.Equal(y, rect.Y, 3);
        Assert.Equal(w, rect.Width, 3);
        Assert.Equal(h, rect.Height, 3);
    }

    [Fact]
    public void Mouse_movement_orbits_and_the_wheel_zooms_the_follow_camera_within_limits_as_the_player_set_it()
    {
        using var test = new TestWorld();
        var device = new MemoryInputSource();
        InputSystem.Of(test.World).Source = device;
        var target = new GameObject("fighter").Transform;
        var (camera, follow, _) = MatchCamera();
        follow.target = target;
        var controls = camera.GameObject.AddComponent(new FollowCameraControls
        {
            targetCamera = camera,
            targetOffset = new Vector3(0f, 5.6f, -5.46f),
            damping = 65f,
            startXRotation = 50f,
            startYRotation = 10f,
            startZoomDistance = 10f,
            rotationSpeed = 4f,
            limitXRotation = true,
            minXRotation = 20f,
            maxXRotation = 80f,
            limitZoomDistance = true,
            minZoomDistance = 4f,
            maxZoomDistance = 18f,
            zoomSpeed = -10f,
        });
        // Checked before any step: adding the controls is enough for them to find the follow
        // camera on their own object and hand it the start values.
        Assert.Same(follow, controls.TargetFollowCamera);
        Assert.Equal((50f, 10f, 10f), (follow.xRotation, follow.yRotation, follow.zoomDistance));

        device.MoveMouse(new Vector2(5f, 2.5f)); // "Mouse X" 0.5, "Mouse Y" 0.25
        device.Scroll(2f);                        // "Mouse ScrollWheel" 0.2
        test.Step();
        // Pitch is 50 - 0.25 × 4 = 49, yaw 10 + 0.5 × 4 = 12 and zoom 10 + 0.2 × -10 = 8; the
        // negative zoom speed makes scrolling forward move closer.
        Assert.Equal((49f, 12f, 8f), (follow.xRotation, follow.yRotation, follow.zoomDistance));
        Assert.Same(target, follow.target); // the controls have no target of their own
        Assert.Equal((new Vector3(0f, 5.6f, -5.46f), 65f), (follow.targetOffset, follow.damping));

        // The player's settings: twice as fast, up and down swapped; then the limits.
        ControlSettings.OrbitSensitivity = 2f;
        ControlSettings.InvertY = true;
        device.MoveMouse(new Vector2(0f, 2.5f));
        test.Step();
        // The same upward movement now adds: 49 + 0.25 × 4 × 2 = 51.
        Assert.Equal(51f, follow.xRotation, 3);
        device.MoveMouse(new Vector2(0f, -300f));
        device.Scroll(-50f);
        test.Step();
        // Unlimited, the pitch would be 51 - 30 × 4 × 2 = -189 and the zoom 8 + 5 × 10 = 58.
        // Without the inversion the pitch would have stopped at 80, so reaching 20 confirms the
        // direction too.
        Assert.Equal((20f, 18f), (follow.xRotation, follow.zoomDistance));
    }

    [Fact]
    public void The_labels_over_a_fighter_keep_their_order_on_the_screen_from_in_front_and_from_behind()
    {
        using var test = new TestWorld();
        var overhead = new GameObject("Overhead");
        overhead.Transform.Position = new Vector3(0f, 2.15f, 0f);
        overhead.AddComponent<UIDirectionControl>();
        var level = new GameObject("LevelText");
        level.Transform.SetParent(overhead.Transform, worldPositionStays: false);
        level.Transform.LocalPosition = new Vector3(-0.6f, 0f, 0f);
        var camera = new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        // An overhead that never turned would show its label left of the bar from one side and
        // right of it from the other, so both views are needed.
        foreach (var z in new[] { -8f, 8f })
        {
            camera.Transform.Position = new Vector3(0f, 3f, z);
            camera.Transform.LookAt(overhead.Transform.Position);
            test.Step();
            var bar = camera.WorldToScreenPoint(overhead.Transform.Position, 1280, 720);
            var label = camera.WorldToScreenPoint(level.Transform.Position, 1280, 720);
            // Screen X grows to the right; the margin of 20 pixels rules out a label that merely
            // sits on top of the bar.
            Assert.True(label.X < bar.X - 20f, $"seen from z = {z}, the level label is at x {label.X}, the bar at {bar.X}");
        }

        // Read after the last view, from z = 8. A scale of -1 mirrors the label's local -0.6 to
        // the other side of the overhead's own X axis.
        Assert.Equal(-1f, overhead.Transform.LocalScale.X);
    }
}
