namespace Glyphfray.Engine.Services;

/// <summary>
/// When a store-review prompt may first appear and how often after that, and what it says:
/// the game hands this to the review service, which decides when to show it.
/// </summary>
public sealed record ReviewPromptRequest(
    int LaunchesUntilFirstPrompt,
    float HoursUntilFirstPrompt,
    float HoursBetweenPrompts,
    string Title,
    string Message,
    bool AmazonStore);
