using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking.Discovery;

namespace Glyphfray.Game.Network;

/// <summary>The LAN discovery that hands every announcement it hears to whoever listens.</summary>
public class SimpleLanNetworkDiscovery : NetworkDiscovery
{
    private static readonly WorldLocal<Action<string, string>?> listeners = new(() => null);

    /// <summary>Listeners for received announcements (sender address, announcement text); any number may subscribe.</summary>
    public static event Action<string, string>? onReceivedBroadcast
    {
        add => listeners.Value += value;
        remove => listeners.Value -= value;
    }

    protected override void OnReceivedBroadcast(string fromAddress, string data) =>
        listeners.Value?.Invoke(fromAddress, data);
}
