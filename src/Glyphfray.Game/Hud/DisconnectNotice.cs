using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Hud;

/// <summary>
/// Tells the player why they are back in the menu when the connection to their server ended
/// without their asking: the network manager then sends the client to its offline scene, and
/// once that scene's notification window has started, it shows the manager's account of how the
/// connection ended. Headless processes have nobody to tell (the manager logs it).
/// Life cycle: lives with the network manager across scene loads and listens to it while
/// enabled; every frame, shows a reason that is waiting.
/// </summary>
public sealed class DisconnectNotice : Behaviour
{
    private NetworkManager? manager;

    /// <summary>The reason waiting to be shown, or none.</summary>
    public string? Pending { get; private set; }

    protected override void OnEnable()
    {
        manager = GetComponent<NetworkManager>();
        if (manager is not null)
        {
            manager.ClientDisconnected += OnClientDisconnected;
        }
    }

    protected override void OnDisable()
    {
        if (manager is not null)
        {
            manager.ClientDisconnected -= OnClientDisconnected;
            manager = null;
        }
    }

    private void OnClientDisconnected(ClientDisconnect ended)
    {
        if (Application.HasGraphicsDevice)
        {
            Pending = ended.Describe();
        }
    }

    protected override void Update()
    {
        if (Pending is null || World.Scenes.IsLoadPending)
        {
            return;
        }

        var menu = manager?.offlineScene;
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
