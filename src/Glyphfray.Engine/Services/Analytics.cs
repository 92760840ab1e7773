using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Services;

/// <summary>The analytics service of a world: the one set as a service, else a <see cref="LocalAnalytics"/> made on first use.</summary>
public static class Analytics
{
    public static IAnalyticsService Of(World world) => world.GetOrAddService<IAnalyticsService>(static w => new LocalAnalytics(w));

    public static IAnalyticsService Current => Of(World.Current);
}
