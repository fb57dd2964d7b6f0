/*
 * Maps each kind of peer message to a byte layout: a kind byte, then its fields in a set order
 * with no tags between them. Encode picks the layout by message type and fills a WireWriter the
 * caller owns. Decode reads the kind byte, passes one WireReader by reference to the matching
 * reader, and accepts the result only when no bytes are left over. Inputs and progress messages
 * also have direct paths without a message object, and Encode shares their writing code, so both
 * routes give the same bytes. No state is kept here between calls; the position lives in the
 * writer or the reader.
 */
using System.Net;
using System.Numerics;

namespace Updraft.Headless.Netplay;

/// <summary>
/// Turns messages into bytes and back. Decoding checks every length and range in <see cref="WireLimits"/> and the
/// absence of trailing bytes; a message that fails any check decodes to nothing and is counted by its receiver.
/// </summary>
public static class WireCodec
{
    /// <summary>
    /// Field order here must match the order in which Decode reads the same kind, since nothing on
    /// the wire names a field: change both together. An exception thrown after the Clear leaves the
    /// writer holding a partial message, so its bytes must not be sent.
    /// </summary>
    public static void Encode(WireMessage message, WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(writer);
        writer.Clear().Byte((byte)message.Kind);
        switch (message)
        {
            case HelloMessage hello:
                writer.UInt16(hello.Protocol).Text(hello.Build, WireLimits.BuildChars).Text(hello.Code, WireLimits.CodeChars)
                    .Text(hello.Name, WireLimits.NameChars);
                break;
            case RefusalMessage refusal:
                writer.Byte((byte)refusal.Reason).Text(refusal.Detail, WireLimits.DetailChars);
                break;
            case WelcomeMessage welcome:
                writer.Byte(welcome.Peer);
                break;
            case LobbyMessage lobby:
                writer.Byte(lobby.Stock);
                WriteSeats(writer, lobby.Seats);
                break;
            case PickMessage pick:
                writer.Byte(pick.Seat).Byte(pick.Character);
                break;
            case StartMessage start:
                writer.Int64(start.Seed).Byte(start.Stock).Byte(start.InputDelay);
                WriteSeats(writer, start.Seats);
                break;
            case InputsMessage inputs:
                // EncodeInputs clears the writer and puts the kind byte itself, so the one written
                // above is replaced, not sent twice. EncodeProgress below does the same.
                EncodeInputs(inputs.Seat, inputs.FirstFrame, inputs.Values, writer);
                return;
            case ChecksumMessage checksum:
                writer.UInt32(checksum.Frame).UInt32(checksum.Value);
                break;
            case TakeoverMessage takeover:
                writer.Byte(takeover.Seat).UInt32(takeover.Frame);
                break;
            case PauseMessage pause:
                // Decode accepts only 0 and 1 for the flag, so the bool is spelled out as one of
                // those.
                writer.Byte(pause.Seat).Byte(pause.Paused ? (byte)1 : (byte)0);
                break;
            case MeshMessage mesh:
                WriteMesh(writer, mesh.Peers);
                break;
            case MeshHelloMessage hello:
                writer.UInt16(hello.Protocol).Text(hello.Build, WireLimits.BuildChars).Text(hello.Code, WireLimits.CodeChars).Byte(hello.Number);
                break;
            case ProgressMessage progress:
                EncodeProgress(progress.Frame, writer);
                return;
            case HoldMessage hold:
                writer.Byte(hold.Seat).UInt32(hold.Frame);
                break;
            case HeldMessage held:
                // The number of values is not sent: ReadHeld derives it from the bits of Present.
                // With Present = 0b1011 it reads exactly three values, for FirstFrame, FirstFrame
                // + 1 and FirstFrame + 3, so a mismatch here would make the message undecodable.
                if (held.Values.Length != BitOperations.PopCount(held.Present))
                    throw new ArgumentException("One value per frame held", nameof(message));
                writer.Byte(held.Seat).UInt32(held.FirstFrame).UInt64(held.Present);
                foreach (var value in held.Values)
                    writer.UInt32(value);
                break;
            default:
                throw new ArgumentException($"No encoding for {message.GetType().Name}", nameof(message));
        }
    }

    /// <summary>
    /// An inputs message straight into <paramref name="writer"/>, with no message object: a peer sends one every frame.
    /// </summary>
    public static void EncodeInputs(byte seat, uint firstFrame, ReadOnlySpan<uint> values, WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        // The same bounds ReadInputs applies, checked before the writer is touched; they also keep
        // the cast of the length to a byte exact.
        if (values.Length is 0 or > WireLimits.InputsPerMessage)
            throw new ArgumentException("An inputs message carries 1 to 16 frames", nameof(values));
        // Seven bytes of header, then four a frame: a full message of 16 frames takes 71 bytes.
        writer.Clear().Byte((byte)MessageKind.Inputs).Byte(seat).UInt32(firstFrame).Byte((byte)values.Length);
        foreach (var value in values)
            writer.UInt32(value);
    }

    /// <summary>The host's next frame straight into <paramref name="writer"/>: sent every display frame, so no message object.</summary>
    public static void EncodeProgress(uint frame, WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Clear().Byte((byte)MessageKind.Progress).UInt32(frame);
    }

    /// <summary>The frame of a progress message, with the same checks as <see cref="Decode"/>; allocates nothing.</summary>
    public static bool TryDecodeProgress(ReadOnlySpan<byte> bytes, out uint frame)
    {
        frame = 0;
        var reader = new WireReader(bytes);
        // A progress message is exactly five bytes. With a sixth, the frame has already been read
        // into the out parameter when AtEnd fails, so callers must go by the result and not by the
        // value.
        return reader.Byte(out var kind) && kind == (byte)MessageKind.Progress && reader.UInt32(out frame) && reader.AtEnd;
    }

    /// <summary>The message in <paramref name="bytes"/>, or null when it is not a well-formed message of ours.</summary>
    public static WireMessage? Decode(ReadOnlySpan<byte> bytes)
    {
        // Bounds the work before a byte is parsed, and rules out an empty message, which is why
        // the result of reading the kind byte below can go unchecked.
        if (bytes.Length is 0 or > WireLimits.MessageBytes)
            return null;
        var reader = new WireReader(bytes);
        reader.Byte(out var kind);
        // Each arm gives null when a field is missing or out of range, and so does an unknown
        // kind. The && chains stop at the first failure, so a range is tested only on a value that
        // was really read.
        WireMessage? message = (MessageKind)kind switch
        {
            MessageKind.Hello => ReadHello(ref reader),
            MessageKind.Refusal => ReadRefusal(ref reader),
            MessageKind.Welcome => reader.Byte(out var peer) && peer < WireLimits.Seats * 2 ? new WelcomeMessage(peer) : null,
            MessageKind.Lobby => ReadLobby(ref reader),
            MessageKind.Pick => reader.Byte(out var seat) && reader.Byte(out var character) && seat < WireLimits.Seats
                && character <= WireLimits.MostCharacter ? new PickMessage(seat, character) : null,
            MessageKind.Start => ReadStart(ref reader),
            MessageKind.Inputs => ReadInputs(ref reader),
            MessageKind.Checksum => reader.UInt32(out var frame) && reader.UInt32(out var value) ? new ChecksumMessage(frame, value) : null,
            MessageKind.Pause => reader.Byte(out var pauser) && reader.Byte(out var flag) && pauser < WireLimits.Seats && flag <= 1
                ? new PauseMessage(pauser, flag == 1) : null,
            MessageKind.Takeover => reader.Byte(out var taken) && taken < WireLimits.Seats && reader.UInt32(out var from)
                ? new TakeoverMessage(taken, from) : null,
            MessageKind.Mesh => ReadMesh(ref reader),
            MessageKind.MeshHello => reader.UInt16(out var protocol) && reader.Text(WireLimits.BuildChars, out var build)
                && reader.Text(WireLimits.CodeChars, out var code) && reader.Byte(out var number) && number is > 0 and < WireLimits.Seats * 2
                ? new MeshHelloMessage(protocol, build, code, number) : null,
            MessageKind.Progress => reader.UInt32(out var reached) ? new ProgressMessage(reached) : null,
            MessageKind.Hold => reader.Byte(out var held) && held < WireLimits.Seats && reader.UInt32(out var lacking)
                ? new HoldMessage(held, lacking) : null,
            MessageKind.Held => ReadHeld(ref reader),
            _ => null,
        };
        // Fields that all parse are not enough: a WelcomeMessage followed by one extra byte is
        // refused here.
        return message is not null && reader.AtEnd ? message : null;
    }

    private static void WriteMesh(WireWriter writer, IReadOnlyList<MeshPeer> peers)
    {
        // The host is not listed, hence one fewer than the seats; ReadMesh refuses a larger count.
        if (peers.Count > WireLimits.Seats - 1)
            throw new ArgumentException("A room has at most three guests", nameof(peers));
        writer.Byte((byte)peers.Count);
        // Sixteen bytes hold an IPv6 address, the longest there is. The buffer is reused for each
        // peer, and only the first length bytes of it are written.
        Span<byte> address = stackalloc byte[16];
        foreach (var peer in peers)
        {
            if (!peer.EndPoint.Address.TryWriteBytes(address, out var length))
                throw new ArgumentException("Not an address of four or sixteen bytes", nameof(peers));
            writer.Byte(peer.Number).Byte((byte)length).Bytes(address[..length]).UInt16((ushort)peer.EndPoint.Port);
        }
    }

    private static MeshMessage? ReadMesh(ref WireReader reader)
    {
        if (!reader.Byte(out var count) || count > WireLimits.Seats - 1)
            return null;
        var peers = new MeshPeer[count];
        for (var i = 0; i < count; i++)
        {
            // Number 0 is the host and never a listed guest. The length is held to 4 or 16 before
            // it is used, because the IPAddress constructor throws on other sizes; an entry
            // therefore takes 8 or 20 bytes. Port 0 cannot be connected to, so it fails the whole
            // message.
            if (!reader.Byte(out var number) || number is 0 or >= WireLimits.Seats * 2 || !reader.Byte(out var length) || length is not (4 or 16)
                || !reader.Bytes(length, out var address) || !reader.UInt16(out var port) || port == 0)
                return null;
            peers[i] = new MeshPeer(number, new IPEndPoint(new IPAddress(address), port));
        }
        return new MeshMessage(peers);
    }

    private static HeldMessage? ReadHeld(ref WireReader reader)
    {
        if (!reader.Byte(out var seat) || seat >= WireLimits.Seats || !reader.UInt32(out var first) || !reader.UInt64(out var present))
            return null;
        // At most 64 bits can be set, so the message can ask for no more than 64 values however it
        // is filled in.
        var values = new uint[BitOperations.PopCount(present)];
        for (var i = 0; i < values.Length; i++)
        {
            if (!reader.UInt32(out values[i]))
                return null;
        }
        return new HeldMessage(seat, first, present, values);
    }

    private static HelloMessage? ReadHello(ref WireReader reader) =>
        reader.UInt16(out var protocol) && reader.Text(WireLimits.BuildChars, out var build)
        && reader.Text(WireLimits.CodeChars, out var code) && reader.Text(WireLimits.NameChars, out var name)
            ? new HelloMessage(protocol, build, code, name)
            : null;

    /// <summary>
    /// Only the named reasons pass: the cast alone would accept a byte such as 200.
    /// </summary>
    private static RefusalMessage? ReadRefusal(ref WireReader reader) =>
        reader.Byte(out var reason) && Enum.IsDefined((RefusalReason)reason) && reader.Text(WireLimits.DetailChars, out var detail)
            ? new RefusalMessage((RefusalReason)reason, detail)
            : null;

    /// <summary>
    /// The stock comes first on the wire although the record takes the seats first. Zero lives are
    /// refused.
    /// </summary>
    private static LobbyMessage? ReadLobby(ref WireReader reader) =>
        reader.Byte(out var stock) && stock is >= 1 and <= WireLimits.MostStock && ReadSeats(ref reader, out var seats)
            ? new LobbyMessage(seats, stock)
            : null;

    /// <summary>
    /// A delay of 0 is valid, unlike a stock of 0. The seats come last, after the fixed-size
    /// fields.
    /// </summary>
    private static StartMessage? ReadStart(ref WireReader reader) =>
        reader.Int64(out var seed) && reader.Byte(out var stock) && stock is >= 1 and <= WireLimits.MostStock
        && reader.Byte(out var delay) && delay <= WireLimits.MostInputDelay && ReadSeats(ref reader, out var seats)
            ? new StartMessage(seed, stock, delay, seats)
            : null;

    /// <summary>
    /// An inputs message in <paramref name="bytes"/> decoded into <paramref name="into"/> (which keeps its buffers), with
    /// the same checks as <see cref="Decode"/>; false when it is not a well-formed one. Allocates nothing.
    /// </summary>
    public static bool TryDecodeInputs(ReadOnlySpan<byte> bytes, ReceivedInputs into)
    {
        // A missing buffer is a caller's error and throws, while bad bytes only give false.
        ArgumentNullException.ThrowIfNull(into);
        if (bytes.Length is 0 or > WireLimits.MessageBytes)
            return false;
        var reader = new WireReader(bytes);
        // The buffers are filled while reading, so after false they may hold the new seat and some
        // of its values, or all of them when trailing bytes were the fault. Use them only after
        // true.
        return reader.Byte(out var kind) && kind == (byte)MessageKind.Inputs && ReadInputs(ref reader, into) && reader.AtEnd;
    }

    /// <summary>
    /// Goes through the buffer-filling overload so both routes share one set of checks; ToMessage
    /// then copies the values into an array of their own.
    /// </summary>
    private static InputsMessage? ReadInputs(ref WireReader reader)
    {
        var into = new ReceivedInputs();
        return ReadInputs(ref reader, into) ? into.ToMessage() : null;
    }

    private static bool ReadInputs(ref WireReader reader, ReceivedInputs into)
    {
        // The count must be checked before the loop: ReceivedInputs has room for InputsPerMessage
        // values, and Add would run past the array's end on one more.
        if (!reader.Byte(out var seat) || seat >= WireLimits.Seats || !reader.UInt32(out var first) || !reader.Byte(out var count)
            || count is 0 or > WireLimits.InputsPerMessage)
            return false;
        // Resets the count, so values of the previous message are neither kept nor shown.
        into.Begin(seat, first);
        for (var i = 0; i < count; i++)
        {
            if (!reader.UInt32(out var value))
                return false;
            into.Add(value);
        }
        return true;
    }

    /// <summary>
    /// Shared by the lobby and start messages: a count byte, then for each seat four single bytes
    /// and its name. ReadSeats takes them in the same order.
    /// </summary>
    private static void WriteSeats(WireWriter writer, IReadOnlyList<NetSeat> seats)
    {
        if (seats.Count > WireLimits.Seats)
            throw new ArgumentException("A room has at most four seats", nameof(seats));
        writer.Byte((byte)seats.Count);
        foreach (var seat in seats)
            writer.Byte((byte)seat.Kind).Byte(seat.Owner).Byte(seat.Character).Byte(seat.Level).Text(seat.Name, WireLimits.NameChars);
    }

    private static bool ReadSeats(ref WireReader reader, out NetSeat[] seats)
    {
        // Stays empty unless every seat reads well: the seats gather in a local array that is
        // handed out only at the end.
        seats = [];
        if (!reader.Byte(out var count) || count > WireLimits.Seats)
            return false;
        var read = new NetSeat[count];
        for (var i = 0; i < count; i++)
        {
            // The owner is a peer number, not a seat, so it may go up to Seats * 2 - 1, the same
            // limit a WelcomeMessage has. Level and character are checked for each kind of seat,
            // even one nobody plays.
            if (!reader.Byte(out var kind) || !Enum.IsDefined((NetSeatKind)kind) || !reader.Byte(out var owner) || owner >= WireLimits.Seats * 2
                || !reader.Byte(out var character) || character > WireLimits.MostCharacter
                || !reader.Byte(out var level) || level > WireLimits.MostLevel || !reader.Text(WireLimits.NameChars, out var name))
                return false;
            read[i] = new NetSeat((NetSeatKind)kind, owner, character, level, name);
        }
        seats = read;
        return true;
    }
}
