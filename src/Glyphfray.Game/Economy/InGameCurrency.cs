namespace Glyphfray.Game.Economy;

/// <summary>An amount of one currency: a price, or a balance to show.</summary>
public sealed class InGameCurrency
{
    public string id = string.Empty;

    public int amount;
}
