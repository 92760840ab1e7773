namespace Glyphfray.Engine.Networking.Transport;

/// <summary>
/// Holds the bytes of the packets handed out by one poll. Receivers may read every packet of a
/// poll after the poll has returned, so each packet gets its own stretch of the buffer; the next
/// poll starts over from the beginning.
/// </summary>
internal sealed class PacketArena
{
    private byte[] buffer = new byte[4096];
    private int used;

    public void Reset() => used = 0;

    public ArraySegment<byte> Copy(ReadOnlySpan<byte> data)
    {
        if (used + data.Length > buffer.Length)
        {
            // Packets already handed out keep pointing into the old buffer, which nothing
            // writes to again; the next poll reuses the larger one.
            buffer = new byte[Math.Max(buffer.Length * 2, data.Length)];
            used = 0;
        }

        data.CopyTo(buffer.AsSpan(used));
        var segment = new ArraySegment<byte>(buffer, used, data.Length);
        used += data.Length;
        return segment;
    }
}
