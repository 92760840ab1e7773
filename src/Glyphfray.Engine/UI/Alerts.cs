using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.UI;

/// <summary>The alert service of a world.</summary>
public static class Alerts
{
    public static IAlertService? Of(World world) => world.GetService<IAlertService>();

    /// <summary>The running world's alert service, or none.</summary>
    public static IAlertService? Current => World.TryGetCurrent() is { } world ? Of(world) : null;
}
