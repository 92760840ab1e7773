/*
 * Drives swipe areas, sticks and buttons with a simulated mouse and checks the axes, buttons and
 * knob positions that result. Each test builds a Screen, adds its controls and shapes under one
 * root, and only then calls Start, which attaches OnScreenControls and runs a step. Press, MoveTo
 * and Release each change the in-memory device and step the world once, so an assertion right
 * after them sees exactly one frame of reaction. Results are read from InputManager, from static
 * members such as AttackButton.IsPressed, or from the control itself.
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

/// <summary>On-screen controls on a 1280×720 screen, played with the mouse as the pointer.</summary>
public sealed class OnScreenControlTests
{
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            // Test and Device come from property initialisers, so both exist before this body
            // links them.
            InputSystem.Of(Test.World).Source = Device;
            // Keeps the controls shown although the pointer is a mouse; clearing it hides them,
            // which the last test relies on.
            InputSystem.Of(Test.World).ForceMobile = true;
            Root = new GameObject("Touch Controls");
        }

        public TestWorld Test { get; } = new();

        public MemoryInputSource Device { get; } = new();

        public GameObject Root { get; }

        /// <summary>
        /// Null until Start has run.
        /// </summary>
        public OnScreenControls Controls { get; private set; } = null!;

        /// <summary>A control of kind T drawn and hit on a shape centred at a pixel.</summary>
        public T Add<T>(string name, Vector2 centre, Vector2 size, Action<T>? setUp = null) where T : ScreenControl, new()
        {
            var go = new GameObject(name);
            go.Transform.SetParent(Root.Transform);
            var shape = go.AddComponent<ScreenShape>();
            shape.Kind = ScreenShapeKind.Rectangle;
            shape.Offset = centre;
            shape.Size = size;
            var control = new T();
            // Runs before the control is attached, so axis names, sensitivities or a radius are
            // already set when it joins the object.
            setUp?.Invoke(control);
            return go.AddComponent(control);
        }

        /// <summary>
        /// A bare shape with no control on it, for knobs, bases and decorations. Its position is in
        /// screen pixels, with y growing upwards.
        /// </summary>
        public ScreenShape Shape(GameObject parent, string name, Vector2 centre, Vector2 size)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform);
            var shape = go.AddComponent<ScreenShape>();
            shape.Offset = centre;
            shape.Size = size;
            return shape;
        }

        public void Start()
        {
            Controls = Root.AddComponent<OnScreenControls>();
            Test.Step();
        }

        public void Press(Vector2 at)
        {
            // The pointer moves before the button goes down, so the step sees the press land at
            // this point and not at the previous one.
            Device.MovePointerTo(at);
            Device.Press(PointerButton.Left);
            Test.Step();
        }

        public void MoveTo(Vector2 at)
        {
            // The whole move falls into one step, so a swipe area sees it as a single frame's
            // movement.
            Device.MovePointerTo(at);
            Test.Step();
        }

        public void Release()
        {
            // The pointer stays where it was, so the button comes up at the last position moved
            // to.
            Device.Release(PointerButton.Left);
            Test.Step();
        }

        /// <summary>
        /// An axis with no entry gives NaN, which differs from 0, so a check for a resting axis
        /// fails if nothing ever wrote it.
        /// </summary>
        public static (float X, float Y) Axes(string x, string y) =>
            (InputManager.simulateAxis.TryGetValue(x, out var a) ? a.value : float.NaN, InputManager.simulateAxis.TryGetValue(y, out var b) ? b.value : float.NaN);

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// Pointer movement in pixels, the two sensitivities, then the expected axes. The second row
    /// moves 50 pixels in all: 30 / 50 = 0.6 and 40 / 50 = 0.8.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Swipes => new()
    {
        { 1f, 0f, 1f, 1f, 1f, 0f },        // one pixel right: a full +1, never the speed
        { 30f, 40f, 1f, 1f, 0.6f, 0.8f },  // only the direction
        { 0f, 0f, 1f, 1f, 0f, 0f },        // a finger held still writes 0
        { 0f, 5f, 1f, -1f, 0f, -1f },      // a negative sensitivity flips the axis
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_writes_the_direction_the_pointer_moved_in_the_last_frame(float dx, float dy, float xs, float ys, float x, float y)
    {
        using var screen = new Screen();
        // Covers the right half of the screen, x from 640 to 1280, so every row's press and move
        // stay inside it.
        var swipe = screen.Add<MobileSwipeArea>("Swipe", new Vector2(960f, 360f), new Vector2(640f, 720f), s =>
        {
            s.axisXName = "Mouse X";
            s.axisYName = "Mouse Y";
            s.xSensitivity = xs;
            s.ySensitivity = ys;
        });
        screen.Start();
        screen.Press(new Vector2(900f, 300f));
        Assert.True(swipe.isDragging);
        Assert.Equal(InputState.MousePointerId, swipe.touchId);
        screen.MoveTo(new Vector2(900f + dx, 300f + dy));
        var (ax, ay) = Screen.Axes("Mouse X", "Mouse Y");
        Assert.Equal(x, ax, 4);
        Assert.Equal(y, ay, 4);

        screen.Release();
        Assert.Equal((0f, 0f), Screen.Axes("Mouse X", "Mouse Y"));
        // A touchId of -1 means that no pointer holds the area.
        Assert.Equal((false, -1), (swipe.isDragging, swipe.touchId));
    }

    /// <summary>
    /// Drag in pixels from the press point, then the expected axes. The range is 150 pixels, so the
    /// last row gives -60 / 150 = -0.4 and 80 / 150 = 0.5333.
    /// </summary>
    public static TheoryData<float, float, float, float> StickDrags => new()
    {
        { 300f, 0f, 1f, 0f },       // past the range: clamped to a full axis
        { 0f, 75f, 0f, 0.5f },      // half the range up
        { -60f, 80f, -0.4f, 0.5333f },
    };

    [Theory]
    [MemberData(nameof(StickDrags))]
    public void A_thumb_stick_writes_its_drag_over_its_range_and_rests_when_let_go(float dx, float dy, float x, float y)
    {
        using var screen = new Screen();
        // The area that takes the press is the left half of the screen, far larger than the knob.
        // The 300 pixel drag ends at x = 700, outside it, and the stick still follows.
        var stick = screen.Add<MobileMovementJoystick>("Stick", new Vector2(320f, 360f), new Vector2(640f, 720f));
        var knob = screen.Shape(stick.GameObject, "Knob", new Vector2(160f, 160f), new Vector2(60f, 60f));
        var back = screen.Shape(stick.GameObject, "Base", new Vector2(160f, 160f), new Vector2(150f, 150f));
        stick.movementController = knob;
        stick.movementBackground = back;
        screen.Start();
        Assert.Same(stick, MobileMovementJoystick.Instance);

        // The stick floats: it starts where the pointer lands.
        screen.Press(new Vector2(400f, 300f));
        Assert.Equal(new Vector2(400f, 300f), knob.ScreenPosition);
        Assert.Equal(new Vector2(400f, 300f), back.ScreenPosition);
        screen.MoveTo(new Vector2(400f + dx, 300f + dy));
        var (ax, ay) = Screen.Axes("Horizontal", "Vertical");
        Assert.Equal(x, ax, 3);
        Assert.Equal(y, ay, 3);
        // Direction is in pixels, unlike the axes, so its limit is the range of 150 plus a little
        // for rounding.
        Assert.InRange(stick.Direction.Length(), 0f, 150.001f);

        screen.Release();
        Assert.Equal((0f, 0f), Screen.Axes("Horizontal", "Vertical"));
        // Let go, the knob and base leave the press point and return to where they were first
        // placed.
        Assert.Equal(new Vector2(160f, 160f), knob.ScreenPosition);
        Assert.Equal(new Vector2(160f, 160f), back.ScreenPosition);
    }

    [Fact]
    public void A_dead_fighter_lets_go_of_the_thumb_stick_and_its_axes_rest()
    {
        using var screen = new Screen();
        var stick = screen.Add<MobileMovementJoystick>("Stick", new Vector2(320f, 360f), new Vector2(640f, 720f));
        stick.movementController = screen.Shape(stick.GameObject, "Knob", new Vector2(160f, 160f), new Vector2(60f, 60f));
        var fighterObject = new GameObject("fighter");
        fighterObject.AddComponent<NetworkIdentity>();
        var fighter = fighterObject.AddComponent<CharacterEntity>();
        fighter.hp = 50;
        // The stick is never handed the fighter; this is the only link the test makes between
        // them.
        GameModel.LocalPlayer = fighter;
        screen.Start();
        screen.Press(new Vector2(200f, 200f));
        // 150 pixels up is the full range, so the axis reads 1 before the fighter dies.
        screen.MoveTo(new Vector2(200f, 350f));
        Assert.Equal(1f, Screen.Axes("Horizontal", "Vertical").Y);

        fighter.hp = 0;
        // The button is still down here, so it is the death, not a release, that ends the drag.
        screen.MoveTo(new Vector2(200f, 300f));
        Assert.False(stick.isDragging);
        // The knob goes back to the point of the press, not to its first place at (160, 160) as it
        // does after a release.
        Assert.Equal(new Vector2(200f, 200f), stick.movementController.ScreenPosition);
        Assert.Equal((0f, 0f), Screen.Axes("Horizontal", "Vertical"));
    }

    /// <summary>
    /// Press offset from the centre in pixels, then the expected direction. 5 / 75 is about 0.07,
    /// below the dead zone of 0.1; past it the rest is rescaled, so the edge still gives (1 - 0.1)
    /// / 0.9 = 1.
    /// </summary>
    public static TheoryData<float, float, float, float> JoystickDeflections => new()
    {
        { 5f, 0f, 0f, 0f },           // inside the dead zone (10 % of 75 px)
        { 75f, 0f, 1f, 0f },          // the edge
        { 150f, 0f, 1f, 0f },         // beyond it: still 1, the knob stays on the edge
        { 0f, -37.5f, 0f, -0.4444f }, // half way: (0.5 - 0.1) / 0.9
    };

    [Theory]
    [MemberData(nameof(JoystickDeflections))]
    public void The_touch_joystick_reads_its_deflection_with_a_dead_zone(float dx, float dy, float x, float y)
    {
        using var screen = new Screen();
        var centre = new Vector2(170f, 170f);
        // The touch area spans 0 to 400 on both axes, so even the press 150 pixels from the centre
        // lands on it.
        var joystick = screen.Add<TouchJoystick>("Stick", new Vector2(200f, 200f), new Vector2(400f, 400f), j => j.radius = 75f);
        joystick.background = screen.Shape(joystick.GameObject, "Base", centre, new Vector2(150f, 150f));
        joystick.knob = screen.Shape(joystick.GameObject, "Knob", centre, new Vector2(60f, 60f));
        var mobile = screen.Root.AddComponent<MobileJoystick>();
        mobile.Joystick = joystick;
        screen.Start();
        Assert.Same(mobile, MobileJoystick.Instance);

        // The base does not float: the deflection is measured from its fixed centre, so a press
        // alone is enough, without a drag.
        screen.Press(centre + new Vector2(dx, dy));
        Assert.Equal(x, MobileJoystick.Instance!.Direction.X, 3);
        Assert.Equal(y, MobileJoystick.Instance.Direction.Y, 3);
        Assert.True(Vector2.Distance(joystick.knob.ScreenPosition, centre) <= 75.001f);

        screen.Release();
        Assert.Equal(Vector2.Zero, MobileJoystick.Instance.Direction);
        Assert.Equal(centre, joystick.knob.ScreenPosition);
    }

    [Fact]
    public void A_press_goes_to_the_topmost_control_under_it_and_its_release_to_the_same_control_wherever_it_comes_up()
    {
        using var screen = new Screen();
        var swipe = screen.Add<MobileSwipeArea>("Swipe", new Vector2(640f, 360f), new Vector2(1280f, 720f));
        // Lies over the full-screen swipe area and is added after it, so a press here has two
        // candidates.
        screen.Add<MobileInputButton>("Jump", new Vector2(1100f, 100f), new Vector2(100f, 100f), b => b.keyName = "Jump");
        screen.Start();

        screen.Press(new Vector2(1100f, 100f));
        Assert.False(swipe.isDragging);
        Assert.True(InputManager.GetButton("Jump"));
        // The pointer now rests over the swipe area alone. If the release went to whatever lies
        // beneath it, Jump would stay held.
        screen.MoveTo(new Vector2(600f, 600f));
        screen.Release();
        Assert.False(InputManager.GetButton("Jump"));
        Assert.False(swipe.isDragging);

        screen.Press(new Vector2(300f, 300f));
        Assert.True(swipe.isDragging);
        Assert.False(InputManager.GetButton("Jump"));
    }

    [Fact]
    public void Hiding_the_controls_lets_go_of_what_they_hold_and_showing_them_again_keeps_hidden_shapes_hidden()
    {
        using var screen = new Screen();
        var attack = screen.Add<AttackButton>("Attack", new Vector2(1100f, 150f), new Vector2(140f, 140f));
        var decoration = screen.Shape(screen.Root, "Hint", new Vector2(640f, 700f), new Vector2(200f, 20f));
        // Hidden before the controls start, so showing them again must bring back each shape's
        // earlier state and not simply turn all of them on.
        decoration.Visible = false;
        screen.Start();
        Assert.True(screen.Controls.Shown && attack.Shape!.Visible);

        screen.Press(new Vector2(1100f, 150f));
        Assert.True(AttackButton.IsPressed);
        // The pointer is still down on the button, so only the hiding can clear IsPressed.
        InputSystem.Of(screen.Test.World).ForceMobile = false;
        screen.Test.Step();
        Assert.False(AttackButton.IsPressed);
        Assert.False(screen.Controls.Shown || attack.Shape.Visible);

        // Hidden controls take no pointers.
        screen.Release();
        screen.Press(new Vector2(1100f, 150f));
        Assert.False(AttackButton.IsPressed);

        // Lifts the pointer first, so no press is under way when the controls come back.
        screen.Release();
        InputSystem.Of(screen.Test.World).ForceMobile = true;
        screen.Test.Step();
        Assert.True(attack.Shape.Visible);
        Assert.False(decoration.Visible);
    }
}
