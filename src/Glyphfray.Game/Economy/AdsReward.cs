namespace Glyphfray.Game.Economy;

/// <summary>
/// One reward a watched advertisement may pay: amounts of currencies and products to own. Which
/// one is paid is drawn by <see cref="randomWeight"/> against the others' weights. A class, not a
/// record: rewards are told apart by identity, so two that pay the same are still two chances.
/// </summary>
public sealed class AdsReward
{
    public InGameCurrency[] currencies = Array.Empty<InGameCurrency>();

    public InGameProductData[] items = Array.Empty<InGameProductData>();

    /// <summary>Relative chance of this reward; 0 never pays it.</summary>
    public int randomWeight = 1;
}
