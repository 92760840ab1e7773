using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The economy's strip on the main menu: the balance, the way into the shop, a rewarded
/// advertisement for currency, and the cross-promotion button. Placed by the menu scene, which
/// also gives the cross-promotion its pictures and links.
/// </summary>
public sealed class UIShopBar : UIPresenter
{
    public const string LayoutName = "ShopBar";

    private UISavedInGameCurrency? balance = null;
    private UIButton? buttonShop = null;
    private UIWatchAdsButton? watchAdsButton = null;
    private MoreAppsButton? moreAppsButton = null;

    /// <summary>The cross-promotion's pictures (colours or texture names), set by content.</summary>
    public string[] moreAppsSprites = Array.Empty<string>();

    /// <summary>The cross-promotion's links, one per picture.</summary>
    public string[] moreAppsUrls = Array.Empty<string>();

    public MoreAppsButton MoreApps => moreAppsButton!;

    protected override void OnOpened()
    {
        balance!.currencyId = MonetizationManager.Currencies.Keys.FirstOrDefault() ?? string.Empty;
        buttonShop!.Clicked += OpenShop;
        watchAdsButton!.buttonType = WatchAdsButtonType.RewardCurrency;
        moreAppsButton!._sprites = moreAppsSprites;
        moreAppsButton._urls = moreAppsUrls;
        moreAppsButton.SetButtonActive(moreAppsSprites.Length > 0 && moreAppsUrls.Length == moreAppsSprites.Length);
    }

    public void OpenShop() => UIScreenFlow.Of(World).Open<UIShop>();
}
