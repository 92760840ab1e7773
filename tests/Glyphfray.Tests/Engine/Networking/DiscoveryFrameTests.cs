/*
 * Tests the byte format of a discovery announcement: a round trip through Write and TryRead, and
 * the refusal of damaged frames. The damaged ones are derived from one valid frame, so each
 * differs from it in a single respect.
 */
using Glyphfray.Engine.Networking.Discovery;

namespace Glyphfray.Tests.Engine.Networking;

public sealed class DiscoveryFrameTests
{
    public static TheoryData<string, byte[]> Malformed
    {
        get
        {
            var good = DiscoveryFrame.Write(5, 6, 7, "héllo");
            var badMagic = (byte[])good.Clone();
            // XOR with 0xFF flips each bit, so the byte is sure to differ from the right one.
            badMagic[0] ^= 0xFF;
            var badText = (byte[])good.Clone();
            // The text starts right after the header, and 0xFF can't occur in valid UTF-8.
            badText[DiscoveryFrame.HeaderSize] = 0xFF;
            var longCount = (byte[])good.Clone();
            // This byte belongs to the text's length; 0x40 makes the count at least 64, while only
            // 6 bytes of text follow (é takes two).
            longCount[DiscoveryFrame.HeaderSize - 2] = 0x40;
            return new TheoryData<string, byte[]>
            {
                { "empty", Array.Empty<byte>() },
                { "header only in part", good[..10] },
                { "text cut short", good[..^1] },
                { "bytes after the text", good.Append((byte)1).ToArray() },
                { "another magic", badMagic },
                { "text not UTF-8", badText },
                { "count beyond the datagram", longCount },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Anything_but_one_whole_announcement_is_rejected_without_throwing(string what, byte[] frame)
    {
        Assert.False(DiscoveryFrame.TryRead(frame, out _), what);
    }

    [Fact]
    public void A_frame_carries_key_version_subversion_and_text_including_negative_numbers()
    {
        var frame = DiscoveryFrame.Write(-3, int.MaxValue, 0, "{\"numPlayers\":2}");
        Assert.Equal("GFD1"u8.ToArray(), frame[..4]);
        Assert.True(DiscoveryFrame.TryRead(frame, out var read));
        Assert.Equal(new DiscoveryAnnouncement(-3, int.MaxValue, 0, "{\"numPlayers\":2}"), read);
    }
}
