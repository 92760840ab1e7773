/*
 * Pins the byte layout shared by NetworkWriter and NetworkReader, so a change to either side that
 * alters the wire shows up as a failing row. Layout tests capture a writer's output, compare it
 * with literal hex and read the same bytes back. Refusal tests start from hand-made bytes instead
 * and expect an exception, with Read making the call that a BadInput row names. Nothing in the
 * stream marks a field's type, so a reader has to make the matching calls in the order of the
 * writes.
 */
using System.Numerics;
using Glyphfray.Engine.Networking;

namespace Glyphfray.Tests.Engine.Networking;

public sealed class WireTests
{
    /// <summary>
    /// Spaces in the rows only group the bytes for the eye and are removed, because
    /// Convert.FromHexString rejects them.
    /// </summary>
    private static byte[] Hex(string hex) => hex.Length == 0 ? Array.Empty<byte>() : Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Runs the writes against a fresh writer, so the result holds their bytes and nothing else.
    /// The 1 passed here is no upper limit: far longer output goes through this helper.
    /// </summary>
    private static byte[] Written(Action<NetworkWriter> write)
    {
        var writer = new NetworkWriter(1);
        write(writer);
        return writer.ToArray();
    }

    /// <summary>
    /// The first byte tells the size. Up to 240 it is the value itself. F1 to F8 add one byte, so
    /// F2 04 is 240 + 256 * (F2 - F1) + 4 = 500. F9 adds two bytes counted from 2288, so FF FF
    /// there means 2288 + 65535 = 67823. FA and FB are followed by the plain value in three or four
    /// bytes, lowest first: 67824 is 0x0108F0 and gives F0 08 01. The rows sit at both ends of each
    /// range, where a threshold that is off by one shows.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(240u, "F0")]
    [InlineData(241u, "F1 01")]
    [InlineData(500u, "F2 04")]
    [InlineData(2287u, "F8 FF")]
    [InlineData(2288u, "F9 00 00")]
    [InlineData(67823u, "F9 FF FF")]
    [InlineData(67824u, "FA F0 08 01")]
    [InlineData(16777215u, "FA FF FF FF")]
    [InlineData(16777216u, "FB 00 00 00 01")]
    [InlineData(uint.MaxValue, "FB FF FF FF FF")]
    public void Packed_unsigned_integers_have_their_exact_bytes_on_either_side_of_each_size_step(uint value, string hex)
    {
        var bytes = Written(w => w.WritePackedUInt32(value));
        Assert.Equal(Hex(hex), bytes);

        var reader = new NetworkReader(bytes);
        Assert.Equal(value, reader.ReadPackedUInt32());
        // A reader that got the value right but took too few bytes would misread the next field.
        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// The int is reinterpreted as unsigned and then packed, so -241 becomes 0xFFFFFF0F and goes
    /// out as FB 0F FF FF FF. A negative number has its top bit set and therefore costs five bytes,
    /// while 77 costs one.
    /// </summary>
    [Theory]
    [InlineData(-1, "FB FF FF FF FF")]
    [InlineData(int.MinValue, "FB 00 00 00 80")]
    [InlineData(-241, "FB 0F FF FF FF")]
    [InlineData(77, "4D")]
    public void Signed_integers_travel_as_their_32_bit_pattern(int value, string hex)
    {
        var bytes = Written(w => w.WritePackedInt32(value));
        Assert.Equal(Hex(hex), bytes);
        Assert.Equal(value, new NetworkReader(bytes).ReadPackedInt32());
    }

    /// <summary>
    /// The count takes two bytes, low byte first. An "a" plus the emoji is three chars in C# but 1
    /// + 4 = 5 bytes here. Null has no mark of its own: it is sent as a zero count and comes back
    /// as an empty string.
    /// </summary>
    [Theory]
    [InlineData(null, "00 00", "")]
    [InlineData("", "00 00", "")]
    [InlineData("A", "01 00 41", "A")]
    [InlineData("é", "02 00 C3 A9", "é")]
    [InlineData("日", "03 00 E6 97 A5", "日")]
    [InlineData("a😀", "05 00 61 F0 9F 98 80", "a😀")]
    public void Strings_are_a_utf8_byte_count_then_the_bytes(string? value, string hex, string readBack)
    {
        var bytes = Written(w => w.WriteString(value));
        Assert.Equal(Hex(hex), bytes);
        Assert.Equal(readBack, new NetworkReader(bytes).ReadString());
    }

    /// <summary>
    /// The reader sees only bytes, so a reference-equal result can only be the known string handed
    /// back. Known strings one letter shorter or longer are there so that a matching prefix does
    /// not pass for a match. A lone surrogate has no valid UTF-8 form, so no bytes can spell it.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada", true)]
    [InlineData("a😀", "a😀", true)]
    [InlineData("Ada", "Adb", false)]
    [InlineData("Ada", "Ad", false)]
    [InlineData("Ad", "Ada", false)]
    [InlineData("", "Ada", false)]
    [InlineData("Ada", null, false)]
    [InlineData("é", "\ud800", false)]
    public void A_string_read_with_a_known_one_is_that_very_string_only_when_the_bytes_spell_it(string sent, string? known, bool same)
    {
        var reader = new NetworkReader(Written(w =>
        {
            w.WriteString(sent);
            w.WriteByte(7);
        }));
        var read = reader.ReadString(known);
        Assert.Equal(sent, read);
        Assert.Equal(same, ReferenceEquals(read, known));
        // The 7 written after the string shows that the read stopped exactly at its end, even when
        // the known string had another length.
        Assert.Equal(7, reader.ReadByte());
    }

    [Fact]
    public void A_known_string_does_not_let_bytes_through_that_a_plain_read_refuses()
    {
        // The known string's second char has the value FF, so comparing bytes with chars by value
        // would match here, although UTF-8 spells that char C3 BF.
        Assert.Throws<NetworkReadException>(() => new NetworkReader(Hex("02 00 41 FF")).ReadString("A\u00ff"));
        // The count promises five bytes and two are there. That those two spell the known string
        // must not excuse the missing three.
        Assert.Throws<NetworkReadException>(() => new NetworkReader(Hex("05 00 41 42")).ReadString("AB"));
    }

    [Fact]
    public void A_string_may_have_32767_bytes_and_no_more_counting_bytes_not_characters()
    {
        var longest = new string('x', 32767);
        var bytes = Written(w => w.WriteString(longest));
        Assert.Equal(new byte[] { 0xFF, 0x7F }, bytes[..2]);
        Assert.Equal(longest, new NetworkReader(bytes).ReadString());

        var writer = new NetworkWriter();
        writer.WriteByte(9);
        var ascii = Assert.ThrowsAny<Exception>(() => writer.WriteString(new string('x', 32768)));
        Assert.Equal("Serialize(string) too long: 32768", ascii.Message);
        // 16,384 characters of two bytes each.
        var accented = Assert.ThrowsAny<Exception>(() => writer.WriteString(new string('é', 16384)));
        Assert.Equal("Serialize(string) too long: 32768", accented.Message);
        // Only the earlier 9 is left, so a refused string adds nothing to the message, not even
        // its count.
        Assert.Equal(new byte[] { 9 }, writer.ToArray());
    }

    [Theory]
    [InlineData(1f, "00 00 80 3F")]
    [InlineData(-2.5f, "00 00 20 C0")]
    [InlineData(-0f, "00 00 00 80")]
    [InlineData(float.PositiveInfinity, "00 00 80 7F")]
    [InlineData(float.Epsilon, "01 00 00 00")]
    public void Floats_are_four_little_endian_bytes_of_single_precision(float value, string hex)
    {
        var bytes = Written(w => w.WriteFloat(value));
        Assert.Equal(Hex(hex), bytes);
        // Bit patterns are compared because -0f and 0f are equal as numbers, and a lost sign would
        // go unseen.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(new NetworkReader(bytes).ReadFloat()));
    }

    [Fact]
    public void A_message_of_every_primitive_reads_back_field_for_field_to_the_last_byte()
    {
        var writer = new NetworkWriter(2);
        writer.WriteBool(true);
        writer.WriteBool(false);
        writer.WriteUInt16(0xBEEF);
        writer.WriteInt16(-2);
        writer.WriteUInt32(0xDEADBEEF);
        writer.WritePackedUInt32(67824);
        writer.WritePackedInt32(-7);
        writer.WriteNetworkId(300);
        writer.WriteString("Ögon är blå");
        writer.WriteFloat(float.NaN);
        writer.WriteVector3(new Vector3(1.5f, -2f, 1e-7f));
        writer.WriteQuaternion(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        writer.WriteBytesAndSize(new byte[] { 1, 2, 3 });
        writer.WriteString(null);
        // One byte for each bool, then low byte first: 0xBEEF is EF BE, and -2, which is 0xFFFE,
        // is FE FF.
        Assert.Equal(new byte[] { 1, 0, 0xEF, 0xBE, 0xFE, 0xFF }, writer.ToArray()[..6]);

        var reader = new NetworkReader(writer.AsArraySegment());
        Assert.True(reader.ReadBool());
        Assert.False(reader.ReadBool());
        Assert.Equal(0xBEEF, reader.ReadUInt16());
        Assert.Equal(-2, reader.ReadInt16());
        Assert.Equal(0xDEADBEEF, reader.ReadUInt32());
        Assert.Equal(67824u, reader.ReadPackedUInt32());
        Assert.Equal(-7, reader.ReadPackedInt32());
        Assert.Equal(300u, reader.ReadNetworkId());
        Assert.Equal("Ögon är blå", reader.ReadString());
        Assert.True(float.IsNaN(reader.ReadFloat()));
        Assert.Equal(new Vector3(1.5f, -2f, 1e-7f), reader.ReadVector3());
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), reader.ReadQuaternion());
        // The three bytes are read through what ReadBytesAndSize returns; afterwards the outer
        // reader has to stand at the string that follows.
        var block = reader.ReadBytesAndSize();
        Assert.Equal(new byte[] { 1, 2, 3 }, block.ReadBytes(3).ToArray());
        Assert.Equal("", reader.ReadString());
        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// Results are dropped because only the exception counts. An unknown name throws
    /// ArgumentException, which the caller's Assert.Throws does not accept, so a misspelt row fails
    /// instead of passing.
    /// </summary>
    private static void Read(NetworkReader reader, string what)
    {
        switch (what)
        {
            case "byte": reader.ReadByte(); break;
            case "bool": reader.ReadBool(); break;
            case "uint16": reader.ReadUInt16(); break;
            case "float": reader.ReadFloat(); break;
            case "packed": reader.ReadPackedUInt32(); break;
            case "string": reader.ReadString(); break;
            case "block": reader.ReadBytesAndSize(); break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// The rows with bad UTF-8 hold as many bytes as they count, and the unused prefixes are
    /// followed by four bytes, as many as FB takes, so running out of data cannot be what refuses
    /// them.
    /// </summary>
    public static TheoryData<string, string> BadInput => new()
    {
        // Truncated.
        { "", "byte" },
        { "01", "uint16" },
        { "00 00 80", "float" },
        { "F1", "packed" },
        { "F9 00", "packed" },
        { "FA 00 00", "packed" },
        { "FB 00 00 00", "packed" },
        { "05 00 41 42", "string" },
        { "05 01 02", "block" },
        // Prefixes no writer produces.
        { "FC 00 00 00 00", "packed" },
        { "FD 00 00 00 00", "packed" },
        { "FE 00 00 00 00", "packed" },
        { "FF 00 00 00 00", "packed" },
        // Not UTF-8: a lone continuation, an over-long form, an encoded surrogate, a stray FF.
        { "01 00 80", "string" },
        { "02 00 C0 80", "string" },
        { "03 00 ED A0 80", "string" },
        { "02 00 41 FF", "string" },
        // Bools are 0 or 1.
        { "02", "bool" },
        { "FF", "bool" },
    };

    /// <summary>
    /// Assert.Throws wants this exact type, so an index error leaking out of the reader fails the
    /// test. The reader is built outside the lambda: construction has to accept the bytes, even
    /// none, and the refusal has to come from the read.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bytes_no_writer_could_have_written_are_refused_with_a_read_exception(string hex, string read)
    {
        var reader = new NetworkReader(Hex(hex));
        Assert.Throws<NetworkReadException>(() => Read(reader, read));
    }

    [Fact]
    public void A_string_count_over_the_limit_is_refused_even_when_the_bytes_are_there()
    {
        var bytes = new byte[2 + 32768];
        // Low byte first, 00 80 is 0x8000 = 32768, one more than the limit.
        bytes[0] = 0x00;
        bytes[1] = 0x80;
        Array.Fill(bytes, (byte)'x', 2, 32768);
        Assert.Throws<NetworkReadException>(() => new NetworkReader(bytes).ReadString());
    }

    [Fact]
    public void A_reader_over_part_of_a_buffer_never_reads_outside_it()
    {
        // The reader's window is the single byte 05. A second read would still find BB in the
        // array, so a check against the array's length instead of the window's end would let it
        // through.
        var buffer = Hex("AA 05 BB");
        var reader = new NetworkReader(buffer, 1, 1);
        Assert.Equal(5, reader.ReadByte());
        Assert.Throws<NetworkReadException>(() => reader.ReadByte());

        // A count large enough to wrap around must not slip past the bounds check.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NetworkReader(buffer, 2, int.MaxValue));
    }
}
