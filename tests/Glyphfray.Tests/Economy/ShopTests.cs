/*
 * Drives the shop's screen through its widgets and compares what the player sees with the store
 * behind it. Each test gets a fresh EconomyWorld and an open UIShop from the constructor, sets a
 * balance, hands products to the list and steps the world so that rows, buttons and labels catch
 * up. Clicks then go through the row's own button, and the outcome is read from the store, the
 * labels and the feedback text. The last test leaves the shop aside and binds a currency label to
 * a tiny layout of its own.
 */
using System.Globalization;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Hud;
using static Glyphfray.Tests.Economy.EconomyWorld;

namespace Glyphfray.Tests.Economy;

/// <summary>The shop's screen on in-memory widgets: rows, buy buttons, balances and what the player is told.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly EconomyWorld economy = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly UIShop shop;

    public ShopTests()
    {
        // The expected texts group thousands with a comma, as in "1,500G", which depends on the
        // current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // The screens have to be registered before the flow can open the shop.
        GameScreens.Register(UIScreenFlow.Of(economy.World));
        shop = UIScreenFlow.Of(economy.World).Open<UIShop>();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        economy.Dispose();
    }

    private static InGameProductData Product(string name, int price, string currency = Gold, bool once = true) => new(name)
    {
        title = name.ToUpperInvariant(),
        description = "About " + name,
        price = new InGameCurrency { id = currency, amount = price },
        canBuyOnlyOnce = once,
    };

    private T Widget<T>(string id) where T : UIWidget => shop.Screen!.Get<T>(id);

    private UIProductData Row(int i) => shop.ProductList.rows[i];

    /// <summary>
    /// Rows repeat the same widget ids, so the search starts at the row's root instead of the whole
    /// screen.
    /// </summary>
    private T InRow<T>(int i, string id) where T : UIWidget => (T)UIScreen.FindIn(Row(i).Root, id)!;

    private string Balance => Widget<UILabel>("textCurrencyAmount").Text;

    [Fact]
    public void Rows_show_their_products_in_the_order_added_once_each_and_move_up_when_one_is_removed()
    {
        var list = shop.ProductList;
        // The second "crown" is dropped and the first keeps its price of 1500. "silver" is a
        // currency the economy does not have, hence the price "N/A" for the relic.
        list.SetProducts(new[] { Product("crown", 1500), Product("relic", 20, currency: "silver"), Product("crown", 99), Product("helm", 900) });
        economy.World.Step(0.02);

        Assert.Equal(3, list.UIs.Count);
        // Three products leave the fourth row unused: its title is blank and, as checked below, it
        // is hidden.
        Assert.Equal(new[] { "CROWN", "RELIC", "HELM", "" }, Enumerable.Range(0, 4).Select(i => InRow<UILabel>(i, "textTitle").Text));
        Assert.Equal(new[] { "1,500G", "N/A", "900G" }, Enumerable.Range(0, 3).Select(i => InRow<UILabel>(i, "textPrice").Text));
        Assert.Equal("About crown", InRow<UILabel>(0, "textDescription").Text);
        Assert.Contains("price = 1,500G", economy.Log.Messages(LogLevel.Info));
        Assert.Equal(new[] { true, true, true, false }, Enumerable.Range(0, 4).Select(i => Row(i).Visible));

        Assert.False(list.RemoveProduct("nothing"));
        Assert.True(list.RemoveProduct("relic"));
        economy.World.Step(0.02);
        Assert.Equal(new[] { "CROWN", "HELM" }, new[] { InRow<UILabel>(0, "textTitle").Text, InRow<UILabel>(1, "textTitle").Text });
        Assert.False(Row(2).Visible);
        // The helm moved from row 2 to row 1, and the lookup by name has to point at the new row.
        Assert.Same(Row(1), list.UIs["helm"]);
    }

    [Fact]
    public void The_whole_balance_buys_a_product_the_label_follows_and_the_button_says_it_is_owned()
    {
        economy.Store.SetCurrency(Gold, 100);
        // A price equal to the balance is affordable (100 of 100), one coin more is not (101).
        shop.ProductList.SetProducts(new[] { Product("helm", 100), Product("crown", 101) });
        economy.World.Step(0.02);
        Assert.Equal("Gold 100 G", Balance);
        Assert.Equal((true, false), (InRow<UIButton>(0, "buyButton").Interactable, InRow<UIButton>(1, "buyButton").Interactable));

        Assert.True(InRow<UIButton>(0, "buyButton").Click());
        economy.World.Step(0.02);

        Assert.Equal(0, economy.Store.GetCurrency(Gold));
        Assert.Equal("Gold 0 G", Balance);
        Assert.False(InRow<UIButton>(0, "buyButton").Interactable);
        Assert.Equal("OWNED", InRow<UILabel>(0, "textBuyButton").Text);
        Assert.Equal("BUY", InRow<UILabel>(1, "textBuyButton").Text);
        Assert.Equal(UIShop.PurchasedMessage, Widget<UILabel>("textFeedback").Text);
    }

    [Fact]
    public void A_purchase_the_balance_no_longer_covers_is_refused_and_the_player_is_told()
    {
        economy.Store.SetCurrency(Gold, 1000);
        shop.ProductList.SetProducts(new[] { Product("crown", 800) });
        economy.World.Step(0.02);
        // Spent elsewhere in the same frame, before the buttons could follow.
        economy.Store.SetCurrency(Gold, 500);

        // No frame has run since the balance fell, so the button is still enabled and the purchase
        // itself has to refuse. The refusal also disables the button at once, as no step comes
        // before that check.
        InRow<UIButton>(0, "buyButton").Click();

        Assert.Equal("Cannot buy item.", Widget<UILabel>("textFeedback").Text);
        Assert.Equal(500, economy.Store.GetCurrency(Gold));
        Assert.False(InRow<UIButton>(0, "buyButton").Interactable);
        // The message is cleared by time; the extra 0.1 s carries the run past the limit.
        economy.World.RunFor(UIShop.FeedbackSeconds + 0.1);
        Assert.Equal(string.Empty, Widget<UILabel>("textFeedback").Text);
    }

    [Fact]
    public void A_reward_paid_while_the_shop_is_open_enables_what_it_now_affords()
    {
        economy.Store.SetCurrency(Gold, 50);
        shop.ProductList.SetProducts(new[] { Product("crown", 150) });
        economy.World.Step(0.02);
        Assert.False(InRow<UIButton>(0, "buyButton").Interactable);

        // 50 + 100 gives exactly the price of 150, and the button follows on the next frame
        // without the list being set again.
        economy.Store.AddCurrency(Gold, 100);
        economy.World.Step(0.02);

        Assert.True(InRow<UIButton>(0, "buyButton").Interactable);
        Assert.Equal("Gold 150 G", Balance);
    }

    /// <summary>
    /// {0} is the amount, {1} the name and {2} the symbol. For the unknown currency the label reads
    /// "0", whatever the format and amount.
    /// </summary>
    [Theory]
    [InlineData("{1} {0} {2}", Gold, 1500, "Gold 1,500 G")]
    [InlineData("{0}{2}", Gold, 1500, "1,500G")]
    [InlineData("{1} {0} {2}", "silver", 1500, "0")]
    public void A_currency_label_fills_its_format_with_amount_name_and_symbol(string format, string currency, int amount, string expected)
    {
        var holder = new Labels();
        UILayout.Parse("<Project><Panel><Panel Id=\"label\"><Label Id=\"textCurrencyAmount\" /></Panel></Panel></Project>", "Test", "ui/Test.xmmp", economy.World.ContentRoot)
            .Instantiate().Bind(holder);
        // Format and currency are set after binding, so Refresh is called by hand to write the
        // text.
        holder.label!.displayFormat = format;
        holder.label.currency = new InGameCurrency { id = currency, amount = amount };

        holder.label.Refresh();

        Assert.Equal(expected, holder.label.textCurrencyAmount!.Text);
    }

    /// <summary>
    /// Bind fills the field whose name matches a widget id, so "label" here and in the layout must
    /// stay the same.
    /// </summary>
    private sealed class Labels
    {
        public UIInGameCurrency? label = null;
    }
}
