using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The review service of the window: it keeps the schedule (<see cref="ReviewSchedule"/>) and,
/// when a prompt is due, shows <see cref="UIReviewPrompt"/>. There is no store to send the player
/// to, so "Rate now" only ends the prompts.
/// </summary>
public sealed class ScreenReviewPrompt(World world, TimeProvider? time = null) : IReviewPrompt
{
    private readonly ReviewSchedule schedule = new(world.Settings, time ?? TimeProvider.System);

    public void Schedule(ReviewPromptRequest request)
    {
        if (!schedule.CountLaunchAndCheck(request))
        {
            return;
        }

        schedule.MarkPrompted();
        using (world.Enter())
        {
            var prompt = UIScreenFlow.Of(world).Open<UIReviewPrompt>();
            prompt.Show(request.Title, request.Message);
            prompt.Rated += schedule.MarkReviewed;
        }
    }
}
