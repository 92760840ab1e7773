using Glyphfray.Engine.Ads;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The advertising networks' credentials, content settings of the build. They identify the game to
/// the networks (the signature is a shared secret), so they are never written to a log: problems
/// are reported by the name of the credential alone.
/// </summary>
public sealed class AdCredentials
{
    /// <summary>Chartboost's app ID: 24 lowercase hexadecimal digits.</summary>
    public string chartboostAppId = string.Empty;

    /// <summary>Chartboost's app signature: 40 lowercase hexadecimal digits.</summary>
    public string chartboostAppSignature = string.Empty;

    /// <summary>The engine's ad service's game ID: 7 decimal digits.</summary>
    public string adServiceGameId = string.Empty;

    /// <summary>AppLovin's SDK key: 86 letters, digits and hyphens.</summary>
    public string appLovinSdkKey = string.Empty;

    /// <summary>What is wrong with each malformed credential, by field name (empty when all are well formed).</summary>
    public IEnumerable<(string Field, string Expected)> Problems()
    {
        if (!Chartboost.IsValidAppId(chartboostAppId))
        {
            yield return (nameof(chartboostAppId), $"{Chartboost.AppIdLength} lowercase hexadecimal digits");
        }

        if (!Chartboost.IsValidAppSignature(chartboostAppSignature))
        {
            yield return (nameof(chartboostAppSignature), $"{Chartboost.AppSignatureLength} lowercase hexadecimal digits");
        }

        if (!AdService.IsValidGameId(adServiceGameId))
        {
            yield return (nameof(adServiceGameId), $"{AdService.GameIdLength} decimal digits");
        }

        if (!AppLovin.IsValidSdkKey(appLovinSdkKey))
        {
            yield return (nameof(appLovinSdkKey), $"{AppLovin.SdkKeyLength} letters, digits and hyphens");
        }
    }

    // Nothing of the values, even by accident in a debugger's or a log's formatting.
    public override string ToString() => nameof(AdCredentials);
}
