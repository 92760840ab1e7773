using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The shop, opened from the main menu: the balance of the game's currency, every product of
/// content/products and every locked body, head and weapon of the catalogue with a buy button
/// each, a rewarded-advertisement button, and a line that says how the last purchase went
/// ("Cannot buy item." when it was refused). A dialog; the back key closes it.
/// Buy buttons follow the balance: a reward paid while the shop is open enables what it affords.
/// </summary>
public sealed class UIShop : UIPresenter
{
    public const string LayoutName = "Shop";
    public const string PurchasedMessage = "Bought! It is yours now.";

    /// <summary>Seconds the line about a purchase stays.</summary>
    public const float FeedbackSeconds = 4f;

    private UIProductList? productList = null;
    private UISavedInGameCurrency? balance = null;
    private UIWatchAdsButton? watchAdsButton = null;
    private UILabel? textFeedback = null;
    private UIButton? buttonClose = null;

    private float feedbackLeft;
    private int shownBalance = int.MinValue;

    public static readonly Color SuccessColour = new(0.62f, 0.88f, 0.66f);
    public static readonly Color FailColour = new(1f, 0.55f, 0.5f);

    /// <summary>The list of the shop's products.</summary>
    public UIProductList ProductList => productList!;

    /// <summary>The products the shop sells: packages and single products first, then locked bodies, heads and weapons.</summary>
    public static IEnumerable<BaseProductData> Products(World world)
    {
        var content = world.GetService<GameContent>();
        if (content is not null)
        {
            foreach (var product in content.Assets.All<InGameProductData>())
            {
                if (product is not ItemData)
                {
                    yield return product;
                }
            }
        }

        if (GameInstance.Singleton is { } instance)
        {
            foreach (var item in instance.characters.Concat<ItemData>(instance.heads).Concat(instance.weapons))
            {
                if (item.isLock)
                {
                    yield return item;
                }
            }
        }
    }

    protected override void OnOpened()
    {
        balance!.currencyId = MonetizationManager.Currencies.Keys.FirstOrDefault() ?? string.Empty;
        productList!.onPurchaseSuccess += () => Feedback(PurchasedMessage, SuccessColour);
        productList.onPurchaseFail += message => Feedback(message, FailColour);
        buttonClose!.Clicked += Close;
        watchAdsButton!.buttonType = WatchAdsButtonType.RewardCurrency;
        textFeedback!.Text = string.Empty;
        productList.SetProducts(Products(World));
    }

    protected override void OnUpdate()
    {
        var now = MonetizationManager.Save?.GetCurrency(balance!.currencyId) ?? 0;
        if (now != shownBalance)
        {
            shownBalance = now;
            productList!.UpdateBuyButtonsInteractable();
        }

        if (feedbackLeft > 0f)
        {
            feedbackLeft -= Time.UnscaledDeltaTime;
            if (feedbackLeft <= 0f)
            {
                textFeedback!.Text = string.Empty;
            }
        }
    }

    private void Feedback(string message, Color colour)
    {
        textFeedback!.Text = message;
        textFeedback.Color = colour;
        feedbackLeft = FeedbackSeconds;
    }
}
