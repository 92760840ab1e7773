/*
 * Checks that every Review component passes the same prompt request to the review service when it
 * starts.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;
using Glyphfray.Game.Economy;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Economy;

public sealed class ReviewTests
{
    [Fact]
    public void Each_start_hands_the_prompt_and_its_schedule_to_the_review_service()
    {
        using var world = new TestWorld();
        var prompts = new MemoryReviewPrompt();
        // Registered before any component exists, because the start looks the service up.
        world.World.SetService<IReviewPrompt>(prompts);

        new GameObject("Review").AddComponent<Review>();
        world.Step();
        new GameObject("Review (next scene)").AddComponent<Review>();
        world.Step();

        // A second component in the same world asks again, so nothing on this side suppresses
        // repeats.
        Assert.Equal(2, prompts.Requests.Count);
        Assert.All(prompts.Requests, r => Assert.Equal(
            new ReviewPromptRequest(2, 1f, 1f, "Hello!", "If you enjoyed this game please review in Google Play- I will add more weapons :)", false), r));
    }
}
