using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Services;

/// <summary>The analytics service of a world: the one set as a service, else a <see cref="LocalAnalytics"/> made on first use.</summary>
public static class Analytics
{
    public static IAnalyticsService Of(World world)
    {
        var service = world.GetService<IAnalyticsService>();
        if (service is null)
        {
            service = new LocalAnalytics(world);
            world.SetService(service);
        }

        return service;
    }

    public static IAnalyticsService Current => Of(World.Current);
}
