using Glyphfray.Engine.Networking;

namespace Glyphfray.Game.Network;

/// <summary>What a client sends when it asks for its player: its name and chosen item ids.</summary>
public sealed class JoinMessage : MessageBase
{
    public string playerName = string.Empty;
    public string selectHead = string.Empty;
    public string selectCharacter = string.Empty;

    /// <summary>Weapon ids joined with "|", in the order of the saved weapon map.</summary>
    public string selectWeapons = string.Empty;

    public override void Serialize(NetworkWriter writer)
    {
        writer.WriteString(playerName);
        writer.WriteString(selectHead);
        writer.WriteString(selectCharacter);
        writer.WriteString(selectWeapons);
    }

    public override void Deserialize(NetworkReader reader)
    {
        playerName = reader.ReadString();
        selectHead = reader.ReadString();
        selectCharacter = reader.ReadString();
        selectWeapons = reader.ReadString();
    }
}
