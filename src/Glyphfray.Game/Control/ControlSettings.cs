using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Game.Bootstrap;

namespace Glyphfray.Game.Control;

/// <summary>
/// The player's control settings, kept in the settings store: how fast the mouse or the right
/// stick orbits the camera (together, and each on its own: "MOUSE_SENSITIVITY" and
/// "STICK_SENSITIVITY"), whether up and down are swapped, and whether the game is played with
/// on-screen controls. The "-touchControls" flag turns those on for one run without storing it.
/// </summary>
public static class ControlSettings
{
    public const string KEY_ORBIT_SENSITIVITY = "ORBIT_SENSITIVITY";
    public const string KEY_INVERT_Y = "INVERT_Y";
    public const string KEY_TOUCH_CONTROLS = "TOUCH_CONTROLS";
    public const string KEY_MOUSE_SENSITIVITY = "MOUSE_SENSITIVITY";
    public const string KEY_STICK_SENSITIVITY = "STICK_SENSITIVITY";
    public const string ARG_TOUCH_CONTROLS = "-touchControls";
    public const float MIN_SENSITIVITY = 0.1f;
    public const float MAX_SENSITIVITY = 5f;

    /// <summary>Multiplies the orbit speed (1 by default); a stored value out of range is brought back into it.</summary>
    public static float OrbitSensitivity
    {
        get => Prefs.GetFloat(KEY_ORBIT_SENSITIVITY, 1f) is var v && float.IsFinite(v) ? Math.Clamp(v, MIN_SENSITIVITY, MAX_SENSITIVITY) : 1f;
        set
        {
            Prefs.SetFloat(KEY_ORBIT_SENSITIVITY, float.IsFinite(value) ? Math.Clamp(value, MIN_SENSITIVITY, MAX_SENSITIVITY) : 1f);
            Prefs.Save();
        }
    }

    /// <summary>Multiplies how far the mouse turns the view (1 by default; kept in range like the orbit speed).</summary>
    public static float MouseSensitivity
    {
        get => Sensitivity(KEY_MOUSE_SENSITIVITY);
        set => SetSensitivity(KEY_MOUSE_SENSITIVITY, value);
    }

    /// <summary>Multiplies how fast the right stick turns the view (1 by default).</summary>
    public static float StickSensitivity
    {
        get => Sensitivity(KEY_STICK_SENSITIVITY);
        set => SetSensitivity(KEY_STICK_SENSITIVITY, value);
    }

    /// <summary>Moving the mouse or stick up tilts the view down instead of up.</summary>
    public static bool InvertY
    {
        get => Prefs.GetInt(KEY_INVERT_Y, 0) != 0;
        set
        {
            Prefs.SetInt(KEY_INVERT_Y, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>The stored choice to play with on-screen controls on a platform that has a keyboard.</summary>
    public static bool TouchControls
    {
        get => Prefs.GetInt(KEY_TOUCH_CONTROLS, 0) != 0;
        set
        {
            Prefs.SetInt(KEY_TOUCH_CONTROLS, value ? 1 : 0);
            Prefs.Save();
            Apply();
        }
    }

    /// <summary>Hands the on-screen-controls choice (stored, or the flag) and the mouse and stick sensitivities to the input system.</summary>
    public static void Apply()
    {
        var flag = BaseNetworkGameInstance.IsArgsProvided(Application.CommandLineArgs ?? Array.Empty<string>(), ARG_TOUCH_CONTROLS);
        var input = InputSystem.Of(World.Current);
        input.ForceMobile = flag || TouchControls;
        input.MouseLookSensitivity = MouseSensitivity;
        input.PadLookSensitivity = StickSensitivity;
    }

    private static float Sensitivity(string key) =>
        Prefs.GetFloat(key, 1f) is var v && float.IsFinite(v) ? Math.Clamp(v, MIN_SENSITIVITY, MAX_SENSITIVITY) : 1f;

    private static void SetSensitivity(string key, float value)
    {
        Prefs.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, MIN_SENSITIVITY, MAX_SENSITIVITY) : 1f);
        Prefs.Save();
        Apply();
    }
}
