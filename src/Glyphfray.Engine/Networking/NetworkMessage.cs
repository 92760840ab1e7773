namespace Glyphfray.Engine.Networking;

/// <summary>A received message: its type, the connection it came from and a reader over its payload.</summary>
public sealed class NetworkMessage
{
    internal NetworkMessage(short msgType, NetworkConnection connection, NetworkReader reader, int channel) =>
        Reset(msgType, connection, reader, channel);

    public short MsgType { get; private set; }

    public NetworkConnection Connection { get; private set; }

    public NetworkReader Reader { get; private set; }

    public int Channel { get; private set; }

    /// <summary>For the next message (the message loops reuse one object; a handler keeps nothing of it).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Connection), nameof(Reader))]
    internal void Reset(short msgType, NetworkConnection connection, NetworkReader reader, int channel)
    {
        MsgType = msgType;
        Connection = connection;
        Reader = reader;
        Channel = channel;
    }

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
