using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Economy;

/// <summary>
/// A button that shows an advertisement: pressable exactly while one is ready. A
/// <see cref="WatchAdsButtonType.RewardCurrency"/> button starts a rewarded video (the reward is
/// paid when a network reports it watched); a <see cref="WatchAdsButtonType.Custom"/> one asks for
/// its placement's advertisement, which answers <see cref="MonetizationManager.RemakeShowResult.NotReady"/>
/// at once. Bound to the button.
/// </summary>
public sealed class UIWatchAdsButton : UIView
{
    public string adsPlacement = string.Empty;

    public WatchAdsButtonType buttonType = WatchAdsButtonType.RewardCurrency;

    /// <summary>How the advertisement ended, when the path that showed it says.</summary>
    public event Action<MonetizationManager.RemakeShowResult>? onShowAdResult;

    public UIButton button => Root as UIButton ?? throw new UILayoutException($"{Root.Where}: a watch-advertisement button must be a button, not a {Root.Kind}.");

    public string AdsPlacement => buttonType == WatchAdsButtonType.Custom
        ? adsPlacement
        : MonetizationManager.Singleton?.rewardVideoPlacement ?? string.Empty;

    protected override void OnCreated() => button.Clicked += OnClick;

    protected override void OnUpdate() => button.Interactable = MonetizationManager.IsAdsReady(AdsPlacement);

    public void OnClick()
    {
        if (buttonType == WatchAdsButtonType.Custom)
        {
            MonetizationManager.ShowAd(adsPlacement, OnShowAdResult);
        }
        else
        {
            MonetizationManager.ShowRewardedAd(OnShowAdResult);
        }
    }

    public void OnShowAdResult(MonetizationManager.RemakeShowResult result) => onShowAdResult?.Invoke(result);
}
