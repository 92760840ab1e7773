namespace Glyphfray.Engine.Networking.Messages;

/// <summary>
/// Client to server: make a player object for me. The game's own join message follows as the
/// rest of the payload and reaches the server's add-player event as a reader.
/// </summary>
public sealed class AddPlayerMessage : MessageBase
{
    public short playerControllerId;
    public byte[] extra = Array.Empty<byte>();

    public override void Serialize(NetworkWriter writer)
    {
        writer.WriteInt16(playerControllerId);
        writer.WriteBytes(extra);
    }

    public override void Deserialize(NetworkReader reader)
    {
        playerControllerId = reader.ReadInt16();
        extra = reader.ReadBytes(reader.Remaining).ToArray();
    }
}
