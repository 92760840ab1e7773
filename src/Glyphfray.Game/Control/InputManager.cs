using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;

namespace Glyphfray.Game.Control;

/// <summary>
/// The game's only door to input. Named axes and buttons come from the devices (through the
/// engine's bindings) or, in the simulated mode, from a table the on-screen controls fill: the
/// simulated mode holds on a mobile platform, or while <see cref="useMobileInputOnNonMobile"/>
/// is set. The movement's raw key, pointer and touch reads go through here too, so no game code
/// touches a device. The tables live for the whole run of the world and are never cleared.
/// </summary>
public static class InputManager
{
    public const string AXIS_HORIZONTAL = "Horizontal";
    public const string AXIS_VERTICAL = "Vertical";
    public const string AXIS_MOUSE_X = "Mouse X";
    public const string AXIS_MOUSE_Y = "Mouse Y";
    public const string AXIS_MOUSE_SCROLL_WHEEL = "Mouse ScrollWheel";
    public const string BUTTON_JUMP = "Jump";
    public const string BUTTON_RELOAD = "Reload";
    public const string BUTTON_CAMERA_MODE = "CameraMode";

    /// <summary>The device button that attacks: the primary mouse button and the pad's right trigger.</summary>
    public const string BUTTON_ATTACK = "Attack";

    private static readonly WorldLocal<Dictionary<string, SimulateButton>> inputs = new(() => new Dictionary<string, SimulateButton>(StringComparer.Ordinal));
    private static readonly WorldLocal<Dictionary<string, SimulateAxis>> axes = new(() => new Dictionary<string, SimulateAxis>(StringComparer.Ordinal));
    private static readonly WorldLocal<bool> mobileOnNonMobile = new(() => false);

    /// <summary>Simulated buttons by name, created on first use.</summary>
    public static Dictionary<string, SimulateButton> simulateInputs => inputs.Value;

    /// <summary>Simulated axes by name, created on first use.</summary>
    public static Dictionary<string, SimulateAxis> simulateAxis => axes.Value;

    /// <summary>Answer from the simulated table even where the platform is not a mobile one.</summary>
    public static bool useMobileInputOnNonMobile
    {
        get => mobileOnNonMobile.Value;
        set
        {
            // Written every physics step: a per-world slot boxes what it stores, so only changes are stored.
            if (mobileOnNonMobile.Value != value)
            {
                mobileOnNonMobile.Value = value;
            }
        }
    }

    /// <summary>Whether the game is played with on-screen controls (a phone, or a desktop set up to play like one).</summary>
    public static bool IsMobilePlatform => Input.IsMobilePlatform;

    private static bool Simulated => useMobileInputOnNonMobile || IsMobilePlatform;

    public static float GetAxis(string name, bool isRaw = false)
    {
        if (Simulated)
        {
            return simulateAxis.TryGetValue(name, out var axis) ? axis.GetValue : 0f;
        }

        return isRaw ? Input.GetAxisRaw(name) : Input.GetAxis(name);
    }

    public static bool GetButton(string name) =>
        Simulated ? simulateInputs.TryGetValue(name, out var b) && b.GetButton : Input.GetButton(name);

    public static bool GetButtonDown(string name) =>
        Simulated ? simulateInputs.TryGetValue(name, out var b) && b.GetButtonDown : Input.GetButtonDown(name);

    public static bool GetButtonUp(string name) =>
        Simulated ? simulateInputs.TryGetValue(name, out var b) && b.GetButtonUp : Input.GetButtonUp(name);

    public static void SetButtonDown(string name) => Button(name).Press();

    public static void SetButtonUp(string name) => Button(name).Release();

    public static void SetAxisPositive(string name) => SetAxis(name, 1f);

    public static void SetAxisNegative(string name) => SetAxis(name, -1f);

    public static void SetAxisZero(string name) => SetAxis(name, 0f);

    public static void SetAxis(string name, float value)
    {
        var table = simulateAxis;
        if (!table.TryGetValue(name, out var axis))
        {
            axis = new SimulateAxis();
            table[name] = axis;
        }

        axis.Update(value);
    }

    /// <summary>The pointer in pixels from the bottom left of the window.</summary>
    public static Vector2 MousePosition => Input.MousePosition;

    // ---- the devices themselves, whatever the mode (the movement reads keys as keys) ------

    public static bool GetKey(KeyCode key) => Input.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);

    /// <summary>A named button of the devices, never the simulated table (the attack button).</summary>
    public static bool GetDeviceButton(string name) => Input.GetButton(name);

    /// <summary>The fingers on the screen this frame.</summary>
    public static IReadOnlyList<Touch> Touches => Input.Touches;

    /// <summary>Pointers that went down or came up this frame, for the on-screen controls.</summary>
    public static IReadOnlyList<PointerEvent> PointerEvents => Input.PointerEvents;

    /// <summary>Where a pointer is now: the mouse, or the finger of that id if it is still on the screen.</summary>
    public static bool TryGetPointerPosition(int pointerId, out Vector2 position) => Input.TryGetPointerPosition(pointerId, out position);

    private static SimulateButton Button(string name)
    {
        var table = simulateInputs;
        if (!table.TryGetValue(name, out var button))
        {
            button = new SimulateButton();
            table[name] = button;
        }

        return button;
    }
}
