using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// Applies the game's window requests (<see cref="WindowSettings"/>) to the MonoGame window: a
/// framed window of the chosen size, full screen at the chosen resolution (the display switches
/// mode), or borderless at the display's own size; and vertical sync. It also tells the game which
/// sizes the display offers. A request is applied once, on the frame after it was made.
/// </summary>
internal sealed class WindowModes(GraphicsDeviceManager graphics, GameWindow window)
{
    private int applied = -1;

    /// <summary>Before the first frame: the sizes the display can show.</summary>
    public void Describe(World world)
    {
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var fits = WindowSettings.CommonResolutions.Where(r => r.Width <= display.Width && r.Height <= display.Height);
        var modes = GraphicsAdapter.DefaultAdapter.SupportedDisplayModes
            .Where(m => m.Width >= 800 && m.Height >= 600)
            .Select(m => new Resolution(m.Width, m.Height));
        WindowSettings.Of(world).Resolutions = fits.Concat(modes).Append(new Resolution(display.Width, display.Height))
            .Distinct()
            .OrderBy(r => r.Width * r.Height).ThenBy(r => r.Width)
            .ToArray();
    }

    /// <summary>Applies the latest request if it is new; true when the window changed.</summary>
    public bool Apply(World world)
    {
        var wanted = WindowSettings.Of(world);
        if (wanted.Version == applied)
        {
            return false;
        }

        applied = wanted.Version;
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var size = wanted.Mode == WindowMode.Borderless ? new Resolution(display.Width, display.Height) : wanted.Resolution;
        graphics.SynchronizeWithVerticalRetrace = wanted.VSync;
        graphics.HardwareModeSwitch = wanted.Mode == WindowMode.Fullscreen;
        graphics.IsFullScreen = wanted.Mode != WindowMode.Windowed;
        window.IsBorderless = wanted.Mode == WindowMode.Borderless;
        graphics.PreferredBackBufferWidth = size.Width;
        graphics.PreferredBackBufferHeight = size.Height;
        try
        {
            graphics.ApplyChanges();
        }
        catch (Exception e) when (e is InvalidOperationException or NoSuitableGraphicsDeviceException or ArgumentException)
        {
            world.Logger.Warning($"The window could not become {wanted.Mode} {size} (vsync {(wanted.VSync ? "on" : "off")}): {e.Message}");
            return false;
        }

        world.Logger.Info($"Window: {wanted.Mode} {size}, vsync {(wanted.VSync ? "on" : "off")}.");
        return true;
    }
}
