using System.Buffers.Binary;
using System.Text;

namespace Updraft.Headless.Netplay;

/// <summary>
/// Reads one message from the network without ever trusting it: every read checks that the bytes are there and
/// answers false instead of throwing, so a short or garbled packet is dropped by its caller, never half-applied.
/// </summary>
public ref struct WireReader(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> bytes = bytes;
    private int at;

    /// <summary>True when every byte of the message has been read: a message with trailing bytes is malformed.</summary>
    public readonly bool AtEnd => at == bytes.Length;

    public bool Byte(out byte value)
    {
        value = 0;
        if (at + 1 > bytes.Length)
            return false;
        value = bytes[at++];
        return true;
    }

    public bool UInt16(out ushort value)
    {
        value = 0;
        if (at + 2 > bytes.Length)
            return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
        at += 2;
        return true;
    }

    public bool UInt32(out uint value)
    {
        value = 0;
        if (at + 4 > bytes.Length)
            return false;
        value = BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
        at += 4;
        return true;
    }

    public bool UInt64(out ulong value)
    {
        value = 0;
        if (at + 8 > bytes.Length)
            return false;
        value = BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]);
        at += 8;
        return true;
    }

    /// <summary>The next <paramref name="count"/> bytes as they are.</summary>
    public bool Bytes(int count, out ReadOnlySpan<byte> value)
    {
        value = default;
        if (count < 0 || at + count > bytes.Length)
            return false;
        value = bytes.Slice(at, count);
        at += count;
        return true;
    }

    public bool Int64(out long value)
    {
        value = 0;
        if (at + 8 > bytes.Length)
            return false;
        value = BinaryPrimitives.ReadInt64LittleEndian(bytes[at..]);
        at += 8;
        return true;
    }

    /// <summary>
    /// A length-prefixed UTF-8 text of at most <paramref name="maxChars"/> characters with no control characters and
    /// nothing that fails to decode; anything else is refused rather than cleaned, since a peer that sends it is not
    /// one of ours.
    /// </summary>
    public bool Text(int maxChars, out string value)
    {
        value = "";
        if (!Byte(out var length) || at + length > bytes.Length || length > maxChars * 4)
            return false;
        var raw = bytes.Slice(at, length);
        at += length;
        string decoded;
        try
        {
            decoded = Strict.GetString(raw);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        var chars = 0;
        foreach (var rune in decoded.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
                return false;
            chars++;
        }
        if (chars > maxChars)
            return false;
        value = decoded;
        return true;
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
