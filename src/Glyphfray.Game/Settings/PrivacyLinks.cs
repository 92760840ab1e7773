namespace Glyphfray.Game.Settings;

/// <summary>
/// The addresses of the privacy panel's links, content settings of the build: the game's own
/// privacy policy and those of the advertising and analytics partners. Only http and https
/// addresses are ever opened.
/// </summary>
public sealed class PrivacyLinks
{
    public string ownPolicy = string.Empty;
    public string google = string.Empty;
    public string chartboost = string.Empty;
    public string vungle = string.Empty;
    public string appLovin = string.Empty;
    public string flurry = string.Empty;
    public string adService = string.Empty;
}
