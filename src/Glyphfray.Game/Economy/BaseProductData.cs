namespace Glyphfray.Game.Economy;

/// <summary>
/// Anything the shop can list and sell: an authored data asset whose id is its asset name.
/// Abstract, because each kind of product is paid for its own way: <see cref="GetTitle"/>,
/// <see cref="GetDescription"/>, <see cref="GetPriceText"/>, <see cref="CanBuy"/> and
/// <see cref="Buy"/>. <see cref="GetId"/> is virtual and answers the asset name.
/// </summary>
public abstract class BaseProductData
{
    protected BaseProductData(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
    }

    /// <summary>
    /// The asset's own name, given by the content loader from the file name. Ownership is kept by
    /// this name only, so two assets of the same name share one ownership record.
    /// </summary>
    public readonly string name;

    /// <summary>Picture shown in the product row (an id or a colour such as "#f1c40f"), or none.</summary>
    public string? iconTexture;

    /// <summary>Larger picture shown in the product row, or none.</summary>
    public string? previewTexture;

    public virtual string GetId() => name;

    public abstract string GetTitle();

    public abstract string GetDescription();

    public abstract string GetPriceText();

    public abstract bool CanBuy();

    /// <summary>Buys the product; the callback, when given, learns (success, error message).</summary>
    public abstract void Buy(Action<bool, string>? callback);

    public override string ToString() => GetId();
}
