using Glyphfray.Engine.Networking;

namespace Glyphfray.Tests.Support;

/// <summary>A networked component whose state is generated from its variables, sent at most once a second.</summary>
public sealed partial class Gauge : NetworkBehaviour
{
    [SyncVar(Hook = nameof(OnLevelChanged))] public int level;
    [SyncVar] public string note = string.Empty;

    /// <summary>Every level this copy was handed by an update.</summary>
    public List<int> Received { get; } = new();

    public override float GetNetworkSendInterval() => 1f;

    private void OnLevelChanged(int value)
    {
        Received.Add(value);
        Networklevel(value);
    }
}
