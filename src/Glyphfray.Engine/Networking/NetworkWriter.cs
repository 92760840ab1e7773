using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Glyphfray.Engine.Networking;

/// <summary>
/// Writes the wire primitives every message and replicated variable is made of:
/// packed unsigned 32-bit integers (1 to 5 bytes), signed integers as their 32-bit pattern,
/// strings (UTF-8 byte count as unsigned 16-bit little-endian, then the bytes), 4-byte floats,
/// one-byte bools, network ids and vectors. The buffer grows as needed and can be reused.
/// </summary>
public sealed class NetworkWriter
{
    /// <summary>Longest string, in UTF-8 bytes, that the wire accepts.</summary>
    public const int MaxStringLength = 32767;

    private byte[] buffer;
    private int position;

    public NetworkWriter(int capacity = 64) => buffer = new byte[Math.Max(8, capacity)];

    public int Position => position;

    public ReadOnlySpan<byte> AsSpan() => buffer.AsSpan(0, position);

    public ArraySegment<byte> AsArraySegment() => new(buffer, 0, position);

    public byte[] ToArray() => AsSpan().ToArray();

    public void Reset() => position = 0;

    /// <summary>Moves back to an earlier position (to rewrite a length written as a placeholder).</summary>
    public void Seek(int newPosition)
    {
        if (newPosition < 0 || newPosition > position)
        {
            throw new ArgumentOutOfRangeException(nameof(newPosition));
        }

        position = newPosition;
    }

    public void WriteByte(byte value)
    {
        Ensure(1);
        buffer[position++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(position), value);
        position += 2;
    }

    public void WriteInt16(short value) => WriteUInt16(unchecked((ushort)value));

    public void WriteUInt32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(position), value);
        position += 4;
    }

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(position), value);
        position += 4;
    }

    /// <summary>
    /// One byte for values up to 240; 241–248 plus one byte up to 2287; 249 plus two bytes up to
    /// 67823; 250 plus three little-endian bytes below 2^24; 251 plus four little-endian bytes.
    /// </summary>
    public void WritePackedUInt32(uint value)
    {
        if (value <= 240)
        {
            WriteByte((byte)value);
        }
        else if (value <= 2287)
        {
            Ensure(2);
            buffer[position++] = (byte)((value - 240) / 256 + 241);
            buffer[position++] = (byte)((value - 240) % 256);
        }
        else if (value <= 67823)
        {
            Ensure(3);
            buffer[position++] = 249;
            buffer[position++] = (byte)((value - 2288) / 256);
            buffer[position++] = (byte)((value - 2288) % 256);
        }
        else if (value < 1u << 24)
        {
            Ensure(4);
            buffer[position++] = 250;
            buffer[position++] = (byte)value;
            buffer[position++] = (byte)(value >> 8);
            buffer[position++] = (byte)(value >> 16);
        }
        else
        {
            Ensure(5);
            buffer[position++] = 251;
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(position), value);
            position += 4;
        }
    }

    /// <summary>A signed integer travels as its 32-bit pattern: -1 is the packed form of 4,294,967,295.</summary>
    public void WritePackedInt32(int value) => WritePackedUInt32(unchecked((uint)value));

    public void WriteNetworkId(uint netId) => WritePackedUInt32(netId);

    /// <summary>A missing string travels as an empty one.</summary>
    public void WriteString(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            WriteUInt16(0);
            return;
        }

        var count = Encoding.UTF8.GetByteCount(value);
        if (count > MaxStringLength)
        {
            throw new IndexOutOfRangeException("Serialize(string) too long: " + count);
        }

        WriteUInt16((ushort)count);
        Ensure(count);
        Encoding.UTF8.GetBytes(value, buffer.AsSpan(position, count));
        position += count;
    }

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(position));
        position += bytes.Length;
    }

    /// <summary>A byte block with its length in front (packed), for nested payloads.</summary>
    public void WriteBytesAndSize(ReadOnlySpan<byte> bytes)
    {
        WritePackedUInt32((uint)bytes.Length);
        WriteBytes(bytes);
    }

    private void Ensure(int extra)
    {
        if (position + extra <= buffer.Length)
        {
            return;
        }

        var size = buffer.Length;
        while (size < position + extra)
        {
            size *= 2;
        }

        Array.Resize(ref buffer, size);
    }
}
