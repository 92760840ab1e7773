using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Economy;

/// <summary>
/// Reads an <see cref="InterstitialIntegration"/> and its credentials. A malformed credential is
/// not a content error: its network stays off, and a warning names the credential and the form
/// it should have, never its value.
/// </summary>
internal static class InterstitialIntegrationReader
{
    // Templates are built at start-up to check them and again in each scene that holds them:
    // each problem is told once.
    private static readonly WorldLocal<HashSet<string>> told = new(() => new HashSet<string>(StringComparer.Ordinal));

    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var integration = new InterstitialIntegration();
        var c = d.OptionalObject(nameof(integration.credentials));
        if (c is not null)
        {
            var credentials = integration.credentials;
            credentials.chartboostAppId = c.String(nameof(credentials.chartboostAppId), string.Empty);
            credentials.chartboostAppSignature = c.String(nameof(credentials.chartboostAppSignature), string.Empty);
            credentials.adServiceGameId = c.String(nameof(credentials.adServiceGameId), string.Empty);
            credentials.appLovinSdkKey = c.String(nameof(credentials.appLovinSdkKey), string.Empty);
            c.EnsureFullyRead();
        }

        foreach (var (field, expected) in integration.credentials.Problems())
        {
            if (!told.In(s.World).Add($"{d.File} {field}"))
            {
                continue;
            }

            s.World.Logger.Warning($"{d.File}: {nameof(integration.credentials)}.{field} is not {expected}; that network will stay off.");
        }

        go.AddComponent(integration);
    }
}
