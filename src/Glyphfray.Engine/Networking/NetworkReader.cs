using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Glyphfray.Engine.Networking;

/// <summary>Bytes from a peer that do not make sense: too short, too long, out of range.</summary>
public sealed class NetworkReadException(string message) : Exception(message);

/// <summary>
/// Reads the wire primitives of <see cref="NetworkWriter"/>. Everything comes from a remote peer
/// and is untrusted: every read checks that its bytes are there and in range, and throws a
/// <see cref="NetworkReadException"/> otherwise (which the message loop turns into a dropped message).
/// </summary>
public sealed class NetworkReader
{
    private byte[] buffer;
    private int start;
    private int end;
    private int position;
    private bool requireFiniteFloats;

    public NetworkReader(byte[] buffer)
        : this(buffer, 0, buffer.Length)
    {
    }

    public NetworkReader(ArraySegment<byte> segment)
        : this(segment.Array ?? Array.Empty<byte>(), segment.Offset, segment.Count)
    {
    }

    public NetworkReader(byte[] buffer, int offset, int count)
    {
        // Written so that a huge count cannot overflow past the check.
        if (offset < 0 || count < 0 || offset > buffer.Length - count)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        this.buffer = buffer;
        start = offset;
        end = offset + count;
        position = offset;
    }

    /// <summary>
    /// A float that is NaN or infinite is refused (the server reads everything a client sends this
    /// way: one such number in a position would poison the physics of every participant). Blocks
    /// and remainders read from this reader inherit it.
    /// </summary>
    public bool RequireFiniteFloats { get => requireFiniteFloats; init => requireFiniteFloats = value; }

    /// <summary>Points this reader at other bytes (the message loops reuse one reader for every message).</summary>
    internal void Reset(byte[] bytes, int offset, int count, bool requireFinite)
    {
        if (offset < 0 || count < 0 || offset > bytes.Length - count)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        buffer = bytes;
        start = position = offset;
        end = offset + count;
        requireFiniteFloats = requireFinite;
    }

    /// <summary>What <see cref="ReadBytesAndSize"/> reads, into a reader the caller keeps for it.</summary>
    internal void ReadBytesAndSize(NetworkReader block)
    {
        var count = ReadPackedUInt32();
        if (count > Remaining)
        {
            throw new NetworkReadException($"A block of {count} bytes where {Remaining} are left.");
        }

        block.Reset(buffer, position, (int)count, requireFiniteFloats);
        position += (int)count;
    }

    /// <summary>Bytes read so far.</summary>
    public int Position => position - start;

    public int Length => end - start;

    public int Remaining => end - position;

    public byte ReadByte()
    {
        Need(1);
        return buffer[position++];
    }

    /// <summary>0 is false, 1 is true; anything else is not a bool a writer could have written.</summary>
    public bool ReadBool()
    {
        var b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new NetworkReadException($"A bool cannot be {b}."),
        };
    }

    public ushort ReadUInt16()
    {
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(position));
        position += 2;
        return v;
    }

    public short ReadInt16() => unchecked((short)ReadUInt16());

    public uint ReadUInt32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(position));
        position += 4;
        return v;
    }

    public float ReadFloat()
    {
        Need(4);
        var v = BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(position));
        if (RequireFiniteFloats && !float.IsFinite(v))
        {
            throw new NetworkReadException($"A float is {v}, not a finite number.");
        }

        position += 4;
        return v;
    }

    public uint ReadPackedUInt32()
    {
        var a0 = ReadByte();
        if (a0 <= 240)
        {
            return a0;
        }

        if (a0 <= 248)
        {
            var a1 = ReadByte();
            return 240u + 256u * (a0 - 241u) + a1;
        }

        if (a0 == 249)
        {
            var a1 = ReadByte();
            var a2 = ReadByte();
            return 2288u + 256u * a1 + a2;
        }

        if (a0 == 250)
        {
            Need(3);
            var v = buffer[position] | ((uint)buffer[position + 1] << 8) | ((uint)buffer[position + 2] << 16);
            position += 3;
            return v;
        }

        if (a0 == 251)
        {
            return ReadUInt32();
        }

        throw new NetworkReadException($"{a0} does not start a packed integer.");
    }

    public int ReadPackedInt32() => unchecked((int)ReadPackedUInt32());

    public uint ReadNetworkId() => ReadPackedUInt32();

    // Immutable and safe to share: one encoding for every string read, not one per string.
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public string ReadString()
    {
        var count = ReadUInt16();
        if (count == 0)
        {
            return string.Empty;
        }

        if (count > NetworkWriter.MaxStringLength)
        {
            throw new NetworkReadException($"A string of {count} bytes is longer than the wire allows.");
        }

        Need(count);
        string text;
        try
        {
            text = StrictUtf8.GetString(buffer, position, count);
        }
        catch (DecoderFallbackException)
        {
            throw new NetworkReadException("A string is not valid UTF-8.");
        }

        position += count;
        return text;
    }

    /// <summary>
    /// <see cref="ReadString()"/>, but when the bytes spell <paramref name="known"/> exactly, that
    /// string itself instead of a new copy (a table sent again and again keeps its names).
    /// </summary>
    public string ReadString(string? known)
    {
        if (known is null || known.Length == 0 || known.Length > 256 || Remaining < 2)
        {
            return ReadString();
        }

        var count = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(position, 2));
        if (count > Remaining - 2 || count > 3 * known.Length)
        {
            return ReadString();
        }

        Span<byte> spelled = stackalloc byte[3 * known.Length];
        int written;
        try
        {
            written = StrictUtf8.GetBytes(known, spelled);
        }
        catch (EncoderFallbackException)
        {
            // Not a string the wire could have spelled: read as ever.
            return ReadString();
        }

        if (written != count || !spelled[..written].SequenceEqual(buffer.AsSpan(position + 2, count)))
        {
            return ReadString();
        }

        position += 2 + count;
        return known;
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public ReadOnlySpan<byte> ReadBytes(int count)
    {
        if (count < 0)
        {
            throw new NetworkReadException("A negative byte count.");
        }

        Need(count);
        var span = buffer.AsSpan(position, count);
        position += count;
        return span;
    }

    /// <summary>A byte block with its packed length in front; the block is a new reader over the same bytes.</summary>
    public NetworkReader ReadBytesAndSize()
    {
        var count = ReadPackedUInt32();
        if (count > Remaining)
        {
            throw new NetworkReadException($"A block of {count} bytes where {Remaining} are left.");
        }

        var reader = new NetworkReader(buffer, position, (int)count) { RequireFiniteFloats = RequireFiniteFloats };
        position += (int)count;
        return reader;
    }

    /// <summary>The rest of the message as a reader (for a payload handed on, such as a join message).</summary>
    public NetworkReader ReadRemaining()
    {
        var reader = new NetworkReader(buffer, position, Remaining) { RequireFiniteFloats = RequireFiniteFloats };
        position = end;
        return reader;
    }

    private void Need(int count)
    {
        if (count > end - position)
        {
            throw new NetworkReadException($"The message ends {count - (end - position)} bytes too soon.");
        }
    }
}
