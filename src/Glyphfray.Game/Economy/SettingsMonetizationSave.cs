namespace Glyphfray.Game.Economy;

/// <summary>
/// The economy store in plain values: each balance an int under "SaveCurrency_" + currency id,
/// the owned items as JSON under "SavePurchasedItems".
/// </summary>
public class SettingsMonetizationSave : BaseMonetizationSave
{
    /// <summary>Begins this store's log lines.</summary>
    public new const string Tag = nameof(SettingsMonetizationSave);

    public const string CurrencyKeyPrefix = "SaveCurrency_";
    public const string PurchasedItemsKey = "SavePurchasedItems";

    public override int GetCurrency(string name)
    {
        if (!TryGetCurrency(name, out var currency))
        {
            return 0;
        }

        return NotNegative(Tag, name, World.Settings.GetInt(CurrencyKeyPrefix + name, currency.startAmount));
    }

    public override void SetCurrency(string name, int amount)
    {
        if (!IsRegistered(name))
        {
            return;
        }

        World.Settings.SetInt(CurrencyKeyPrefix + name, amount);
        World.Settings.Save();
    }

    public override PurchasedItems GetPurchasedItems() => ReadItems(Tag, World.Settings.GetString(PurchasedItemsKey, "{}"));

    public override void SetPurchasedItems(PurchasedItems purchasedItems)
    {
        World.Settings.SetString(PurchasedItemsKey, WriteItems(Tag, purchasedItems));
        World.Settings.Save();
    }
}
