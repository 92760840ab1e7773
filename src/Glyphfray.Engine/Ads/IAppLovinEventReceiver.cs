namespace Glyphfray.Engine.Ads;

/// <summary>
/// A component that takes AppLovin's reports. AppLovin sends them as text ("LOADEDREWARDED",
/// "REWARDAPPROVEDINFO|10") to the object it was told by name (<see cref="AppLovin.SetUnityAdListener"/>).
/// </summary>
public interface IAppLovinEventReceiver
{
    void onAppLovinEventReceived(string ev);
}
