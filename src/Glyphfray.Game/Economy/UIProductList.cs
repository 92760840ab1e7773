using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The shop's list of products, one row each, in the order they were added; a product is listed
/// once however often it is added. The layout holds the rows (rows[0], rows[1] …) inside
/// <see cref="container"/>, as many as the shop can show; those not needed are hidden.
/// </summary>
public sealed class UIProductList : UIView
{
    [UIOptional] public UIPanel? container;

    public UIProductData[] rows = Array.Empty<UIProductData>();

    /// <summary>The products listed when the list is created.</summary>
    public BaseProductData[] products = Array.Empty<BaseProductData>();

    private readonly List<BaseProductData> listed = new();

    /// <summary>The rows shown, by product id.</summary>
    public readonly Dictionary<string, UIProductData> UIs = new(StringComparer.Ordinal);

    /// <summary>A purchase went through.</summary>
    public event Action? onPurchaseSuccess;

    /// <summary>A purchase was refused, with the message for the player.</summary>
    public event Action<string>? onPurchaseFail;

    protected override void OnCreated()
    {
        ClearProducts();
        foreach (var product in products)
        {
            AddProduct(product);
        }
    }

    /// <summary>Lists these products instead (the list's creation step, again).</summary>
    public void SetProducts(IEnumerable<BaseProductData> list)
    {
        products = list.ToArray();
        OnCreated();
    }

    public void ClearProducts()
    {
        listed.Clear();
        Relayout();
    }

    public void AddProduct(BaseProductData? productData)
    {
        if (productData is null || UIs.ContainsKey(productData.GetId()))
        {
            return;
        }

        if (listed.Count >= rows.Length)
        {
            Log.Warning($"The shop has no row left for \"{productData.GetId()}\" ({rows.Length} rows in its layout).");
            return;
        }

        listed.Add(productData);
        Relayout();
        UIs[productData.GetId()].UpdateBuyButtonInteractable();
    }

    public bool RemoveProduct(string? id)
    {
        if (string.IsNullOrEmpty(id) || !UIs.ContainsKey(id))
        {
            return false;
        }

        listed.RemoveAll(p => p.GetId() == id);
        Relayout();
        return true;
    }

    public void UpdateBuyButtonsInteractable()
    {
        foreach (var row in UIs.Values)
        {
            row.UpdateBuyButtonInteractable();
        }
    }

    /// <summary>
    /// The layout's rows cannot be moved, so the n-th product listed is always shown by the n-th
    /// row; a removal moves the later products up a row.
    /// </summary>
    private void Relayout()
    {
        UIs.Clear();
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var product = i < listed.Count ? listed[i] : null;
            row.Visible = product is not null;
            row.list = product is null ? null : this;
            if (row.productData != product)
            {
                row.productData = product;
                row.UpdateBuyButtonInteractable();
            }

            if (product is not null)
            {
                UIs[product.GetId()] = row;
            }
        }
    }

    internal void RaisePurchaseSuccess() => onPurchaseSuccess?.Invoke();

    internal void RaisePurchaseFail(string message) => onPurchaseFail?.Invoke(message);
}
