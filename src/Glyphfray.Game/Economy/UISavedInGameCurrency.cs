using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>
/// A balance as the store holds it: every frame it reads the balance of <see cref="currencyId"/>
/// and hands it to the currency label inside it, so the label always shows what is stored.
/// </summary>
public sealed class UISavedInGameCurrency : UIView
{
    public UIInGameCurrency? uiInGameCurrency;

    public string currencyId = string.Empty;

    protected override void OnUpdate()
    {
        if (uiInGameCurrency is null)
        {
            return;
        }

        uiInGameCurrency.currency.id = currencyId;
        uiInGameCurrency.currency.amount = MonetizationManager.Save?.GetCurrency(currencyId) ?? 0;
        // The inner view updates after this one in the same frame, but a label must not lag a frame
        // behind a purchase made in it.
        uiInGameCurrency.Refresh();
    }
}
