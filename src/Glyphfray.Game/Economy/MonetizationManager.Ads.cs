using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Economy;

/// <summary>Placement-based advertisements, which this game has no service for.</summary>
public sealed partial class MonetizationManager
{
    /// <summary>How an advertisement ended.</summary>
    public enum RemakeShowResult
    {
        Finished = 0,
        Skipped = 1,
        Failed = 2,
        NotReady = 3,
    }

    /// <summary>
    /// Shows the advertisement of a placement. No placement-based service exists, so this says so
    /// in the log and answers the handler, if any, at once with <see cref="RemakeShowResult.NotReady"/>.
    /// </summary>
    public static void ShowAd(string placement, Action<RemakeShowResult>? handler)
    {
        Log.Warning($"Advertisements are not enabled: no advertisement for the placement \"{placement}\".");
        handler?.Invoke(RemakeShowResult.NotReady);
    }
}
