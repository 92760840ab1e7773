using Glyphfray.Engine.Ads;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The outside services the economy and the privacy flow talk to: the advertising networks'
/// backends, the link opener, the review prompt and analytics. A window gets the ones drawn in it;
/// a process without a screen gets ones that draw nothing (no advertisement ever fills). A service
/// a test or host has set already is kept.
/// </summary>
public static class OutsideServices
{
    public static void Install(World world)
    {
        var screen = world.Process.HasGraphicsDevice;
        if (world.GetService<IAdNetworkProvider>() is null)
        {
            world.SetService<IAdNetworkProvider>(screen ? new ScreenAdNetworkProvider() : HeadlessAdNetworkProvider.Instance);
        }

        if (world.GetService<ILinkOpener>() is null)
        {
            world.SetService<ILinkOpener>(screen ? new ScreenLinkOpener(world) : new LoggingLinkOpener(world));
        }

        if (world.GetService<IReviewPrompt>() is null)
        {
            world.SetService<IReviewPrompt>(screen ? new ScreenReviewPrompt(world) : new LoggingReviewPrompt(world));
        }

        if (world.GetService<IAnalyticsService>() is null)
        {
            world.SetService<IAnalyticsService>(new LocalAnalytics(world));
        }
    }
}
