using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Settings;

/// <summary>
/// The player's display settings, kept in the settings store and applied the moment they change:
/// window mode ("SETTING_WINDOW_MODE", 0 windowed, 1 full screen, 2 borderless), resolution
/// ("SETTING_RESOLUTION", "1280x720"), waiting for the display's refresh ("SETTING_VSYNC", 1 or 0)
/// and a frame-rate cap ("SETTING_FRAME_CAP", frames per second, 60 unless set, 0 for none). A stored value of the
/// wrong kind or out of range reads as the default. Only a process with a window applies them: a
/// dedicated server keeps its own frame rate.
/// </summary>
public static class GameSettings
{
    public const string KEY_WINDOW_MODE = "SETTING_WINDOW_MODE";
    public const string KEY_RESOLUTION = "SETTING_RESOLUTION";
    public const string KEY_VSYNC = "SETTING_VSYNC";
    public const string KEY_FRAME_CAP = "SETTING_FRAME_CAP";

    /// <summary>The caps offered, in frames per second; 0 is none.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = new[] { 30, 60, 120, 144, 240, 0 };

    public const int DefaultFrameCap = 60;

    public static readonly Resolution DefaultResolution = new(1280, 720);

    public static WindowMode WindowMode
    {
        get => Prefs.GetInt(KEY_WINDOW_MODE, 0) is var v && Enum.IsDefined(typeof(WindowMode), v) ? (WindowMode)v : WindowMode.Windowed;
        set => Store(() => Prefs.SetInt(KEY_WINDOW_MODE, Enum.IsDefined(value) ? (int)value : 0));
    }

    public static Resolution Resolution
    {
        get => Resolution.TryParse(Prefs.GetString(KEY_RESOLUTION, string.Empty), out var r) ? r : DefaultResolution;
        set => Store(() => Prefs.SetString(KEY_RESOLUTION, (Resolution.TryParse(value.ToString(), out var r) ? r : DefaultResolution).ToString()));
    }

    public static bool VSync
    {
        get => Prefs.GetInt(KEY_VSYNC, 1) != 0;
        set => Store(() => Prefs.SetInt(KEY_VSYNC, value ? 1 : 0));
    }

    /// <summary>Frames per second at most, 0 for no cap; a stored value that is not one of <see cref="FrameCaps"/> reads as the default.</summary>
    public static int FrameCap
    {
        get => Prefs.GetInt(KEY_FRAME_CAP, DefaultFrameCap) is var v && FrameCaps.Contains(v) ? v : DefaultFrameCap;
        set => Store(() => Prefs.SetInt(KEY_FRAME_CAP, FrameCaps.Contains(value) ? value : DefaultFrameCap));
    }

    /// <summary>"Unlimited", or the cap as "60 fps".</summary>
    public static string FrameCapText(int cap) => cap <= 0 ? "Unlimited" : cap.ToString(CultureInfo.InvariantCulture) + " fps";

    public static string WindowModeText(WindowMode mode) => mode switch
    {
        WindowMode.Fullscreen => "Full screen",
        WindowMode.Borderless => "Borderless",
        _ => "Windowed",
    };

    /// <summary>Hands the stored settings to the window and the frame pacing (a process with a window only).</summary>
    public static void Apply()
    {
        if (!Application.HasGraphicsDevice)
        {
            return;
        }

        WindowSettings.Of(World.Current).Request(WindowMode, Resolution, VSync);
        Application.TargetFrameRate = FrameCap > 0 ? FrameCap : ProcessInfo.UnlimitedFrameRate;
    }

    private static void Store(Action write)
    {
        write();
        Prefs.Save();
        Apply();
    }
}
