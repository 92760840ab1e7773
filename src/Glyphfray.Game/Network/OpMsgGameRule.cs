using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Network;

/// <summary>The name of the match rule (type 10002), as registered in the game instance's rules.</summary>
public sealed class OpMsgGameRule : BaseOpMsg
{
    public const short Id = 10002;

    public string gameRuleName = string.Empty;

    public override short OpId => Id;

    public override void Serialize(NetworkWriter writer) => writer.WriteString(gameRuleName);

    public override void Deserialize(NetworkReader reader) => gameRuleName = reader.ReadString();
}
