namespace Glyphfray.Engine.Services;

/// <summary>
/// The store-review prompt: the game schedules it, and the service decides when it appears
/// (<see cref="ReviewSchedule"/>). Implementations: a dialog in the window (the game's),
/// <see cref="LoggingReviewPrompt"/> without a screen, <see cref="MemoryReviewPrompt"/> for tests.
/// </summary>
public interface IReviewPrompt
{
    void Schedule(ReviewPromptRequest request);
}
