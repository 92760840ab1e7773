using System.Globalization;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>
/// A label that shows an amount of a currency: <see cref="displayFormat"/> with the amount in the
/// player's number format, the currency's name and its symbol ("Gold 1,500 G"); "0" for a currency
/// that is not registered. Bound to a widget that holds the label.
/// </summary>
public sealed class UIInGameCurrency : UIView
{
    public UILabel? textCurrencyAmount;

    /// <summary>The amount to show; a scene sets it, or <see cref="UISavedInGameCurrency"/> does every frame.</summary>
    public InGameCurrency currency = new();

    /// <summary>{0} the amount, {1} the currency's name, {2} its symbol.</summary>
    public string displayFormat = "{1} {0} {2}";

    protected override void OnUpdate() => Refresh();

    /// <summary>Writes the label now.</summary>
    public void Refresh()
    {
        if (textCurrencyAmount is null)
        {
            return;
        }

        if (currency.id is null || !MonetizationManager.Currencies.TryGetValue(currency.id, out var setting))
        {
            textCurrencyAmount.Text = "0";
            return;
        }

        var culture = CultureInfo.CurrentCulture;
        textCurrencyAmount.Text = string.Format(culture, displayFormat, currency.amount.ToString("N0", culture), setting.name, setting.symbol);
    }
}
