/*
 * Runs the same promises against the plain and the encrypted store: start amounts, refusal of
 * overdrafts and overflow, unknown currencies, purchases kept once, and values that survive a
 * restart. Every test takes its store from an EconomyWorld of the requested kind, which also
 * exposes the settings and the log. Both stores write into the same settings under different key
 * names, and the last test relies on that to run them side by side.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Storage;
using Glyphfray.Game.Economy;
using Glyphfray.Tests.Engine.Storage;
using static Glyphfray.Tests.Economy.EconomyWorld;

namespace Glyphfray.Tests.Economy;

/// <summary>What both stores promise, run against each.</summary>
public sealed class MonetizationSaveTests
{
    public static TheoryData<StoreKind> Kinds => new() { StoreKind.Plain, StoreKind.Aes };

    /// <summary>
    /// Each store puts its own tag in front of its log lines, so the log checks need the tag that
    /// goes with the kind.
    /// </summary>
    private static string TagOf(StoreKind kind) =>
        kind == StoreKind.Aes ? AesSettingsMonetizationSave.Tag : SettingsMonetizationSave.Tag;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_fresh_install_has_the_start_amounts_and_owns_nothing(StoreKind kind)
    {
        using var economy = new EconomyWorld(kind);

        // Nothing has been written yet, so gold falls back to its start amount, and the missing
        // item record is read as an empty JSON object.
        Assert.Equal(GoldStart, economy.Store.GetCurrency(Gold));
        Assert.Equal(0, economy.Store.GetCurrency(Gem));
        Assert.Empty(economy.Store.GetPurchasedItems().itemNames!);
        Assert.True(economy.Log.Contains(LogLevel.Info, $"[{TagOf(kind)}] Loading Items From Json: {{}}"));
    }

    /// <summary>
    /// The columns are kind, stored balance, amount added, whether it is accepted, and the balance
    /// read afterwards. A negative balance counts as 0 before the sum: -5 plus 5 gives 5, not 0. In
    /// the last case plain int arithmetic would turn -3,000,000,000 into 1,294,967,296, so a
    /// refused spend would become a huge balance.
    /// </summary>
    public static TheoryData<StoreKind, int, int, bool, int> AddCases()
    {
        var data = new TheoryData<StoreKind, int, int, bool, int>();
        foreach (var kind in new[] { StoreKind.Plain, StoreKind.Aes })
        {
            data.Add(kind, 500, -500, true, 0); // spend everything
            data.Add(kind, 0, -1, false, 0); // one unit more is refused
            data.Add(kind, 0, 250, true, 250);
            data.Add(kind, -5, 5, true, 5); // a balance stored below zero (a hand edit) reads as 0: a reward pays in full
            data.Add(kind, int.MaxValue, 1, false, int.MaxValue); // would wrap to a negative balance
            data.Add(kind, -2_000_000_000, -1_000_000_000, false, 0); // read as 0, the spend is refused (and cannot wrap to a fortune)
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AddCases))]
    public void Adding_never_takes_a_balance_below_zero(StoreKind kind, int balance, int amount, bool accepted, int after)
    {
        using var economy = new EconomyWorld(kind);
        // SetCurrency stores the value as given, even below zero, which is how the negative cases
        // get in.
        economy.Store.SetCurrency(Gold, balance);

        Assert.Equal(accepted, economy.Store.AddCurrency(Gold, amount));
        // The balance is read back after refusals too, since a refused change must leave the
        // readable amount as it was.
        Assert.Equal(after, economy.Store.GetCurrency(Gold));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Unknown_currency_ids_read_zero_and_change_nothing(StoreKind kind)
    {
        using var economy = new EconomyWorld(kind);

        // Ids are matched exactly, so "GOLD" is as unknown as "silver" although "gold" is
        // registered.
        foreach (var id in new[] { "silver", "", "GOLD" })
        {
            economy.Store.SetCurrency(id, 77);
            Assert.False(economy.Store.AddCurrency(id, 5));
            Assert.Equal(0, economy.Store.GetCurrency(id));
            // Both key prefixes are checked whatever the kind, so a stray write by either store
            // would show.
            Assert.False(economy.Settings.HasKey("SaveCurrency_" + id));
            Assert.False(economy.Settings.HasKey("AesSaveCurrency_" + id));
        }

        Assert.Equal(GoldStart, economy.Store.GetCurrency(Gold));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_item_is_kept_once_in_the_order_bought(StoreKind kind)
    {
        using var economy = new EconomyWorld(kind);
        var tag = TagOf(kind);

        economy.Store.AddPurchasedItem("war-hammer");
        economy.Store.AddPurchasedItem("horned-helm");
        // The repeated purchase neither adds a second entry nor moves the first one to the end.
        economy.Store.AddPurchasedItem("war-hammer");

        Assert.Equal(new[] { "war-hammer", "horned-helm" }, economy.Store.GetPurchasedItems().itemNames);
        // The first line is the save after one purchase, the second the load that returns both, so
        // the log shows the stored JSON in each direction.
        Assert.True(economy.Log.Contains(LogLevel.Info, $"[{tag}] Saving Items To Json: {{\"itemNames\":[\"war-hammer\"]}}"));
        Assert.True(economy.Log.Contains(LogLevel.Info, $"[{tag}] Loading Items From Json: {{\"itemNames\":[\"war-hammer\",\"horned-helm\"]}}"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_write_is_on_disk_at_once(StoreKind kind)
    {
        using var folder = new TempFolder();
        var path = folder.PathOf("settings.json");
        string salt;
        using (var economy = new EconomyWorld(kind, new SettingsStore(path, new Logger())))
        {
            // The salt is carried over because the encrypted store of the next world must be able
            // to read what this one wrote.
            salt = economy.Salt;
            economy.Store.SetCurrency(Gold, 42);
            // No explicit save follows the two writes; the file has to hold them by the time it is
            // opened again.
            economy.Store.AddPurchasedItem("war-hammer");
        }

        // A second store over the same file stands for the next start of the game.
        using var restarted = new EconomyWorld(kind, new SettingsStore(path, new Logger()), salt);
        Assert.Equal(42, restarted.Store.GetCurrency(Gold));
        Assert.Equal(new[] { "war-hammer" }, restarted.Store.GetPurchasedItems().itemNames);
    }

    [Fact]
    public void The_two_stores_keep_separate_keys()
    {
        using var economy = new EconomyWorld(StoreKind.Plain);
        // The plain store is kept in a local so that it can be read again after the second store
        // has been added to the same world.
        var plain = economy.Store;
        plain.SetCurrency(Gold, 42);
        plain.AddPurchasedItem("war-hammer");
        Assert.True(economy.Settings.HasKey("SaveCurrency_gold"));
        Assert.True(economy.Settings.HasKey("SavePurchasedItems"));

        // Switching the scene to the encrypted store starts over.
        var aes = economy.AddStore(StoreKind.Aes);
        Assert.Equal(GoldStart, aes.GetCurrency(Gold));
        Assert.Empty(aes.GetPurchasedItems().itemNames!);

        aes.SetCurrency(Gold, 7);
        aes.AddPurchasedItem("horned-helm");
        // The encrypted store keeps two entries per value, the data and its IV, so both must be
        // present for a value to be read back.
        foreach (var key in new[] { "AesSaveCurrency_gold", "AesSaveCurrencyIV_gold", "AesSavePurchasedItems", "AesSavePurchasedItemsIV" })
        {
            Assert.True(economy.Settings.HasKey(key), key);
        }

        // The encrypted store's 7 gold and horned-helm must not have touched the plain store's
        // values.
        Assert.Equal(42, plain.GetCurrency(Gold));
        Assert.Equal(new[] { "war-hammer" }, plain.GetPurchasedItems().itemNames);
    }
}
