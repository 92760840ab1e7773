namespace Glyphfray.Engine.Ads;

/// <summary>The two kinds of advertisement the networks show.</summary>
public enum AdFormat
{
    /// <summary>A full-screen advertisement between two moments of play; closed by the player.</summary>
    Interstitial,

    /// <summary>A video the player chooses to watch for a reward; it may be skipped, which pays nothing.</summary>
    Rewarded,
}
