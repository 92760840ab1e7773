using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>How the window sits on the display.</summary>
public enum WindowMode
{
    /// <summary>A window with a frame, of the chosen size.</summary>
    Windowed = 0,

    /// <summary>The display switches to the chosen resolution and the game takes all of it.</summary>
    Fullscreen = 1,

    /// <summary>A frameless window covering the display at the display's own resolution.</summary>
    Borderless = 2,
}

/// <summary>A size of the window (or of the display in full screen), in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";

    /// <summary>"1280x720" (also with "×" or spaces); false for anything else or sizes below 320x200.</summary>
    public static bool TryParse(string? text, out Resolution resolution)
    {
        resolution = default;
        var parts = (text ?? string.Empty).Replace('×', 'x').Split('x', StringSplitOptions.TrimEntries);
        if (parts.Length != 2
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)
            || w < 320 || h < 200 || w > 16384 || h > 16384)
        {
            return false;
        }

        resolution = new Resolution(w, h);
        return true;
    }
}

/// <summary>
/// What the game asks of its window: mode, size and whether to wait for the display's refresh.
/// The desktop host applies a request on its next frame and fills in the sizes the display offers;
/// a headless world keeps the request and shows nothing. (The frame-rate cap is the process's
/// <see cref="ProcessInfo.TargetFrameRate"/>.)
/// </summary>
public sealed class WindowSettings
{
    /// <summary>Offered when the host has not said what the display can do.</summary>
    public static readonly IReadOnlyList<Resolution> CommonResolutions = new Resolution[]
    {
        new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160),
    };

    public WindowMode Mode { get; private set; } = WindowMode.Windowed;

    public Resolution Resolution { get; private set; } = new(1280, 720);

    public bool VSync { get; private set; } = true;

    /// <summary>Goes up by one with every request, so that a host knows to apply it.</summary>
    public int Version { get; private set; }

    /// <summary>The sizes the window may take, smallest first (set by the host).</summary>
    public IReadOnlyList<Resolution> Resolutions { get; set; } = CommonResolutions;

    public static WindowSettings Of(World world) => world.GetOrAddService(static _ => new WindowSettings());

    public void Request(WindowMode mode, Resolution resolution, bool vsync)
    {
        if (mode == Mode && resolution == Resolution && vsync == VSync && Version > 0)
        {
            return;
        }

        Mode = mode;
        Resolution = resolution;
        VSync = vsync;
        Version++;
    }
}
