using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Engine.Networking.Transport;

namespace Glyphfray.Game.Hud;

/// <summary>
/// Tells the player why they are back in the menu when the connection to their server ended
/// without their asking: the client then lands in the network manager's offline scene, and once
/// that scene's notification window has started, it shows the reason. Headless processes only log it.
/// Life cycle: lives with the network manager across scene loads; listens to the client's
/// disconnect event; every frame, shows a reason that is waiting.
/// </summary>
public sealed class DisconnectNotice : Behaviour
{
    private NetworkClient? client;

    /// <summary>The reason waiting to be shown, or none.</summary>
    public string? Pending { get; private set; }

    public static string ReasonText(DisconnectReason reason, string server) => reason switch
    {
        DisconnectReason.Closed => "The server closed the match.",
        DisconnectReason.Timeout => "The connection to the server was lost: it stopped answering.",
        DisconnectReason.Refused => "The server at " + server + " did not let you in: it is full, or runs another version of the game.",
        DisconnectReason.Unreachable => "Could not reach a server at " + server + ".",
        DisconnectReason.Kicked => "The server closed your connection.",
        _ => "The connection to the server ended.",
    };

    protected override void OnEnable()
    {
        client = NetworkClient.Of(World);
        client.Disconnected += OnDisconnected;
    }

    protected override void OnDisable()
    {
        if (client is not null)
        {
            client.Disconnected -= OnDisconnected;
            client = null;
        }
    }

    private void OnDisconnected(NetworkConnection conn, DisconnectReason reason)
    {
        if (client is { IsLocalClient: true })
        {
            return;
        }

        var manager = NetworkManager.Singleton;
        var server = manager is null ? "that address" : $"{manager.networkAddress}:{manager.networkPort}";
        var text = ReasonText(reason, server);
        Log.Warning("Left the match: " + text);
        if (Application.HasGraphicsDevice)
        {
            Pending = text;
        }
    }

    protected override void Update()
    {
        if (Pending is null || World.Scenes.IsLoadPending)
        {
            return;
        }

        var menu = NetworkManager.Singleton?.offlineScene;
        if (!string.IsNullOrEmpty(menu) && World.Scenes.ActiveSceneName != menu)
        {
            return;
        }

        if (NotificationUI.Instance is { } window)
        {
            window.ShowNotification(Pending);
            Pending = null;
        }
    }
}
