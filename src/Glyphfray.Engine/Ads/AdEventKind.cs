namespace Glyphfray.Engine.Ads;

/// <summary>What happened to an advertisement, as a network's backend reports it.</summary>
public enum AdEventKind
{
    /// <summary>An advertisement is cached and can be shown.</summary>
    Loaded,

    /// <summary>The network has nothing to show (no fill, or it is not started).</summary>
    LoadFailed,

    /// <summary>The advertisement is on screen.</summary>
    Opened,

    /// <summary>A rewarded video played to its end: the reward is due. Closed follows.</summary>
    Completed,

    /// <summary>A rewarded video was skipped: nothing is due. Closed follows.</summary>
    Skipped,

    /// <summary>The advertisement has left the screen; its cache entry is used up.</summary>
    Closed,
}
