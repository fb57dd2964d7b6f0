/*
 * Checks the wire format from both sides: what the codec writes must read back the same, and bytes
 * that break the format must give null or false instead of an exception. Messages supplies valid
 * samples to the round-trip and the cut-short theories, and Malformed supplies hand-built bytes
 * that the encoder is not asked to make. Decode is the general way in, while TryDecodeInputs and
 * TryDecodeProgress are separate ways for the messages that come every frame, so they are held to
 * the same strictness.
 */
using System.Net;
using Updraft.Headless.Netplay;

namespace Updraft.Headless.Tests.Netplay;

public sealed class WireCodecTests
{
    private static readonly NetSeat[] TwoSeats =
    [
        new(NetSeatKind.Person, 0, 1, 0, "Ana"),
        new(NetSeatKind.Computer, 0, 3, 7, ""),
    ];

    /// <summary>
    /// Samples lean on the edges: largest numbers, a name outside ASCII, empty lists, an IPv6
    /// address and port 65535. In a HeldMessage the number of set bits must match the number of
    /// values: 0b1011 has three and bit 63 adds a fourth, hence four values. A new kind of message
    /// needs a sample here to be covered by both theories.
    /// </summary>
    public static TheoryData<WireMessage> Messages() =>
    [
        new HelloMessage(WireLimits.Protocol, "1.0+abc123", "K7Q2", "Zoë"),
        new RefusalMessage(RefusalReason.OtherBuild, "host build 1.0+def456"),
        new WelcomeMessage(2),
        new LobbyMessage(TwoSeats, 3),
        new PickMessage(1, 2),
        new StartMessage(long.MaxValue, 5, 4, TwoSeats),
        new InputsMessage(3, uint.MaxValue - 20, [0, 1, 0xFFFF_FFFF, 42]),
        new ChecksumMessage(600, 0xDEADBEEF),
        new PauseMessage(1, true),
        new TakeoverMessage(2, 1234),
        new MeshMessage([new MeshPeer(1, new IPEndPoint(IPAddress.Loopback, 7777)), new MeshPeer(3, new IPEndPoint(IPAddress.Parse("fd00::2"), 65535))]),
        new MeshMessage([]),
        new MeshHelloMessage(WireLimits.Protocol, "1.0+abc123", "K7Q2", 3),
        new ProgressMessage(uint.MaxValue),
        new HoldMessage(3, 4321),
        new HeldMessage(1, 4321, 0b1011UL | (1UL << 63), [7, 8, 9, 10]),
        new HeldMessage(1, 0, 0, []),
    ];

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_reads_back_as_it_was_written(WireMessage message)
    {
        var writer = new WireWriter();
        WireCodec.Encode(message, writer);

        var read = WireCodec.Decode(writer.Written);

        Assert.NotNull(read);
        Assert.Equal(message.Kind, read.Kind);
        // Records with arrays and lists compare by reference; encoding both again compares what went over the wire.
        var again = new WireWriter();
        WireCodec.Encode(read, again);
        Assert.Equal(writer.Written.ToArray(), again.Written.ToArray());
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_cut_short_or_with_a_byte_more_is_dropped(WireMessage message)
    {
        var writer = new WireWriter();
        WireCodec.Encode(message, writer);
        var bytes = writer.Written.ToArray();

        var into = new ReceivedInputs();
        // Starts at length 0, so an empty datagram is tried too, and stops one short of the whole
        // message.
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Null(WireCodec.Decode(bytes.AsSpan(0, length)));
            Assert.False(WireCodec.TryDecodeInputs(bytes.AsSpan(0, length), into));
        }
        // One spare byte at the end must also spoil the message, so a decoder has to use up
        // exactly what it was given.
        Assert.Null(WireCodec.Decode([.. bytes, 0]));
        Assert.False(WireCodec.TryDecodeInputs([.. bytes, 0], into));
        // Only an inputs message decodes into the receiving buffer, and then to the same content.
        Assert.Equal(message is InputsMessage, WireCodec.TryDecodeInputs(bytes, into));
        // Likewise the host's progress, which also comes every frame.
        for (var length = 0; length < bytes.Length; length++)
            Assert.False(WireCodec.TryDecodeProgress(bytes.AsSpan(0, length), out _));
        Assert.False(WireCodec.TryDecodeProgress([.. bytes, 0], out _));
        Assert.Equal(message is ProgressMessage, WireCodec.TryDecodeProgress(bytes, out var frame));
        // On a failed decode the out value must be 0, not a half-read frame number.
        Assert.Equal(message is ProgressMessage progress ? progress.Frame : 0, frame);
    }

    [Fact]
    public void Received_inputs_reuse_one_buffer_and_hold_only_the_last_message()
    {
        var writer = new WireWriter();
        var into = new ReceivedInputs();
        WireCodec.EncodeInputs(2, 900, [5, 6, 7, 8], writer);
        Assert.True(WireCodec.TryDecodeInputs(writer.Written, into));
        Assert.Equal((2, 900u), (into.Seat, into.FirstFrame));
        Assert.Equal([5u, 6, 7, 8], into.Values.ToArray());

        // The second message is shorter than the first on purpose: if the buffer kept its old
        // length, 6, 7 and 8 would still show after the 9.
        WireCodec.EncodeInputs(1, 31, [9], writer);
        Assert.True(WireCodec.TryDecodeInputs(writer.Written, into));
        // Taken before the malformed message below, because a failed decode may leave the shared
        // buffer changed. The last assert therefore looks at this message and not at the buffer.
        var kept = into.ToMessage();
        Assert.Equal((1, 31u), (into.Seat, into.FirstFrame));
        Assert.Equal([9u], into.Values.ToArray());

        // A malformed one after it changes nothing a handler could see: it is never handed over.
        Assert.False(WireCodec.TryDecodeInputs([(byte)MessageKind.Inputs, 3, 0, 0, 0, 0, 2, 1, 0, 0, 0], into));
        Assert.Equal([9u], kept.Values);
    }

    /// <summary>
    /// Rows are built so that one named rule is broken while the rest looks plausible. "seventeen
    /// frames" carries 68 bytes, exactly 17 values of 4 bytes, so only the count can be refused. In
    /// "two frames held, one value" the mask 3 has two bits set but a single value follows. Keep
    /// the lengths right when changing a row, or it will be dropped for being cut short instead.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed() => new()
    {
        { "unknown kind", [200, 1, 2] },
        { "kind zero", [0] },
        { "seat 4 of four", [(byte)MessageKind.Pick, 4, 1] },
        { "character beyond any roster", [(byte)MessageKind.Pick, 1, 200] },
        { "no frames", [(byte)MessageKind.Inputs, 0, 1, 0, 0, 0, 0] },
        { "seventeen frames", [(byte)MessageKind.Inputs, 0, 1, 0, 0, 0, 17, .. new byte[68]] },
        { "pause flag 2", [(byte)MessageKind.Pause, 0, 2] },
        { "takeover of seat 7", [(byte)MessageKind.Takeover, 7, 0, 0, 0, 0] },
        { "refusal for no reason", [(byte)MessageKind.Refusal, 99, 0] },
        { "zero lives", [(byte)MessageKind.Lobby, 0, 0] },
        { "five seats", [(byte)MessageKind.Lobby, 3, 5, .. new byte[25]] },
        { "input delay 200", [(byte)MessageKind.Start, 1, 0, 0, 0, 0, 0, 0, 0, 3, 200, 0] },
        { "invalid UTF-8 in a name", [(byte)MessageKind.Hello, 1, 0, 1, (byte)'b', 1, (byte)'c', 2, 0xC3, 0x28] },
        { "control character in a name", [(byte)MessageKind.Hello, 1, 0, 1, (byte)'b', 1, (byte)'c', 2, (byte)'a', 0x1B] },
        { "text length past the end", [(byte)MessageKind.Hello, 1, 0, 200, (byte)'b'] },
        { "oversized", [(byte)MessageKind.Checksum, .. new byte[WireLimits.MessageBytes]] },
        { "four guests to link to", [(byte)MessageKind.Mesh, 4, .. Enumerable.Repeat<byte[]>([1, 4, 127, 0, 0, 1, 0x61, 0x1E], 4).SelectMany(b => b)] },
        { "an address of five bytes", [(byte)MessageKind.Mesh, 1, 1, 5, 127, 0, 0, 0, 1, 0x61, 0x1E] },
        { "a guest at port 0", [(byte)MessageKind.Mesh, 1, 1, 4, 127, 0, 0, 1, 0, 0] },
        { "the host's number as a guest", [(byte)MessageKind.Mesh, 1, 0, 4, 127, 0, 0, 1, 0x61, 0x1E] },
        { "a link request as guest 0", [(byte)MessageKind.MeshHello, 2, 0, 1, (byte)'b', 1, (byte)'c', 0] },
        { "a hold of seat 9", [(byte)MessageKind.Hold, 9, 0, 0, 0, 0] },
        { "two frames held, one value", [(byte)MessageKind.Held, 1, 0, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 5, 0, 0, 0] },
        { "one frame held, two values", [(byte)MessageKind.Held, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 5, 0, 0, 0, 6, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_messages_decode_to_nothing(string what, byte[] bytes)
    {
        // The row's name is passed as the failure message, so a failing case says which rule was
        // let through.
        Assert.True(WireCodec.Decode(bytes) is null, what);
        Assert.False(WireCodec.TryDecodeInputs(bytes, new ReceivedInputs()), what);
    }

    [Fact]
    public void A_name_of_seventeen_characters_is_refused_and_sixteen_pass()
    {
        var writer = new WireWriter();
        // Written field by field because Encode would cut the name to the limit and the decoder's
        // own check would never be reached.
        writer.Clear().Byte((byte)MessageKind.Hello).UInt16(1).Text("b", 96).Text("c", 8).Text(new string('x', 17), 17);
        Assert.Null(WireCodec.Decode(writer.Written));

        writer.Clear().Byte((byte)MessageKind.Hello).UInt16(1).Text("b", 96).Text("c", 8).Text(new string('x', 16), 16);
        Assert.Equal(new string('x', 16), Assert.IsType<HelloMessage>(WireCodec.Decode(writer.Written)).Name);
    }

    [Fact]
    public void The_writer_cuts_a_long_name_to_the_limit_so_what_we_send_always_decodes()
    {
        var writer = new WireWriter();
        WireCodec.Encode(new HelloMessage(1, "b", "c", new string('é', 40)), writer);

        // Each é takes two bytes in UTF-8, so this also shows that the limit counts characters and
        // not bytes.
        Assert.Equal(new string('é', WireLimits.NameChars), Assert.IsType<HelloMessage>(WireCodec.Decode(writer.Written)).Name);
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        // The fixed seed makes a failing run repeatable.
        var random = new Random(7);
        var bytes = new byte[64];
        for (var i = 0; i < 20_000; i++)
        {
            random.NextBytes(bytes);
            // The first byte runs from 1 to 9, so it is never the unknown kind 0 and the bytes
            // after it get parsed. Lengths run from 1 to 63: i = 0 gives first byte 1 and length
            // 1, i = 62 gives 9 and 63.
            bytes[0] = (byte)(1 + i % 9);
            _ = WireCodec.Decode(bytes.AsSpan(0, 1 + i % 63));
        }
    }
}
