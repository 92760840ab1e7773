using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The device's store of currency balances and owned items, kept in the world's settings store.
/// The scene puts one implementation on the economy object; everything reaches it through
/// <see cref="MonetizationManager.Save"/>. Nothing is cached: every read decodes the stored value
/// again and every write goes to disk at once.
/// Life cycle: none of its own; it only answers calls.
/// Abstract, because each store keeps its values its own way (plain settings, or encrypted):
/// <see cref="GetCurrency"/>, <see cref="SetCurrency"/>, <see cref="GetPurchasedItems"/> and
/// <see cref="SetPurchasedItems"/>. <see cref="AddCurrency"/> and <see cref="AddPurchasedItem"/>
/// are virtual, written once here over those four.
/// Currency operations accept only ids registered in <see cref="MonetizationManager.Currencies"/>:
/// for any other id reads give 0, writes do nothing and <see cref="AddCurrency"/> answers false.
/// A stored balance below zero (only a hand edit makes one) reads as 0, with a warning.
/// </summary>
public abstract partial class BaseMonetizationSave : Behaviour
{
    /// <summary>The balance, or the currency's start amount when none is stored; 0 for an unknown id.</summary>
    public abstract int GetCurrency(string name);

    public abstract void SetCurrency(string name, int amount);

    /// <summary>
    /// Adds a (possibly negative) amount to a balance. Refused, changing nothing, when the id is
    /// unknown or the balance would leave the range 0 to <see cref="int.MaxValue"/>: a spend larger
    /// than the balance never goes through.
    /// </summary>
    public virtual bool AddCurrency(string name, int amount)
    {
        if (!IsRegistered(name))
        {
            return false;
        }

        // In long arithmetic: a wrapped int would turn a huge debt into a fortune, or the reverse.
        var result = (long)GetCurrency(name) + amount;
        if (result is < 0 or > int.MaxValue)
        {
            return false;
        }

        SetCurrency(name, (int)result);
        return true;
    }

    public abstract PurchasedItems GetPurchasedItems();

    public abstract void SetPurchasedItems(PurchasedItems purchasedItems);

    /// <summary>Records an item as owned, once; the record is written again either way.</summary>
    public virtual void AddPurchasedItem(string itemName)
    {
        var items = GetPurchasedItems();
        if (!items.Contains(itemName))
        {
            items.Add(itemName);
        }

        SetPurchasedItems(items);
    }

    private readonly HashSet<(string Key, string Stored)> warned = new();

    /// <summary>
    /// A warning about a stored value, given once for as long as the value stays the same:
    /// balance labels read the store every frame, and a damaged value must not flood the log.
    /// </summary>
    protected void WarnOnce(string key, string stored, string message)
    {
        if (warned.Add((key, stored)))
        {
            World.Logger.Warning(message);
        }
    }

    /// <summary>A balance read from the store: one below zero (edited by hand) counts as 0, with a warning.</summary>
    protected int NotNegative(string tag, string name, int amount)
    {
        if (amount >= 0)
        {
            return amount;
        }

        WarnOnce(name, amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"[{tag}] The stored balance of \"{name}\" is below zero ({amount}); reading it as 0.");
        return 0;
    }

    protected bool IsRegistered(string? name) => TryGetCurrency(name, out _);

    protected bool TryGetCurrency(string? name, out InGameCurrencySetting currency)
    {
        if (name is not null && MonetizationManager.CurrenciesOf(World).TryGetValue(name, out var found))
        {
            currency = found;
            return true;
        }

        currency = null!;
        return false;
    }

    /// <summary>Parses stored item JSON; text that is not a record of items gives an empty one and a warning.</summary>
    protected PurchasedItems ReadItems(string tag, string json)
    {
        json = UpToZeroFill(json);
        World.Logger.Info($"[{tag}] Loading Items From Json: {json}");
        try
        {
            var items = PurchasedItems.FromJson(json) ?? new PurchasedItems();
            // A record without a list would silently drop every later purchase: the currency
            // would be spent and the item never kept.
            items.itemNames ??= new List<string>();
            return items;
        }
        catch (System.Text.Json.JsonException)
        {
            WarnOnce("items", json, $"[{tag}] The stored list of owned items is damaged; reading it as empty.");
            return new PurchasedItems();
        }
    }

    protected string WriteItems(string tag, PurchasedItems purchasedItems)
    {
        ArgumentNullException.ThrowIfNull(purchasedItems);
        var json = purchasedItems.ToJson();
        World.Logger.Info($"[{tag}] Saving Items To Json: {json}");
        return json;
    }

    /// <summary>The text up to the first '\0': decrypted values keep the cipher's zero fill.</summary>
    protected static string UpToZeroFill(string text)
    {
        var end = text.IndexOf('\0');
        return end < 0 ? text : text[..end];
    }
}
