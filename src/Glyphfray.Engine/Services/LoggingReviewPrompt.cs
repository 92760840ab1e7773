using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.Services;

/// <summary>The review prompt of a process without a screen: it keeps the schedule and logs when a prompt would appear.</summary>
public sealed class LoggingReviewPrompt(World world, TimeProvider? time = null) : IReviewPrompt
{
    private readonly ReviewSchedule schedule = new(world.Settings, time ?? TimeProvider.System);

    public void Schedule(ReviewPromptRequest request)
    {
        if (schedule.CountLaunchAndCheck(request))
        {
            schedule.MarkPrompted();
            world.Logger.Info($"Review prompt due (no screen to show it on): {request.Title}");
        }
    }
}
