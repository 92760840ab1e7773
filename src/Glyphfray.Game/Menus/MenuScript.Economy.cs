using Glyphfray.Engine.UI;
using Glyphfray.Game.Economy;
using Glyphfray.Game.Settings;

namespace Glyphfray.Game.Menus;

public sealed partial class MenuScript
{
    /// <summary>
    /// The steps of the privacy agreement, the shop and advertising, or none when the verb is
    /// none of them: <c>agree</c> (ticks the agreement and accepts it), <c>privacy</c> (opens the
    /// privacy panel), <c>shop</c>, <c>buy:ID</c> (the product's buy button), <c>closeshop</c>,
    /// <c>watchad</c> (the shop's or the menu's rewarded-advertisement button) and
    /// <c>interstitial</c> (one interstitial request, as a death in a match makes one).
    /// </summary>
    private bool? TryEconomy(string verb, string argument)
    {
        var flow = UIScreenFlow.Of(World);
        var shop = flow.Find<UIShop>();
        switch (verb)
        {
            case "agree":
                return PrivacyPolicy.Instance?.Screen is { } privacy
                    && privacy.Get<UIWidget>("_startPolicy").VisibleInHierarchy
                    && privacy.Get<UIToggle>("_startPolicyToggle").UserSet(true)
                    && privacy.Get<UIButton>("_acceptStartPolicyButton").Click();
            case "privacy":
                return PrivacyPolicy.Instance?.Screen?.Get<UIButton>("buttonOpenPolicy").Click() ?? false;
            case "shop":
                return flow.Find<UIShopBar>()?.Screen?.Get<UIButton>("buttonShop").Click() ?? false;
            case "buy":
                return shop is not null && shop.ProductList.UIs.TryGetValue(argument, out var row) && (row.buyButton?.Click() ?? false);
            case "closeshop":
                return shop?.Screen?.Get<UIButton>("buttonClose").Click() ?? false;
            case "watchad":
                var button = (shop?.Screen ?? flow.Find<UIShopBar>()?.Screen)?.Get<UIButton>("watchAdsButton");
                return button?.Click() ?? false;
            case "interstitial":
                InterstitialIntegration.ShowInterstial();
                return true;
            default:
                return null;
        }
    }
}
