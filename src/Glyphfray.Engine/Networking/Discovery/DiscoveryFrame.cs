namespace Glyphfray.Engine.Networking.Discovery;

/// <summary>An announcement as read off the wire.</summary>
public readonly record struct DiscoveryAnnouncement(int Key, int Version, int SubVersion, string Text);

/// <summary>
/// The datagram of an announcement: the bytes "GFD1", then the key, the version and the
/// subversion as 32-bit little-endian integers, then the text as a wire string (UTF-8 byte
/// count as unsigned 16-bit little-endian, then the bytes), and nothing after it.
/// </summary>
public static class DiscoveryFrame
{
    /// <summary>"GFD1" read as a little-endian integer: anything else on the port is not ours.</summary>
    private const uint Magic = 0x3144_4647;

    public const int HeaderSize = 4 + 4 + 4 + 4 + 2;

    public static byte[] Write(int key, int version, int subVersion, string text)
    {
        var writer = new NetworkWriter(HeaderSize + text.Length);
        writer.WriteUInt32(Magic);
        writer.WriteUInt32(unchecked((uint)key));
        writer.WriteUInt32(unchecked((uint)version));
        writer.WriteUInt32(unchecked((uint)subVersion));
        writer.WriteString(text);
        return writer.ToArray();
    }

    /// <summary>False for anything that is not exactly one well-formed announcement; never throws.</summary>
    public static bool TryRead(byte[] frame, out DiscoveryAnnouncement announcement)
    {
        announcement = default;
        try
        {
            var reader = new NetworkReader(frame);
            if (reader.ReadUInt32() != Magic)
            {
                return false;
            }

            var key = unchecked((int)reader.ReadUInt32());
            var version = unchecked((int)reader.ReadUInt32());
            var subVersion = unchecked((int)reader.ReadUInt32());
            var text = reader.ReadString();
            if (reader.Remaining != 0)
            {
                return false;
            }

            announcement = new DiscoveryAnnouncement(key, version, subVersion, text);
            return true;
        }
        catch (NetworkReadException)
        {
            return false;
        }
    }
}
