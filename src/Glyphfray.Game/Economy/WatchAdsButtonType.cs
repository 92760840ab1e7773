namespace Glyphfray.Game.Economy;

/// <summary>What a watch-advertisement button shows.</summary>
public enum WatchAdsButtonType
{
    /// <summary>A rewarded video, paid by a weighted reward when a network reports it watched.</summary>
    RewardCurrency = 0,

    /// <summary>A placement's advertisement, which this game has no service for: always not ready.</summary>
    Custom = 1,
}
