/*
 * Checks what a product sells for, when it may be bought, and what a purchase writes to the store.
 * Buy charges the price, records the product's id and reports through a callback, while CanBuy and
 * IsBought look at the current balance and the purchased items. Packages go further and record
 * their contents as well. All of this goes through the store of the world's economy, so each test
 * creates an EconomyWorld first.
 */
using System.Globalization;
using Glyphfray.Game.Economy;
using static Glyphfray.Tests.Economy.EconomyWorld;

namespace Glyphfray.Tests.Economy;

public sealed class ProductTests
{
    /// <summary>
    /// The constructor's name is the id that ends up among the purchased items; the title is set to
    /// the same text here.
    /// </summary>
    private static InGameProductData Product(string name, int price, bool once = true, string currency = Gold) =>
        new(name) { title = name, price = new InGameCurrency { id = currency, amount = price }, canBuyOnlyOnce = once };

    /// <summary>
    /// Buy has to report before it returns, because the result is read straight away. A callback
    /// that was never called leaves null, which matches no expected pair.
    /// </summary>
    private static (bool Success, string Message)? BuyAndReport(BaseProductData product)
    {
        (bool, string)? result = null;
        product.Buy((success, message) => result = (success, message));
        return result;
    }

    [Theory]
    [InlineData(StoreKind.Plain)]
    [InlineData(StoreKind.Aes)]
    public void The_whole_balance_buys_a_one_time_product_once(StoreKind kind)
    {
        using var economy = new EconomyWorld(kind);
        // Balance equals price, the tightest case that must still sell, and it leaves exactly 0.
        economy.Store.SetCurrency(Gold, 100);
        var helm = Product("horned-helm", 100);

        Assert.False(helm.IsBought());
        Assert.True(helm.CanBuy());
        Assert.Equal((true, ""), BuyAndReport(helm));

        Assert.Equal(0, economy.Store.GetCurrency(Gold));
        Assert.True(helm.IsBought());
        Assert.False(helm.CanBuy());

        // With ten times the price in hand, the refusal can come only from the item being owned
        // already.
        economy.Store.SetCurrency(Gold, 1000);
        Assert.False(helm.CanBuy());
        Assert.Equal((false, "Cannot buy item."), BuyAndReport(helm));
        Assert.Equal(1000, economy.Store.GetCurrency(Gold));
        Assert.Equal(new[] { "horned-helm" }, economy.Store.GetPurchasedItems().itemNames);
    }

    [Fact]
    public void A_repeatable_product_sells_while_the_balance_lasts_and_is_owned_once()
    {
        using var economy = new EconomyWorld();
        // 250 pays for two potions at 100, going to 150 and then 50, and the third is refused
        // because 50 is too little.
        economy.Store.SetCurrency(Gold, 250);
        var potion = Product("potion", 100, once: false);

        Assert.Equal((true, ""), BuyAndReport(potion));
        Assert.Equal((true, ""), BuyAndReport(potion));
        Assert.Equal((false, "Cannot buy item."), BuyAndReport(potion));

        Assert.Equal(50, economy.Store.GetCurrency(Gold));
        Assert.Equal(new[] { "potion" }, economy.Store.GetPurchasedItems().itemNames);
        potion.Buy(null); // refused without a callback to tell
        Assert.Equal(50, economy.Store.GetCurrency(Gold));
    }

    /// <summary>
    /// The culture decides the group separator and the currency setting supplies the symbol. An id
    /// without a setting has no symbol, so the text is N/A whatever the amount.
    /// </summary>
    [Theory]
    [InlineData("en-US", Gold, 1500, "1,500G")]
    [InlineData("de-DE", Gold, 1500, "1.500G")]
    [InlineData("en-US", Gold, 0, "0G")]
    [InlineData("en-US", "silver", 1500, "N/A")]
    public void The_price_is_the_amount_in_the_players_locale_and_the_symbol(string culture, string currency, int amount, string expected)
    {
        using var economy = new EconomyWorld();
        // The current culture belongs to the thread, which other tests may use next, so it is put
        // back even when the assertion throws.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, Product("crown", amount, currency: currency).GetPriceText());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// An unknown currency reads as a balance of 0, which cannot cover a price of 1 but does cover
    /// 0.
    /// </summary>
    [Fact]
    public void An_unregistered_currency_sells_only_for_nothing()
    {
        using var economy = new EconomyWorld();

        Assert.False(Product("relic", 1, currency: "silver").CanBuy());
        var gift = Product("gift", 0, currency: "silver");
        Assert.Equal((true, ""), BuyAndReport(gift));
        Assert.True(gift.IsBought());
    }

    [Fact]
    public void A_package_records_itself_then_its_contents_depth_first()
    {
        using var economy = new EconomyWorld();
        economy.Store.SetCurrency(Gold, 5000);
        var starter = new InGamePackageData("starter-bundle")
        {
            price = new InGameCurrency { id = Gold, amount = 1200 },
            items = new[] { Product("horned-helm", 900), Product("war-hammer", 900) },
        };
        var champion = new InGamePackageData("champion-bundle")
        {
            price = new InGameCurrency { id = Gold, amount = 4800 },
            items = new[] { starter, Product("crown", 2000) },
        };

        Assert.Equal((true, ""), BuyAndReport(starter));
        // The package's own id comes before its contents, which follow in list order.
        Assert.Equal(new[] { "starter-bundle", "horned-helm", "war-hammer" }, economy.Store.GetPurchasedItems().itemNames);

        // The balance is set to exactly the second package's price, so charging for any of its
        // contents would make the purchase fail or leave a different amount.
        economy.Store.SetCurrency(Gold, 4800);
        Assert.Equal((true, ""), BuyAndReport(champion));
        // The walk goes champion-bundle, starter-bundle with its two items, then crown. The middle
        // three are owned already and keep their places, so just the two new ids are added at the
        // end.
        Assert.Equal(
            new[] { "starter-bundle", "horned-helm", "war-hammer", "champion-bundle", "crown" },
            economy.Store.GetPurchasedItems().itemNames);
        Assert.Equal(0, economy.Store.GetCurrency(Gold)); // only the package's own price is charged
    }

    [Fact]
    public void A_package_listed_inside_itself_is_recorded_once()
    {
        using var economy = new EconomyWorld();
        var outer = new InGamePackageData("outer") { price = new InGameCurrency { id = Gold, amount = 10 } };
        var inner = new InGamePackageData("inner") { items = new InGameProductData[] { outer, Product("crown", 5) } };
        // The loop can be closed only once both packages exist. From outer the walk reaches inner,
        // meets outer again and skips it, records crown, and then skips outer's direct mention of
        // itself; without that guard the recursion would not end.
        outer.items = new InGameProductData[] { inner, outer };

        Assert.Equal((true, ""), BuyAndReport(outer));

        Assert.Equal(new[] { "outer", "inner", "crown" }, economy.Store.GetPurchasedItems().itemNames);
    }

    [Fact]
    public void Without_an_economy_nothing_is_owned_or_sold()
    {
        using var economy = new EconomyWorld(withManager: false);
        // A price of 0 rules out lack of money as the reason for the refusal.
        var free = Product("free", 0);

        Assert.False(free.IsBought());
        Assert.False(free.CanBuy());
        Assert.Equal((false, "Cannot buy item."), BuyAndReport(free));
        Assert.Equal("N/A", free.GetPriceText());
    }
}
