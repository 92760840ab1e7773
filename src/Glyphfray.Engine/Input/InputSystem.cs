using System.Numerics;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Input;

/// <summary>
/// One world's input: polls its <see cref="Source"/> at the start of every frame and answers
/// for keys, mouse buttons, named axes and buttons (<see cref="Bindings"/>), the pointer and the
/// fingers, and the pointers that went down or came up this frame.
/// "Went down this frame" means, inside a physics step, "went down since the previous physics
/// step": a frame may run no step or two, and a tap must still reach exactly one of them.
/// A window that loses focus, and a pad that is unplugged, read as everything released, so the
/// releases are reported and nothing stays stuck.
/// Nothing here allocates once the bindings are read.
/// </summary>
public sealed class InputSystem : IDisposable
{
    private const long Never = -1;

    private readonly World world;
    private readonly InputState polled = new();
    private readonly bool[] keys = new bool[KeyCodes.Count];
    private readonly long[] keyDown = new long[KeyCodes.Count];
    private readonly long[] keyUp = new long[KeyCodes.Count];
    private readonly bool[] mouse = new bool[InputState.PointerButtonCount];
    private readonly long[] mouseDown = new long[InputState.PointerButtonCount];
    private readonly long[] mouseUp = new long[InputState.PointerButtonCount];
    private readonly bool[] mouseOnInterface = new bool[InputState.PointerButtonCount];
    private readonly bool[] gameMouse = new bool[InputState.PointerButtonCount];
    private readonly List<PointerEvent> pointerEvents = new(8);
    private readonly List<(int Id, Vector2 Position)> fingersDown = new(10);
    private readonly Dictionary<string, int> axisIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> buttonIndex = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedNames = new(StringComparer.Ordinal);
    private readonly IDisposable pollHook;
    private readonly IDisposable stepHook;
    private Axis[] axes = Array.Empty<Axis>();
    private Button[] buttons = Array.Empty<Button>();
    private InputBindings bindings = InputBindings.BuiltIn;
    private long lastStepFrame;
    private bool padWasConnected;

    private InputSystem(World world)
    {
        this.world = world;
        Array.Fill(keyDown, Never);
        Array.Fill(keyUp, Never);
        Array.Fill(mouseDown, Never);
        Array.Fill(mouseUp, Never);
        Bindings = LoadBindings(world);
        pollHook = world.AddStageHandler(FrameStage.PollInput, Poll);
        stepHook = world.AddStageHandler(FrameStage.Physics, () => lastStepFrame = world.Time.FrameCount);
    }

    public static InputSystem Of(World world) => world.GetOrAddService(static w => new InputSystem(w));

    /// <summary>The devices read at each frame's start (none until a host or a test sets one).</summary>
    public IInputSource Source { get; set; } = NoInputSource.Instance;

    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            bindings = value;
            Compile();
        }
    }

    /// <summary>
    /// Answers whether a point of the window lies on an interface control that takes clicks (a
    /// button, a slider, a text field); the host that draws the interface sets it. A mouse button
    /// that goes down on such a control belongs to the interface until it comes up: the named
    /// buttons bound to it ("Attack") do not see it, so clicking a button never also fires.
    /// The raw mouse state and the pointer events still report it.
    /// </summary>
    public Func<Vector2, bool>? PointerOverInterface { get; set; }

    /// <summary>
    /// How strongly the mouse turns the view: a multiplier on the mouse's part of every axis that
    /// reads the mouse's X or Y movement (1 as bound). Other axes, and the wheel, are left alone.
    /// </summary>
    public float MouseLookSensitivity { get; set; } = 1f;

    /// <summary>The same for a pad's stick on those axes (the right stick as bound); walking with the left stick is left alone.</summary>
    public float PadLookSensitivity { get; set; } = 1f;

    /// <summary>Play as on a phone even though the platform is not one (on-screen controls on a desktop).</summary>
    public bool ForceMobile { get; set; }

    /// <summary>Whether the game plays with on-screen controls: a touch platform, or forced.</summary>
    public bool IsMobilePlatform => ForceMobile || Source.IsTouchPlatform;

    /// <summary>The pointer in pixels from the bottom left of the window.</summary>
    public Vector2 MousePosition => polled.PointerPosition;

    /// <summary>The fingers on the screen this frame, including those lifted this frame (phase Ended).</summary>
    public IReadOnlyList<Touch> Touches => polled.Touches;

    /// <summary>Pointers (mouse primary button, fingers) that went down or came up this frame, in order.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;

    public bool PadConnected => polled.PadConnected;

    public bool GetKey(KeyCode key) => keys[(int)key];

    public bool GetKeyDown(KeyCode key) => ThisFrame(keyDown[(int)key]);

    public bool GetKeyUp(KeyCode key) => ThisFrame(keyUp[(int)key]);

    public bool GetMouseButton(PointerButton button) => mouse[(int)button];

    public bool GetMouseButtonDown(PointerButton button) => ThisFrame(mouseDown[(int)button]);

    public bool GetMouseButtonUp(PointerButton button) => ThisFrame(mouseUp[(int)button]);

    /// <summary>A named axis, smoothed where its binding says so; 0 (and a warning, once) for a name nothing is bound to.</summary>
    public float GetAxis(string name) => FindAxis(name) is { } a ? a.Value : 0f;

    /// <summary>A named axis without smoothing: keys give exactly -1, 0 or 1.</summary>
    public float GetAxisRaw(string name) => FindAxis(name) is { } a ? a.RawValue : 0f;

    public bool GetButton(string name) => FindButton(name) is { } b && b.Held;

    public bool GetButtonDown(string name) => FindButton(name) is { } b && ThisFrame(b.DownFrame);

    public bool GetButtonUp(string name) => FindButton(name) is { } b && ThisFrame(b.UpFrame);

    /// <summary>Where a pointer is: the mouse for <see cref="InputState.MousePointerId"/>, else the finger of that id, if it is on the screen.</summary>
    public bool TryGetPointerPosition(int pointerId, out Vector2 position)
    {
        if (pointerId == InputState.MousePointerId)
        {
            position = polled.PointerPosition;
            return true;
        }

        var touches = polled.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == pointerId)
            {
                position = touches[i].Position;
                return true;
            }
        }

        position = default;
        return false;
    }

    private bool ThisFrame(long edgeFrame) =>
        world.Time.InFixedStep ? edgeFrame > lastStepFrame : edgeFrame == world.Time.FrameCount;

    /// <summary>Reads the source and works out what changed; the world calls it first thing every frame.</summary>
    internal void Poll()
    {
        Source.Poll(polled);
        if (!polled.HasFocus)
        {
            // Keys released while another window had the focus never reach us: drop everything now.
            var pointer = polled.PointerPosition;
            polled.Clear();
            polled.PointerPosition = pointer;
        }

        if (polled.PadConnected != padWasConnected)
        {
            padWasConnected = polled.PadConnected;
            world.Logger.Info(padWasConnected ? "A game pad is connected." : "The game pad is gone: its buttons and sticks read released.");
        }

        if (!polled.PadConnected)
        {
            Array.Clear(polled.PadButtons);
            Array.Clear(polled.PadAxes);
        }

        var frame = world.Time.FrameCount;
        Track(polled.Keys, keys, keyDown, keyUp, frame);
        var wasPrimary = mouse[(int)PointerButton.Left];
        ClaimMouseForInterface();
        Track(polled.MouseButtons, mouse, mouseDown, mouseUp, frame);
        foreach (var button in buttons)
        {
            button.Update(polled, gameMouse, frame);
        }

        var dt = world.Time.UnscaledDeltaTime;
        foreach (var axis in axes)
        {
            axis.Update(polled, dt, MouseLookSensitivity, PadLookSensitivity);
        }

        pointerEvents.Clear();
        var primary = mouse[(int)PointerButton.Left];
        if (primary != wasPrimary)
        {
            pointerEvents.Add(new PointerEvent(InputState.MousePointerId, polled.PointerPosition, primary));
        }

        TrackFingers();
    }

    // Runs before the mouse is tracked: a button counts as going down when it is pressed now and
    // was not held before.
    private void ClaimMouseForInterface()
    {
        for (var i = 0; i < gameMouse.Length; i++)
        {
            var pressed = polled.MouseButtons[i];
            if (!pressed)
            {
                mouseOnInterface[i] = false;
            }
            else if (!mouse[i])
            {
                mouseOnInterface[i] = PointerOverInterface?.Invoke(polled.PointerPosition) ?? false;
            }

            gameMouse[i] = pressed && !mouseOnInterface[i];
        }
    }

    private static void Track(bool[] now, bool[] held, long[] down, long[] up, long frame)
    {
        for (var i = 0; i < now.Length; i++)
        {
            if (now[i] == held[i])
            {
                continue;
            }

            held[i] = now[i];
            if (now[i])
            {
                down[i] = frame;
            }
            else
            {
                up[i] = frame;
            }
        }
    }

    // Platforms reuse finger ids and may drop a finger without an end: every down gets exactly one up.
    private void TrackFingers()
    {
        var touches = polled.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var known = IndexOfFinger(t.FingerId);
            if (t.IsDown)
            {
                if (known >= 0 && t.Phase == TouchPhase.Began)
                {
                    // A new finger under an id whose end we never saw.
                    pointerEvents.Add(new PointerEvent(t.FingerId, fingersDown[known].Position, false));
                    fingersDown.RemoveAt(known);
                    known = -1;
                }

                if (known < 0)
                {
                    fingersDown.Add((t.FingerId, t.Position));
                    pointerEvents.Add(new PointerEvent(t.FingerId, t.Position, true));
                }
                else
                {
                    fingersDown[known] = (t.FingerId, t.Position);
                }
            }
            else if (known >= 0)
            {
                fingersDown.RemoveAt(known);
                pointerEvents.Add(new PointerEvent(t.FingerId, t.Position, false));
            }
        }

        for (var i = fingersDown.Count - 1; i >= 0; i--)
        {
            var (id, position) = fingersDown[i];
            if (!IsTouching(id))
            {
                fingersDown.RemoveAt(i);
                pointerEvents.Add(new PointerEvent(id, position, false));
            }
        }
    }

    private int IndexOfFinger(int id)
    {
        for (var i = 0; i < fingersDown.Count; i++)
        {
            if (fingersDown[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private bool IsTouching(int id)
    {
        var touches = polled.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == id && touches[i].IsDown)
            {
                return true;
            }
        }

        return false;
    }

    private Axis? FindAxis(string name)
    {
        if (axisIndex.TryGetValue(name, out var i))
        {
            return axes[i];
        }

        ReportUnbound(name, "axis");
        return null;
    }

    private Button? FindButton(string name)
    {
        if (buttonIndex.TryGetValue(name, out var i))
        {
            return buttons[i];
        }

        ReportUnbound(name, "button");
        return null;
    }

    private void ReportUnbound(string name, string kind)
    {
        if (reportedNames.Add(kind + ":" + name))
        {
            world.Logger.Warning($"Input: no {kind} is bound to \"{name}\" (content/{InputBindings.File}); it reads as released.");
        }
    }

    private void Compile()
    {
        axisIndex.Clear();
        buttonIndex.Clear();
        axes = bindings.Axes.Select(a => new Axis(a)).ToArray();
        buttons = bindings.Buttons.Select(b => new Button(b)).ToArray();
        for (var i = 0; i < axes.Length; i++)
        {
            axisIndex[axes[i].Binding.Name] = i;
        }

        for (var i = 0; i < buttons.Length; i++)
        {
            buttonIndex[buttons[i].Binding.Name] = i;
        }
    }

    /// <summary>The world's bindings file; a missing or broken one is reported with its field and the built-in bindings are used.</summary>
    public static InputBindings LoadBindings(World world)
    {
        try
        {
            return InputBindingsReader.Read(new ContentLibrary(world.ContentRoot).ReadObject(InputBindings.File));
        }
        catch (ContentException e)
        {
            world.Logger.Error($"{e.Message}. The built-in input bindings are used instead.");
            return InputBindings.BuiltIn;
        }
    }

    public void Dispose()
    {
        pollHook.Dispose();
        stepHook.Dispose();
    }

    private sealed class Button(ButtonBinding binding)
    {
        private readonly int[] keyCodes = binding.Keys.Select(k => (int)k).ToArray();
        private readonly int[] mouseButtons = binding.Mouse.Select(b => (int)b).ToArray();
        private readonly int[] padButtons = binding.Pad.Select(b => (int)b).ToArray();

        public ButtonBinding Binding => binding;

        public bool Held { get; private set; }

        public long DownFrame { get; private set; } = Never;

        public long UpFrame { get; private set; } = Never;

        public void Update(InputState state, bool[] mouse, long frame)
        {
            var now = AnyHeld(state.Keys, keyCodes) || AnyHeld(mouse, mouseButtons) || AnyHeld(state.PadButtons, padButtons);
            if (now == Held)
            {
                return;
            }

            Held = now;
            if (now)
            {
                DownFrame = frame;
            }
            else
            {
                UpFrame = frame;
            }
        }
    }

    private sealed class Axis(AxisBinding binding)
    {
        private readonly int[] positive = binding.Positive.Select(k => (int)k).ToArray();
        private readonly int[] negative = binding.Negative.Select(k => (int)k).ToArray();
        private float keyValue;

        public AxisBinding Binding => binding;

        public float Value { get; private set; }

        public float RawValue { get; private set; }

        public void Update(InputState state, float dt, float mouseLook, float padLook)
        {
            var target = (AnyHeld(state.Keys, positive) ? 1f : 0f) - (AnyHeld(state.Keys, negative) ? 1f : 0f);
            if (binding.Smoothing <= 0f)
            {
                keyValue = target;
            }
            else
            {
                if (binding.Snap && target != 0f && keyValue != 0f && MathF.Sign(target) != MathF.Sign(keyValue))
                {
                    keyValue = 0f;
                }

                var step = binding.Smoothing * dt;
                keyValue = MathF.Abs(target - keyValue) <= step ? target : keyValue + MathF.Sign(target - keyValue) * step;
            }

            var look = binding.Mouse is MouseAxis.X or MouseAxis.Y;
            var pad = binding.Pad is { } p ? DeadZoned(state.PadAxes[(int)p], binding.DeadZone) * binding.PadScale * (look ? padLook : 1f) : 0f;
            var moved = binding.Mouse switch
            {
                MouseAxis.X => state.MouseDelta.X,
                MouseAxis.Y => state.MouseDelta.Y,
                MouseAxis.ScrollWheel => state.ScrollDelta,
                _ => 0f,
            } * binding.MouseScale * (look ? mouseLook : 1f);
            Value = Largest(Largest(keyValue, pad), moved);
            RawValue = Largest(Largest(target, pad), moved);
        }

        private static float DeadZoned(float v, float deadZone)
        {
            var size = MathF.Abs(v);
            if (!float.IsFinite(v) || size <= deadZone)
            {
                return 0f;
            }

            return MathF.Sign(v) * MathF.Min(1f, (size - deadZone) / (1f - deadZone));
        }

        private static float Largest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
    }

    private static bool AnyHeld(bool[] states, int[] indices)
    {
        foreach (var i in indices)
        {
            if (states[i])
            {
                return true;
            }
        }

        return false;
    }
}
