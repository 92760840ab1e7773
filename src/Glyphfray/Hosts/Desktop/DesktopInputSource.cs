/*
 * Copies the current state of the window's input devices into an InputState each time Poll runs.
 * Two static tables translate keys: KeyMap goes from game key code to MonoGame key for polling,
 * and CodeOfKey goes back the other way for the window's key events. Those events collect in a
 * latch between polls, and Poll merges them over the sampled keyboard before it reads the mouse,
 * the pad and the touches. The instance remembers the last mouse reading, so movement and scroll
 * are differences between consecutive polls.
 */
using Glyphfray.Engine.Input;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Xna = Microsoft.Xna.Framework;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// The window's keyboard, mouse, first game pad and touch screen, read through MonoGame at the
/// start of each world frame. Pointer positions are turned to pixels from the bottom left, the
/// mouse wheel to notches. Keys also come from the window's key events, so a key tapped and
/// let go between two frames still reads held for one frame. Nothing here allocates per poll.
/// </summary>
internal sealed class DesktopInputSource : IInputSource
{
    private const int WheelNotch = 120;

    private static readonly Keys[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Must stay below KeyMap: static fields are initialised in textual order, and BuildCodeOfKey
    /// reads KeyMap.
    /// </summary>
    private static readonly int[] CodeOfKey = BuildCodeOfKey();

    private readonly Xna.Game game;
    /// <summary>
    /// Last mouse reading in the window's own coordinates, with y growing downwards; it is not
    /// flipped like PointerPosition.
    /// </summary>
    private int lastX;
    private int lastY;
    private int lastWheel;
    /// <summary>
    /// False until the first poll, which takes its own reading as the previous one and so reports
    /// no movement or scroll.
    /// </summary>
    private bool hasLast;
    private bool touchScreen;
    /// <summary>
    /// Counts polls, not time. It starts at zero, so the first poll already looks for a touch
    /// screen; after that, every 60th poll does.
    /// </summary>
    private int touchCheckCountdown;
    private readonly PressLatch taps = new(KeyCodes.Count);

    public DesktopInputSource(Xna.Game game)
    {
        this.game = game;
        // Raised while the window's events are pumped, on the thread that polls.
        game.Window.KeyDown += (_, e) =>
        {
            var k = (int)e.Key;
            // The unsigned compare rejects negative values and those past the table in one test. A
            // key without a game code passes on -1.
            if ((uint)k < (uint)CodeOfKey.Length)
            {
                taps.Press(CodeOfKey[k]);
            }
        };
    }

    /// <summary>A desktop plays with keys and a mouse even when it has a touch screen too.</summary>
    public bool IsTouchPlatform => false;

    /// <summary>
    /// Meant to run once per world frame: a second call would report only the movement since the
    /// first and use up the latched taps' frame.
    /// </summary>
    public void Poll(InputState state)
    {
        state.HasFocus = game.IsActive;
        // Read on each poll, so the flipped y values follow a change of back buffer size.
        var height = game.GraphicsDevice.PresentationParameters.BackBufferHeight;

        var keyboard = Keyboard.GetState();
        for (var i = 0; i < KeyMap.Length; i++)
        {
            // Writes every slot, held or not; codes mapped to Keys.None always read as up.
            state.Keys[i] = KeyMap[i] != Keys.None && keyboard.IsKeyDown(KeyMap[i]);
        }

        // Has to follow the loop above, which would otherwise overwrite the latched taps with the
        // sampled state.
        taps.ApplyTo(state.Keys);

        var mouse = Mouse.GetState(game.Window);
        if (!hasLast)
        {
            (lastX, lastY, lastWheel, hasLast) = (mouse.X, mouse.Y, mouse.ScrollWheelValue, true);
        }

        state.PointerPosition = new System.Numerics.Vector2(mouse.X, height - mouse.Y);
        // Y is subtracted the other way round so that up is positive: moving from y 300 to y 290
        // gives +10.
        state.MouseDelta = new System.Numerics.Vector2(mouse.X - lastX, lastY - mouse.Y);
        // The wheel value is a running total, so only its change counts. The float division keeps
        // part notches: a change of 60 gives 0.5.
        state.ScrollDelta = (mouse.ScrollWheelValue - lastWheel) / (float)WheelNotch;
        (lastX, lastY, lastWheel) = (mouse.X, mouse.Y, mouse.ScrollWheelValue);
        state.MouseButtons[(int)PointerButton.Left] = mouse.LeftButton == ButtonState.Pressed;
        state.MouseButtons[(int)PointerButton.Right] = mouse.RightButton == ButtonState.Pressed;
        state.MouseButtons[(int)PointerButton.Middle] = mouse.MiddleButton == ButtonState.Pressed;

        PollPad(state);
        PollTouches(state, height);
    }

    private static void PollPad(InputState state)
    {
        // The bindings apply their own dead zones.
        var pad = GamePad.GetState(Xna.PlayerIndex.One, GamePadDeadZone.None);
        state.PadConnected = pad.IsConnected;
        // Without a pad only PadConnected is written; axes and buttons keep what the state held on
        // entry.
        if (!pad.IsConnected)
        {
            return;
        }

        var axes = state.PadAxes;
        axes[(int)PadAxis.LeftStickX] = pad.ThumbSticks.Left.X;
        axes[(int)PadAxis.LeftStickY] = pad.ThumbSticks.Left.Y;
        axes[(int)PadAxis.RightStickX] = pad.ThumbSticks.Right.X;
        axes[(int)PadAxis.RightStickY] = pad.ThumbSticks.Right.Y;
        axes[(int)PadAxis.LeftTrigger] = pad.Triggers.Left;
        axes[(int)PadAxis.RightTrigger] = pad.Triggers.Right;
        var b = state.PadButtons;
        b[(int)PadButton.A] = pad.Buttons.A == ButtonState.Pressed;
        b[(int)PadButton.B] = pad.Buttons.B == ButtonState.Pressed;
        b[(int)PadButton.X] = pad.Buttons.X == ButtonState.Pressed;
        b[(int)PadButton.Y] = pad.Buttons.Y == ButtonState.Pressed;
        b[(int)PadButton.LeftShoulder] = pad.Buttons.LeftShoulder == ButtonState.Pressed;
        b[(int)PadButton.RightShoulder] = pad.Buttons.RightShoulder == ButtonState.Pressed;
        // Triggers are analogue, so they also count as buttons once pulled past half: 0.5 is still
        // up, 0.51 is down.
        b[(int)PadButton.LeftTrigger] = pad.Triggers.Left > 0.5f;
        b[(int)PadButton.RightTrigger] = pad.Triggers.Right > 0.5f;
        b[(int)PadButton.Back] = pad.Buttons.Back == ButtonState.Pressed;
        b[(int)PadButton.Start] = pad.Buttons.Start == ButtonState.Pressed;
        b[(int)PadButton.LeftStick] = pad.Buttons.LeftStick == ButtonState.Pressed;
        b[(int)PadButton.RightStick] = pad.Buttons.RightStick == ButtonState.Pressed;
        b[(int)PadButton.DPadUp] = pad.DPad.Up == ButtonState.Pressed;
        b[(int)PadButton.DPadDown] = pad.DPad.Down == ButtonState.Pressed;
        b[(int)PadButton.DPadLeft] = pad.DPad.Left == ButtonState.Pressed;
        b[(int)PadButton.DPadRight] = pad.DPad.Right == ButtonState.Pressed;
    }

    private void PollTouches(InputState state, int height)
    {
        // Cleared before the early return below, so no contacts from an earlier poll remain when
        // there is no touch screen.
        state.Touches.Clear();

        // Whether a touch screen is attached is asked about once a second, not every frame.
        if (--touchCheckCountdown <= 0)
        {
            touchCheckCountdown = 60;
            touchScreen = TouchPanel.GetCapabilities().IsConnected;
        }

        if (!touchScreen)
        {
            return;
        }

        foreach (var t in TouchPanel.GetState())
        {
            var phase = t.State switch
            {
                TouchLocationState.Pressed => TouchPhase.Began,
                TouchLocationState.Moved => TouchPhase.Moved,
                TouchLocationState.Released => TouchPhase.Ended,
                _ => TouchPhase.Canceled,
            };
            state.Touches.Add(new Touch(t.Id, new System.Numerics.Vector2(t.Position.X, height - t.Position.Y), phase));
        }
    }

    private static int[] BuildCodeOfKey()
    {
        var codes = new int[256];
        // -1 marks a key without a game code; zero would not do, as it is a valid index into
        // KeyMap.
        Array.Fill(codes, -1);
        for (var i = 0; i < KeyMap.Length; i++)
        {
            if (KeyMap[i] != Keys.None && (int)KeyMap[i] < codes.Length)
            {
                codes[(int)KeyMap[i]] = i;
            }
        }

        return codes;
    }

    private static Keys[] BuildKeyMap()
    {
        // Indexed by key code, so KeyCodes.Count must be greater than the highest KeyCode value.
        var map = new Keys[KeyCodes.Count];
        foreach (var code in Enum.GetValues<KeyCode>())
        {
            // The range cases rely on letters, digits and function keys being consecutive in both
            // enums: KeyCode.C is two past A and becomes Keys.A + 2, which is Keys.C. A new
            // KeyCode outside these cases throws while the static fields initialise, so the class
            // cannot be used until it is mapped here.
            map[(int)code] = code switch
            {
                KeyCode.None => Keys.None,
                >= KeyCode.A and <= KeyCode.Z => Keys.A + (code - KeyCode.A),
                >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => Keys.D0 + (code - KeyCode.Alpha0),
                >= KeyCode.F1 and <= KeyCode.F12 => Keys.F1 + (code - KeyCode.F1),
                KeyCode.Space => Keys.Space,
                KeyCode.Return => Keys.Enter,
                KeyCode.Escape => Keys.Escape,
                KeyCode.Tab => Keys.Tab,
                KeyCode.Backspace => Keys.Back,
                KeyCode.UpArrow => Keys.Up,
                KeyCode.DownArrow => Keys.Down,
                KeyCode.LeftArrow => Keys.Left,
                KeyCode.RightArrow => Keys.Right,
                KeyCode.LeftShift => Keys.LeftShift,
                KeyCode.RightShift => Keys.RightShift,
                KeyCode.LeftControl => Keys.LeftControl,
                KeyCode.RightControl => Keys.RightControl,
                KeyCode.LeftAlt => Keys.LeftAlt,
                KeyCode.RightAlt => Keys.RightAlt,
                _ => throw new InvalidOperationException($"The key {code} has no MonoGame key."),
            };
        }

        return map;
    }
}
