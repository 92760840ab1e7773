namespace Glyphfray.Engine.Ads;

/// <summary>What Chartboost may do with the player's data.</summary>
public enum ChartboostDataUseConsent
{
    /// <summary>No advertising tailored from the player's behaviour.</summary>
    NoBehavioral,

    /// <summary>Advertising may be tailored from the player's behaviour.</summary>
    Behavioral,
}
