using System.Globalization;
using Glyphfray.Engine.Storage;

namespace Glyphfray.Engine.Services;

/// <summary>
/// When a review prompt is due, kept in the settings store across launches: the number of
/// launches, the time of the first, the time of the last prompt, and whether the player has
/// reviewed (then it is never due again). A launch is counted once per process, however many
/// scenes schedule the prompt. Times are wall-clock UTC from the given time provider.
/// </summary>
public sealed class ReviewSchedule(ISettingsStore settings, TimeProvider time)
{
    public const string LaunchCountKey = "REVIEW_LAUNCH_COUNT";
    public const string FirstLaunchKey = "REVIEW_FIRST_LAUNCH";
    public const string LastPromptKey = "REVIEW_LAST_PROMPT";
    public const string ReviewedKey = "REVIEW_DONE";

    private bool launchCounted;

    public int Launches => settings.GetInt(LaunchCountKey, 0);

    public bool Reviewed => settings.GetInt(ReviewedKey, 0) != 0;

    /// <summary>Counts this launch (once per process) and answers whether the prompt is due now.</summary>
    public bool CountLaunchAndCheck(ReviewPromptRequest request)
    {
        var now = time.GetUtcNow();
        if (!launchCounted)
        {
            launchCounted = true;
            settings.SetInt(LaunchCountKey, Launches + 1);
            if (ReadTime(FirstLaunchKey) is null)
            {
                WriteTime(FirstLaunchKey, now);
            }

            settings.Save();
        }

        if (Reviewed || Launches < request.LaunchesUntilFirstPrompt)
        {
            return false;
        }

        var first = ReadTime(FirstLaunchKey) ?? now;
        if ((now - first).TotalHours < request.HoursUntilFirstPrompt)
        {
            return false;
        }

        var last = ReadTime(LastPromptKey);
        return last is null || (now - last.Value).TotalHours >= request.HoursBetweenPrompts;
    }

    /// <summary>The prompt was shown now.</summary>
    public void MarkPrompted()
    {
        WriteTime(LastPromptKey, time.GetUtcNow());
        settings.Save();
    }

    /// <summary>The player chose to review: no more prompts.</summary>
    public void MarkReviewed()
    {
        settings.SetInt(ReviewedKey, 1);
        settings.Save();
    }

    // A time that does not parse (edited by hand) counts as never, so the schedule starts again
    // rather than stopping for good.
    private DateTimeOffset? ReadTime(string key) =>
        DateTimeOffset.TryParse(settings.GetString(key, string.Empty), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
            ? t
            : null;

    private void WriteTime(string key, DateTimeOffset t) => settings.SetString(key, t.ToString("O", CultureInfo.InvariantCulture));
}
