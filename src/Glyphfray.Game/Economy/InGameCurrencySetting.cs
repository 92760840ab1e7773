namespace Glyphfray.Game.Economy;

/// <summary>A soft currency of the game, listed on the economy manager.</summary>
public sealed class InGameCurrencySetting
{
    /// <summary>Currency id: the key of balances in the store.</summary>
    public string id = string.Empty;

    /// <summary>Balance of a fresh install.</summary>
    public int startAmount;

    /// <summary>Display name.</summary>
    public string name = string.Empty;

    /// <summary>Display symbol, written right after amounts ("1,500G").</summary>
    public string symbol = string.Empty;
}
