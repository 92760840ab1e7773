/*
 * Drives an InputSystem with fake devices inside a TestWorld. A test changes the device, steps the
 * world so that the device is polled, then reads keys, axes, buttons or pointer events; a change
 * shows only after that poll. Down and up edges last one frame, so the place of each Step between
 * the assertions matters. NewWorld supplies a MemoryInputSource, which two tests replace with a
 * source of their own to imitate key events or a touch screen.
 */
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Input;

/// <summary>The engine's input: edges per frame and per physics step, axes, focus, pads, fingers, bindings.</summary>
public sealed class InputSystemTests
{
    /// <summary>Counts, in physics steps and in frames, how often a key read as "went down".</summary>
    private sealed class DownCounter : Behaviour
    {
        public int Steps { get; private set; }

        public int Frames { get; private set; }

        /// <summary>
        /// Physics may run zero, one or two times in a frame, so the same question is counted apart
        /// from the one in Update.
        /// </summary>
        protected override void FixedUpdate() => Steps += Glyphfray.Engine.Input.Input.GetKeyDown(KeyCode.Space) ? 1 : 0;

        protected override void Update() => Frames += Glyphfray.Engine.Input.Input.GetKeyDown(KeyCode.Space) ? 1 : 0;
    }

    /// <summary>
    /// The caller owns the TestWorld. A deconstruction cannot declare a using variable, which is
    /// why the tests dispose it through a second name, _test.
    /// </summary>
    private static (TestWorld Test, InputSystem Input, MemoryInputSource Device) NewWorld()
    {
        var test = new TestWorld();
        var input = InputSystem.Of(test.World);
        var device = new MemoryInputSource();
        input.Source = device;
        return (test, input, device);
    }

    [Theory]
    [InlineData(0.01)] // a physics step every other frame
    [InlineData(0.02)] // one per frame
    [InlineData(0.04)] // two per frame
    public void A_tap_reaches_exactly_one_physics_step_and_one_frame_whatever_the_frame_rate(double frame)
    {
        var (test, _, device) = NewWorld();
        using var _test = test;
        var counter = new GameObject("counter").AddComponent<DownCounter>();
        // Two frames first: at 0.01 the press then lands in a frame without a step.
        test.Step(frame);
        test.Step(frame);
        device.Press(KeyCode.Space);
        // At 0.01 this frame runs no physics step, so the press has to wait for the step in the
        // next frame, when the key is already up. At 0.04 it runs two steps, and only one of them
        // may see the press.
        test.Step(frame);
        device.Release(KeyCode.Space);
        // Runs on for 5 to 20 more frames, so that a press counted twice would show in the totals.
        test.RunFor(0.2, frame);
        Assert.Equal((1, 1), (counter.Steps, counter.Frames));
    }

    /// <summary>A device that is read once a frame and also hears key presses as events, like the window's.</summary>
    private sealed class EventedKeys : IInputSource
    {
        public readonly MemoryInputSource Held = new();
        public readonly PressLatch Taps = new(KeyCodes.Count);

        public bool IsTouchPlatform => false;

        public void Poll(InputState state)
        {
            Held.Poll(state);
            // Applied second, on top of the key state Held has filled in, so a tap counts even
            // though Held reports the key as up.
            Taps.ApplyTo(state.Keys);
        }
    }

    [Fact]
    public void A_key_tapped_and_let_go_between_two_polls_goes_down_and_up_once_and_a_held_key_stays_held()
    {
        var (test, input, _) = NewWorld();
        using var _test = test;
        var device = new EventedKeys();
        input.Source = device;
        var counter = new GameObject("counter").AddComponent<DownCounter>();
        test.Step();

        device.Taps.Press((int)KeyCode.Space); // down and up again before the frame reads the keyboard
        test.Step();
        Assert.True(input.GetKey(KeyCode.Space));
        test.Step();
        // Held never had Space down: the latch gives the press one frame, and the next poll
        // without it brings the key up.
        Assert.True(input.GetKeyUp(KeyCode.Space));
        test.RunFor(0.2);
        Assert.Equal((1, 1), (counter.Steps, counter.Frames));
        Assert.False(input.GetKey(KeyCode.Space));

        // The held state and the event both report W. The latch must not outlast the hold, or W
        // would still read as down after its release below.
        device.Held.Press(KeyCode.W);
        device.Taps.Press((int)KeyCode.W); // the event of a key that is then held
        // Codes run from 0 to Count - 1, so this and the next call lie just outside at either end
        // and must be ignored without throwing.
        device.Taps.Press(-1);
        device.Taps.Press(KeyCodes.Count);
        test.RunFor(0.1);
        Assert.True(input.GetKey(KeyCode.W));
        device.Held.Release(KeyCode.W);
        test.Step();
        Assert.False(input.GetKey(KeyCode.W));
    }

    [Fact]
    public void The_mouse_and_the_stick_each_have_their_own_look_speed_and_neither_touches_walking_or_zoom()
    {
        var (test, input, device) = NewWorld();
        using var _test = test;
        device.PadConnected = true;
        input.MouseLookSensitivity = 2f;
        input.PadLookSensitivity = 0.5f;

        device.MoveMouse(new Vector2(30f, 0f));
        device.Scroll(1f);
        test.Step();
        // 30 of movement × 0.1 × a sensitivity of 2 = 6. The wheel stays at 1 × 0.1, untouched by
        // that sensitivity.
        Assert.Equal(30f * 0.1f * 2f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(0.1f, input.GetAxis("Mouse ScrollWheel"), 4);

        device.SetPadAxis(PadAxis.RightStickX, 1f);
        device.SetPadAxis(PadAxis.LeftStickX, 1f);
        test.Step();
        // The mouse movement was used up by the frame before, so only the stick counts: 1.5 at
        // full tilt × 0.5 = 0.75. Walking on the other stick still reaches a full 1.
        Assert.Equal(1.5f * 0.5f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Smoothed_axes_ramp_and_snap_raw_axes_jump_sticks_have_a_dead_zone_and_the_mouse_moves_its_axes()
    {
        var (test, input, device) = NewWorld();
        using var _test = test;
        device.Press(KeyCode.D);
        test.RunFor(0.1);
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 4); // 3 units per second
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));

        // The opposite key starts from 0 rather than sliding back through it.
        device.Release(KeyCode.D);
        device.Press(KeyCode.LeftArrow);
        test.Step();
        // One step of 0.02 s at 3 units per second gives 0.06. Without the snap, the axis would
        // have slid from 0.3 to 0.24.
        Assert.Equal(-0.06f, input.GetAxis("Horizontal"), 4);
        device.Release(KeyCode.LeftArrow);

        device.PadConnected = true;
        device.SetPadAxis(PadAxis.LeftStickY, 0.15f);
        test.RunFor(0.5);
        // 0.15 lies inside the dead zone of 0.2, so the axis rests at exactly 0 and needs no
        // tolerance.
        Assert.Equal(0f, input.GetAxis("Vertical"));
        device.SetPadAxis(PadAxis.LeftStickY, -0.6f);
        test.Step();
        Assert.Equal(-0.5f, input.GetAxisRaw("Vertical"), 4); // (0.6 - 0.2) / 0.8

        device.MoveMouse(new Vector2(30f, -10f));
        device.Scroll(2f);
        test.Step();
        // Movement and wheel are each scaled by 0.1: 30 gives 3, -10 gives -1 and 2 gives 0.2,
        // with no ramp.
        Assert.Equal((3f, -1f, 0.2f), (input.GetAxis("Mouse X"), input.GetAxis("Mouse Y"), input.GetAxis("Mouse ScrollWheel")));
        // Nothing moved since the last poll, so the mouse axes drop to 0 at once; they hold one
        // frame's movement and do not ease out.
        test.Step();
        Assert.Equal((0f, 0f), (input.GetAxis("Mouse X"), input.GetAxis("Mouse ScrollWheel")));
    }

    [Fact]
    public void Losing_the_focus_or_the_pad_releases_what_was_held_and_says_so_once()
    {
        var (test, input, device) = NewWorld();
        using var _test = test;
        device.PadConnected = true;
        device.Press(KeyCode.W);
        device.Press(PointerButton.Left);
        device.Press(PadButton.A);
        device.SetPadAxis(PadAxis.LeftStickX, 1f);
        test.Step();
        // Each device holds something of its own: W on the keyboard, "Attack" through the left
        // pointer button, "Jump" through the pad's A.
        Assert.True(input.GetKey(KeyCode.W) && input.GetButton("Attack") && input.GetButton("Jump"));
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        // The pad goes: its button comes up, its stick rests; the keyboard is untouched.
        device.PadConnected = false;
        test.Step();
        Assert.True(input.GetButtonUp("Jump"));
        Assert.False(input.GetButton("Jump"));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.True(input.GetKey(KeyCode.W));

        // Another window takes the focus with keys still down: everything comes up once.
        device.HasFocus = false;
        test.Step();
        Assert.True(input.GetKeyUp(KeyCode.W) && input.GetButtonUp("Attack"));
        // The lost press also ends as a pointer event, at zero because this test never moves the
        // pointer.
        Assert.Contains(new PointerEvent(InputState.MousePointerId, Vector2.Zero, false), input.PointerEvents);
        // The device still has W and the left button down; without the focus they must read
        // neither as held nor as released a second time.
        test.Step();
        Assert.False(input.GetKey(KeyCode.W) || input.GetKeyUp(KeyCode.W) || input.GetButton("Attack"));
        Assert.Empty(input.PointerEvents);
        // The pad has been missing for three steps by now, yet the message appears once.
        Assert.Single(test.Log.Messages(LogLevel.Info), m => m.Contains("game pad is gone", StringComparison.Ordinal));
    }

    /// <summary>A touch screen that reports exactly the fingers a test lists, as a platform might.</summary>
    private sealed class FingerList : IInputSource
    {
        /// <summary>
        /// Reported again at each poll until the test changes it, so an entry must be replaced or
        /// removed before the next step.
        /// </summary>
        public List<Touch> Next { get; } = new();

        public bool IsTouchPlatform => true;

        public void Poll(InputState state)
        {
            // Passes the list on as it stands, without ending fingers that are missing from it;
            // pairing each press with a release is left to the input system.
            state.Clear();
            state.Touches.AddRange(Next);
        }
    }

    [Fact]
    public void Every_finger_down_gets_exactly_one_up_even_when_the_platform_reuses_or_drops_its_id()
    {
        var (test, input, _) = NewWorld();
        using var _test = test;
        var screen = new FingerList();
        input.Source = screen;
        var a = new Vector2(100f, 100f);
        var b = new Vector2(900f, 300f);

        screen.Next.Add(new Touch(3, a, TouchPhase.Began));
        test.Step();
        Assert.Equal(new[] { new PointerEvent(3, a, true) }, input.PointerEvents);
        Assert.True(input.IsMobilePlatform);

        // Id 3 begins again with no end in between: the old press ends first.
        screen.Next[0] = new Touch(3, b, TouchPhase.Began);
        test.Step();
        // The order matters: the up comes first, at the old position a, then the down at b. The
        // other way round, the up would end the new press.
        Assert.Equal(new[] { new PointerEvent(3, a, false), new PointerEvent(3, b, true) }, input.PointerEvents);
        Assert.True(input.TryGetPointerPosition(3, out var at) && at == b);

        // The finger vanishes from the list without an end.
        screen.Next.Clear();
        test.Step();
        // With no touch left to read a position from, the up is given at the last known one, b.
        Assert.Equal(new[] { new PointerEvent(3, b, false) }, input.PointerEvents);
        Assert.False(input.TryGetPointerPosition(3, out _));
        test.Step();
        Assert.Empty(input.PointerEvents);
    }

    [Fact]
    public void A_name_nothing_is_bound_to_reads_released_and_is_reported_once()
    {
        var (test, input, device) = NewWorld();
        using var _test = test;
        device.Press(KeyCode.Space);
        test.Step();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(0f, input.GetAxis("Strafe"));
            Assert.False(input.GetButton("Strafe"));
        }

        // Two, not six: the name is asked for three times as an axis and three times as a button,
        // and each kind warns once.
        Assert.Equal(2, test.Log.Messages(LogLevel.Warning).Count(m => m.Contains("\"Strafe\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void Polling_and_reading_the_input_allocates_nothing()
    {
        var (test, input, device) = NewWorld();
        using var _test = test;
        device.PadConnected = true;
        device.Touch(0, new Vector2(10f, 10f));
        // One frame of changing input followed by reads. The different rhythms (every 3rd, 5th and
        // 2nd frame) make presses, holds and releases fall together in many ways. Poll is called
        // directly, so the cost of stepping the world stays out of the count.
        void Frame(int i)
        {
            device.Set(KeyCode.W, i % 3 == 0);
            device.Set(PointerButton.Left, i % 5 == 0);
            device.SetPadAxis(PadAxis.RightStickX, i % 2 == 0 ? 0.7f : 0f);
            device.MoveMouse(new Vector2(1f, 2f));
            input.Poll();
            _ = input.GetAxis("Horizontal") + input.GetAxisRaw("Mouse X") + input.GetAxis("Vertical");
            // The single | evaluates both sides, so each read runs; || would stop at the first
            // true.
            _ = input.GetButton("Jump") | input.GetButtonDown("Attack") | input.GetKeyDown(KeyCode.Space) | input.GetKey(KeyCode.W);
            _ = input.TryGetPointerPosition(0, out _) | input.TryGetPointerPosition(InputState.MousePointerId, out _);
            _ = input.PointerEvents.Count + input.Touches.Count;
        }

        // Warm-up: allocations made only on first use, such as a list growing to its size, happen
        // here and not in the measured run.
        for (var i = 0; i < 50; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, Allocations.OnThisThread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                Frame(i);
            }
        }));
    }

    [Fact]
    public void A_click_that_starts_on_an_interface_control_belongs_to_the_interface_until_it_comes_up()
    {
        var (test, input, device) = NewWorld();
        using var _test = test;
        // The interface covers everything left of x = 100, so 50 is on a control and 500 is in the
        // world.
        input.PointerOverInterface = p => p.X < 100f;

        // On a button: "Attack" never sees the press, even when the pointer leaves the button while held.
        device.MovePointerTo(new Vector2(50f, 50f));
        device.Press(PointerButton.Left);
        test.Step();
        // The mouse button itself still reads as down; only the action bound to it is withheld.
        Assert.True(input.GetMouseButton(PointerButton.Left));
        Assert.False(input.GetButton("Attack"));
        device.MovePointerTo(new Vector2(500f, 50f));
        test.Step();
        Assert.False(input.GetButton("Attack"));
        device.Release(PointerButton.Left);
        // A frame with the button up ends the interface's claim. Without it, the next press would
        // look like the same hold and "Attack" would stay silent.
        test.Step();

        // In the world: it fires, and moving over a button while held does not let go of it.
        device.Press(PointerButton.Left);
        test.Step();
        Assert.True(input.GetButtonDown("Attack"));
        device.MovePointerTo(new Vector2(50f, 50f));
        test.Step();
        // What the pointer was over when the press began decides for the whole hold, here in
        // favour of the world.
        Assert.True(input.GetButton("Attack"));
    }
}
