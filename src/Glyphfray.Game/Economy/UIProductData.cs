/*
 * Shows one product and passes purchase results to the list. UIProductList assigns the product and
 * the owning list. The next update then redraws the texts and pictures, but the buy button changes
 * only when the list asks for it. A click starts the purchase, whose outcome comes back through a
 * callback and is reported to the list.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>
/// One row of the shop: the product's title, description, price and pictures, drawn again
/// whenever its product changes, and a buy button that can be pressed exactly when the product
/// can be bought. Every widget is optional.
/// </summary>
public sealed class UIProductData : UIView
{
    public const string BuyCaption = "BUY";
    public const string OwnedCaption = "OWNED";

    [UIOptional] public UILabel? textTitle;
    [UIOptional] public UILabel? textDescription;
    [UIOptional] public UILabel? textPrice;
    [UIOptional] public UIPicture? iconImage;
    [UIOptional] public UIPicture? previewImage;
    [UIOptional] public UIButton? buyButton;
    [UIOptional] public UILabel? textBuyButton;

    public BaseProductData? productData;

    /// <summary>
    /// The product last drawn. It starts null like productData, so an unassigned row draws nothing,
    /// and a change inside the same product object does not trigger a redraw.
    /// </summary>
    public BaseProductData? dirtyProductData;

    /// <summary>The list that owns the row.</summary>
    [UIUnbound]
    public UIProductList? list;

    protected override void OnCreated()
    {
        if (buyButton is not null)
        {
            buyButton.Clicked += OnClickBuy;
        }
    }

    protected override void OnUpdate()
    {
        if (productData != dirtyProductData)
        {
            UpdateData();
            dirtyProductData = productData;
        }
    }

    public void UpdateData()
    {
        var product = productData;
        if (product is null)
        {
            SetText(textTitle, string.Empty);
            SetText(textDescription, string.Empty);
            SetText(textPrice, string.Empty);
            ProductPictures.Show(iconImage, null, preview: false);
            ProductPictures.Show(previewImage, null, preview: true);
            return;
        }

        var price = product.GetPriceText();
        Log.Info("price = " + price);
        SetText(textTitle, product.GetTitle());
        SetText(textDescription, product.GetDescription());
        SetText(textPrice, price);
        ProductPictures.Show(iconImage, product, preview: false);
        ProductPictures.Show(previewImage, product, preview: true);
    }

    /// <summary>The button can be pressed exactly when the product can be bought.</summary>
    public void UpdateBuyButtonInteractable()
    {
        // With no product the button keeps its last state; the list hides such a row.
        if (buyButton is null || productData is null)
        {
            return;
        }

        var canBuy = productData.CanBuy();
        buyButton.Interactable = canBuy;
        if (textBuyButton is not null)
        {
            // "OWNED" needs a buy-once product that is already bought; one that cannot be bought
            // for another reason keeps "BUY" on a disabled button.
            textBuyButton.Text = !canBuy && productData is InGameProductData { canBuyOnlyOnce: true } once && once.IsBought() ? OwnedCaption : BuyCaption;
        }
    }

    public void OnClickBuy() => productData?.Buy(BuyResult);

    public void BuyResult(bool success, string errorMessage)
    {
        // The list clears this reference when it empties the row, so a result arriving after that
        // is dropped.
        if (list is null)
        {
            return;
        }

        if (success)
        {
            list.RaisePurchaseSuccess();
        }
        else
        {
            list.RaisePurchaseFail(errorMessage);
        }

        // Runs after success and failure alike, and for all listed rows, because one purchase can
        // change what the others allow.
        list.UpdateBuyButtonsInteractable();
    }

    private static void SetText(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
