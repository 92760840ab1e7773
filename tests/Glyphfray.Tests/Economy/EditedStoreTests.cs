/*
 * Puts values into the settings that the game would not normally have there and checks both what
 * is read and how often it is warned about. The first two tests read the same bad balance many
 * times, as a label refreshed in every frame might, and expect one warning for each distinct bad
 * value. The last one starts a manager over a list of owned items, some of them unknown to the
 * game.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Economy;
using static Glyphfray.Tests.Economy.EconomyWorld;

namespace Glyphfray.Tests.Economy;

/// <summary>A store edited by hand: what the game reads from it, and what it says about it.</summary>
public sealed class EditedStoreTests
{
    [Theory]
    [InlineData(StoreKind.Plain)]
    [InlineData(StoreKind.Aes)]
    public void A_balance_below_zero_reads_as_0_and_is_warned_about_once_however_often_it_is_read(StoreKind kind)
    {
        using var economy = new EconomyWorld(kind);
        // The store accepts the negative amount as it is; the limit applies on reading. Adding 100
        // therefore gives 0 + 100 = 100 and not -400.
        economy.Store.SetCurrency(Gold, -500);

        for (var frame = 0; frame < 100; frame++)
        {
            Assert.Equal(0, economy.Store.GetCurrency(Gold));
        }

        Assert.Single(economy.Warnings, w => w.Contains("below zero (-500)", StringComparison.Ordinal));
        Assert.True(economy.Store.AddCurrency(Gold, 100));
        Assert.Equal(100, economy.Store.GetCurrency(Gold));
    }

    [Fact]
    public void A_damaged_encrypted_balance_is_warned_about_once_and_again_when_it_changes()
    {
        using var economy = new EconomyWorld(StoreKind.Aes);
        economy.Store.SetCurrency(Gold, 250);
        economy.Settings.SetString(AesSettingsMonetizationSave.CurrencyKeyPrefix + Gold, "not base64!");

        for (var frame = 0; frame < 100; frame++)
        {
            Assert.Equal(0, economy.Store.GetCurrency(Gold));
        }

        // A different bad value earns a new warning, but its second read does not: one for the
        // first value and one for this make 2.
        economy.Settings.SetString(AesSettingsMonetizationSave.CurrencyKeyPrefix + Gold, "AAAAAAAAAAAAAAAAAAAAAA==");
        economy.Store.GetCurrency(Gold);
        economy.Store.GetCurrency(Gold);

        Assert.Equal(2, economy.Warnings.Count(w => w.Contains("\"gold\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void Owned_ids_the_game_does_not_sell_are_kept_and_named_once_at_start()
    {
        // The manager is left out at first because the assets and the owned list have to be in
        // place when it starts and checks them.
        using var economy = new EconomyWorld(withManager: false);
        var assets = new AssetDatabase();
        assets.Add("crown", new HeadData("crown"));
        assets.Add("starter-bundle", new InGameProductData("starter-bundle"));
        economy.World.SetService(assets);
        economy.Settings.SetString(SettingsMonetizationSave.PurchasedItemsKey, "{\"itemNames\":[\"crown\",\"laser-sword\",\"starter-bundle\",\"moon\"]}");

        var manager = economy.Object.AddComponent(new MonetizationManager { currencies = { new InGameCurrencySetting { id = Gold } } });

        // Heads and products both count as known ids. The unknown ones share a single warning, in
        // the order in which they are stored.
        Assert.Single(economy.Warnings, w => w == "The store lists owned items this game does not sell, which are ignored: \"laser-sword\", \"moon\".");
        Assert.Equal(new[] { "crown", "laser-sword", "starter-bundle", "moon" }, MonetizationManager.Save!.GetPurchasedItems().itemNames);
        Assert.Same(manager, MonetizationManager.Singleton);
    }
}
