using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Network;

/// <summary>The game's own network messages: each is sent and dispatched under its <see cref="OpId"/>.</summary>
public abstract class BaseOpMsg : MessageBase
{
    public abstract short OpId { get; }
}
