namespace Glyphfray.Engine.Networking;

/// <summary>A received message: its type, the connection it came from and a reader over its payload.</summary>
public sealed class NetworkMessage
{
    internal NetworkMessage(short msgType, NetworkConnection connection, NetworkReader reader, int channel)
    {
        MsgType = msgType;
        Connection = connection;
        Reader = reader;
        Channel = channel;
    }

    public short MsgType { get; }

    public NetworkConnection Connection { get; }

    public NetworkReader Reader { get; }

    public int Channel { get; }

    public T ReadMessage<T>() where T : MessageBase, new()
    {
        var message = new T();
        message.Deserialize(Reader);
        return message;
    }

    public void ReadMessage(MessageBase message) => message.Deserialize(Reader);
}

/// <summary>Handles one received message.</summary>
public delegate void NetworkMessageDelegate(NetworkMessage message);
