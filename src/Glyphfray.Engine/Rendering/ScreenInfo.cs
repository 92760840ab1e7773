using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>Size of the surface a world is drawn on. The desktop host keeps it current; headless
/// worlds keep the size they were given.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public static ScreenInfo Of(World world) => world.GetOrAddService(static _ => new ScreenInfo());
}
