namespace Glyphfray.Engine.Networking.Transport;

/// <summary>One client's connection in a <see cref="MemoryNetwork"/>, with a knob per direction.</summary>
public sealed class MemoryLink
{
    internal MemoryLink(int port, int index, int seed)
    {
        Port = port;
        ClientAddress = $"memory-client-{index + 1}";
        // Each direction draws its own numbers, so one link's losses do not depend on how the
        // test interleaves its sends with another link's.
        ToServer = new MemoryDirection(unchecked(seed * 1_000_003 + index * 2));
        ToClient = new MemoryDirection(unchecked(seed * 1_000_003 + index * 2 + 1));
    }

    public int Port { get; }

    /// <summary>The server's id for this connection; 0 until the server has taken it.</summary>
    public int ConnectionId { get; internal set; }

    /// <summary>What the server reports as this client's address.</summary>
    public string ClientAddress { get; }

    public MemoryDirection ToServer { get; }

    public MemoryDirection ToClient { get; }

    public bool IsCut { get; private set; }

    /// <summary>The client closed its end (it may not have been taken by the server yet).</summary>
    internal bool ClientClosed { get; set; }

    /// <summary>
    /// Cuts the wire: what is on its way is lost, sends vanish, and both sides report
    /// <see cref="DisconnectReason.Timeout"/> at their next poll.
    /// </summary>
    public void Cut() => IsCut = true;
}
