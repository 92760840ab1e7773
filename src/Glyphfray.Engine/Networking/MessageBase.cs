namespace Glyphfray.Engine.Networking;

/// <summary>A message with its own wire form: write and read side by side.</summary>
public abstract class MessageBase
{
    public abstract void Serialize(NetworkWriter writer);

    public abstract void Deserialize(NetworkReader reader);
}
