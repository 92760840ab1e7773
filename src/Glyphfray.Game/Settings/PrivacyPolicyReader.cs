using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Settings;

/// <summary>
/// Reads a <see cref="PrivacyPolicy"/>: its two advertising objects (nodes of its own tree, by
/// name) and the addresses of its links. An address is checked when it is opened, not here: a
/// link that is not an http or https address is refused then, with a warning.
/// </summary>
internal static class PrivacyPolicyReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var policy = new PrivacyPolicy();
        s.NodeReference(d, nameof(policy._interstitialIntegrationGO), go, node => policy._interstitialIntegrationGO = node?.GameObject);
        s.NodeReference(d, nameof(policy._chartboostGO), go, node => policy._chartboostGO = node?.GameObject);
        var l = d.OptionalObject(nameof(policy.links));
        if (l is not null)
        {
            var links = policy.links;
            links.ownPolicy = l.String(nameof(links.ownPolicy), string.Empty);
            links.google = l.String(nameof(links.google), string.Empty);
            links.chartboost = l.String(nameof(links.chartboost), string.Empty);
            links.vungle = l.String(nameof(links.vungle), string.Empty);
            links.appLovin = l.String(nameof(links.appLovin), string.Empty);
            links.flurry = l.String(nameof(links.flurry), string.Empty);
            links.adService = l.String(nameof(links.adService), string.Empty);
            l.EnsureFullyRead();
        }

        go.AddComponent(policy);
    }
}
