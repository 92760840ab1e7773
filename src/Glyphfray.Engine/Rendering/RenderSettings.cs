using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Rendering;

/// <summary>Scene-wide look of one world: ambient light and the sky colour behind everything.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);

    public Color SkyColor { get; set; } = new(0.45f, 0.62f, 0.82f);

    public static RenderSettings Of(World world) => world.GetOrAddService(static _ => new RenderSettings());
}
