using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.Networking;

/// <summary>
/// Component kinds for content files:
/// <code>
/// { "type": "NetworkIdentity", "localPlayerAuthority": false, "serverOnly": false }
/// </code>
/// Every field is optional; the defaults are the component's own.
/// </summary>
public static class NetworkingContent
{
    public static void Register(SceneContent content)
    {
        content.RegisterComponent(nameof(NetworkIdentity), (go, d, _) =>
        {
            var identity = new NetworkIdentity();
            identity.localPlayerAuthority = d.Bool(nameof(identity.localPlayerAuthority), identity.localPlayerAuthority);
            identity.serverOnly = d.Bool(nameof(identity.serverOnly), identity.serverOnly);
            go.AddComponent(identity);
        });
    }
}
