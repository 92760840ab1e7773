using System.Globalization;

namespace Glyphfray.Game.Economy;

/// <summary>
/// A product bought with an in-game currency. Nothing is cached: every question reads the store
/// of <see cref="MonetizationManager.Save"/> again, so a balance changed elsewhere (an advertising
/// reward, another shop row) is seen at once.
/// Virtual beyond the product's own: <see cref="IsBought"/> and <see cref="AddPurchasedItem"/>,
/// so that a package can grant its contents, and <see cref="CanBuy"/>, which catalogue items
/// narrow to what is still locked.
/// While no economy manager exists nothing is owned and nothing can be bought.
/// </summary>
public class InGameProductData : BaseProductData
{
    public const string CannotBuyMessage = "Cannot buy item.";

    public InGameProductData(string name)
        : base(name)
    {
    }

    public string title = string.Empty;

    public string description = string.Empty;

    public InGameCurrency price = new();

    /// <summary>Once owned, the product cannot be bought again.</summary>
    public bool canBuyOnlyOnce;

    public override string GetTitle() => title;

    public override string GetDescription() => description;

    /// <summary>The amount with the locale's group separators followed by the currency symbol ("1,500G"), or "N/A".</summary>
    public override string GetPriceText()
    {
        if (price.id is null || !MonetizationManager.Currencies.TryGetValue(price.id, out var currency))
        {
            return "N/A";
        }

        return price.amount.ToString("N0", CultureInfo.CurrentCulture) + currency.symbol;
    }

    public override bool CanBuy()
    {
        var save = MonetizationManager.Save;
        if (save is null)
        {
            return false;
        }

        if (canBuyOnlyOnce && IsBought())
        {
            return false;
        }

        return price.amount <= save.GetCurrency(price.id);
    }

    public override void Buy(Action<bool, string>? callback)
    {
        if (!CanBuy())
        {
            callback?.Invoke(false, CannotBuyMessage);
            return;
        }

        // CanBuy found a store, and nothing between here and there can remove it.
        MonetizationManager.Save!.AddCurrency(price.id, -price.amount);
        // Recorded whether or not the product may be bought again: unlocking reads ownership alone.
        AddPurchasedItem();
        MonetizationManager.OnPurchasedItemsChanged();
        callback?.Invoke(true, string.Empty);
    }

    /// <summary>
    /// Whether the store lists this product as owned. There is deliberately no grace period after a
    /// scene load: the catalogue builds its lists of available items right at start-up and must see
    /// bought items then.
    /// </summary>
    public virtual bool IsBought() => MonetizationManager.Save?.GetPurchasedItems().Contains(GetId()) ?? false;

    /// <summary>Records this product as owned.</summary>
    public virtual void AddPurchasedItem() => MonetizationManager.Save?.AddPurchasedItem(GetId());
}
