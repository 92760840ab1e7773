using Glyphfray.Engine.Core;
using Glyphfray.Engine.Services;

namespace Glyphfray.Game.Economy;

/// <summary>
/// Asks for a store-review prompt: from the second launch, an hour after the first, then at most
/// hourly; the review service decides when it appears. Life cycle: started (schedules the prompt).
/// </summary>
public sealed class Review : Behaviour
{
    public const int LAUNCHES_UNTIL_FIRST_PROMPT = 2;
    public const float HOURS_UNTIL_FIRST_PROMPT = 1f;
    public const float HOURS_BETWEEN_PROMPTS = 1f;
    public const string TITLE = "Hello!";
    public const string MESSAGE = "If you enjoyed this game please review in Google Play- I will add more weapons :)";

    public static readonly ReviewPromptRequest Request = new(
        LAUNCHES_UNTIL_FIRST_PROMPT, HOURS_UNTIL_FIRST_PROMPT, HOURS_BETWEEN_PROMPTS, TITLE, MESSAGE, AmazonStore: false);

    protected override void Start() => ReviewPrompts.Of(World).Schedule(Request);
}
