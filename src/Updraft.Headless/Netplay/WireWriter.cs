/*
 * Appends little-endian numbers, raw bytes and length-prefixed UTF-8 texts to one growing array,
 * in the form WireReader takes apart. Clear starts a message; each chained call then gets space
 * from Room, fills it and moves length on. Written looks into that same array, so use it before
 * the next message is begun.
 */
using System.Buffers.Binary;
using System.Text;

namespace Updraft.Headless.Netplay;

/// <summary>Writes one message into a buffer it keeps and reuses; <see cref="Written"/> is what to send.</summary>
public sealed class WireWriter
{
    private byte[] buffer = new byte[256];
    private int length;

    /// <summary>The bytes written since the last <see cref="Clear"/>.</summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public WireWriter Clear()
    {
        length = 0;
        return this;
    }

    public WireWriter Byte(byte value)
    {
        Room(1)[0] = value;
        length += 1;
        return this;
    }

    public WireWriter UInt16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Room(2), value);
        length += 2;
        return this;
    }

    public WireWriter UInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Room(4), value);
        length += 4;
        return this;
    }

    public WireWriter UInt64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Room(8), value);
        length += 8;
        return this;
    }

    public WireWriter Bytes(ReadOnlySpan<byte> value)
    {
        value.CopyTo(Room(value.Length));
        length += value.Length;
        return this;
    }

    public WireWriter Int64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Room(8), value);
        length += 8;
        return this;
    }

    /// <summary>A text cut to <paramref name="maxChars"/> characters, with its byte length in front.</summary>
    public WireWriter Text(string value, int maxChars)
    {
        ArgumentNullException.ThrowIfNull(value);
        var cut = value.Length > maxChars ? value[..maxChars] : value;
        var count = Encoding.UTF8.GetByteCount(cut);
        // The length prefix is one byte: 85 three-byte characters (255 bytes) fit, 86 (258) throw,
        // even where maxChars allows more.
        if (count > byte.MaxValue)
            throw new ArgumentException("Text too long for one message", nameof(value));
        Byte((byte)count);
        Encoding.UTF8.GetBytes(cut, Room(count));
        length += count;
        return this;
    }

    /// <summary>
    /// Gives the next count bytes without moving length. Fill the span before asking again, since
    /// growth replaces the array.
    /// </summary>
    private Span<byte> Room(int count)
    {
        // With 250 of 256 bytes used, 8 more double the array to 512; a need beyond double gets
        // exactly that size.
        if (length + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        return buffer.AsSpan(length, count);
    }
}
