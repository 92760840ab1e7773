using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Network;

/// <summary>
/// The game's endless free-for-all: a plain respawn starts the fighter over from level 1, a
/// respawn after a rewarded advertisement keeps its progress a limited number of times.
/// </summary>
public sealed class IONetworkGameRule : BaseNetworkGameRule
{
    public IONetworkGameRule(string name)
        : base(name)
    {
    }

    /// <summary>Template of the in-match HUD a client creates for this rule.</summary>
    public Template? uiGameplayPrefab;
}
